namespace Game.Server.Settings;

/// <summary>Bounds on what one request or socket may ask of the server.</summary>
[SettingsSection("Limits")]
public sealed class LimitOptions : ISettingsRules
{
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    public int MaxQueryDepth { get; set; } = 15;

    public int MaxFilterDepth { get; set; } = 8;

    public int MaxPasswordLength { get; set; } = 256;

    /// <summary>New players one client address may register per minute; 0 turns the limit off.</summary>
    public int RegistrationsPerAddressPerMinute { get; set; } = 20;

    /// <summary>Guest tokens one client address may take per minute; 0 turns the limit off.</summary>
    public int GuestTokensPerAddressPerMinute { get; set; } = 60;

    /// <summary>Password hashes computed at once; the rest wait in a queue of <see cref="PasswordHashQueue"/>.</summary>
    public int PasswordHashConcurrency { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    public int PasswordHashQueue { get; set; } = 256;

    /// <summary>Private-room look-ups by code one player may make per minute, so four-digit codes cannot be swept.</summary>
    public int CodeLookupsPerPlayerPerMinute { get; set; } = 12;

    /// <summary>Private-room look-ups by code from one client address per minute, whichever players ask; 0 turns the limit off.</summary>
    public int CodeLookupsPerAddressPerMinute { get; set; } = 60;

    /// <summary>Wrong operator keys (house-bot registrations) one client address may send per minute before it is turned away.</summary>
    public int FailedOperatorKeysPerAddressPerMinute { get; set; } = 10;

    /// <summary>Players one online-users answer lists at most (the feed's list, and its count, stop there).</summary>
    public int MaxOnlineUsersListed { get; set; } = 500;

    /// <summary>Password hashes one client address may have running or waiting at once; the rest are refused at once.</summary>
    public int PasswordHashesPerAddress { get; set; } = 4;

    /// <summary>Token requests (granted or not) one client address may make per minute; 0 turns the limit off.</summary>
    public int TokenRequestsPerAddressPerMinute { get; set; } = 120;

    /// <summary>Comparisons and combined terms in one filter (<c>where</c>); a longer filter is refused.</summary>
    public int MaxFilterTerms { get; set; } = 64;

    /// <summary>
    /// Addresses of the reverse proxies whose X-Forwarded-For header names the client; a request from any
    /// other address is counted under its own address, whatever it says it forwards.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Seconds between "ka" messages on a subscription socket; legacy clients drop a socket silent for 20 s.</summary>
    public double KeepAliveSeconds { get; set; } = 5;

    /// <summary>Top-level fields of one operation, aliased ones included; the game's documents ask for one.</summary>
    public int MaxRootFields { get; set; } = 4;

    /// <summary>Aliased fields in one document; the game's documents use none.</summary>
    public int MaxAliases { get; set; } = 8;

    /// <summary>Selected fields in one document, with every fragment counted where it is spread.</summary>
    public int MaxFields { get; set; } = 250;

    /// <summary>The complexity analyser's bound: lists count twenty times what they select.</summary>
    public int MaxComplexity { get; set; } = 3000;

    /// <summary>Errors in one answer; the rest is summed up in one last error.</summary>
    public int MaxErrors { get; set; } = 20;

    /// <summary>Bytes of one WebSocket message from a client; 0 takes <see cref="MaxBodyBytes"/>.</summary>
    public long MaxSocketMessageBytes { get; set; }

    /// <summary>Subscriptions one socket may hold open at once; the game opens one per socket.</summary>
    public int MaxSubscriptionsPerSocket { get; set; } = 4;

    /// <summary>Messages waiting to be sent on one socket; a subscriber that falls this far behind is dropped.</summary>
    public int MaxQueuedMessages { get; set; } = 64;

    /// <summary>The kernel send buffer of each connection, in bytes; 0 leaves it to the system.</summary>
    public int SocketSendBufferBytes { get; set; } = 256 * 1024;

    /// <summary>Seconds one message may take to go out on a socket before its subscriber is dropped as stalled.</summary>
    public double SocketSendSeconds { get; set; } = 10;

    /// <summary>Seconds a stopping server waits for each socket to answer its close frame.</summary>
    public double SocketCloseSeconds { get; set; } = 5;

    /// <summary>Open connections in all, idle and upgraded ones included; past it new ones are closed at once.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Open connections one client address may hold (the named proxies are not counted); 0 turns the cap off.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 200;

    /// <summary>Open subscription sockets (WebSockets) in all; past it an upgrade is answered 503.</summary>
    public int MaxWebSockets { get; set; } = 8_000;

    /// <summary>Seconds a connection has to bring its first request, and a request its headers, before it is closed.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds an idle connection is kept open between requests.</summary>
    public double KeepAliveTimeoutSeconds { get; set; } = 60;

    public long SocketMessageLimit => MaxSocketMessageBytes > 0 ? MaxSocketMessageBytes : MaxBodyBytes;

    IEnumerable<(string Key, string Problem)> ISettingsRules.Problems()
    {
        if (MaxBodyBytes == 0) yield return (nameof(MaxBodyBytes), "must be above zero");
        if (MaxQueryDepth == 0) yield return (nameof(MaxQueryDepth), "must be above zero");
        if (PasswordHashConcurrency == 0) yield return (nameof(PasswordHashConcurrency), "must be above zero");
        if (MaxQueuedMessages == 0) yield return (nameof(MaxQueuedMessages), "must be above zero");
        for (var i = 0; i < TrustedProxies.Length; i++)
        {
            if (!System.Net.IPAddress.TryParse(TrustedProxies[i].Trim(), out _))
                yield return ($"{nameof(TrustedProxies)}:{i}", $"is not an IP address ('{TrustedProxies[i]}')");
        }
    }
}
