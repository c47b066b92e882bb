using System.Collections.Concurrent;
using System.Net;
using Game.Server.Settings;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Game.Server.Hosting;

/// <summary>
/// Bounds what one client address holds of the server: at most <see cref="LimitOptions.MaxConnectionsPerAddress"/>
/// open connections (the named proxies, which carry many clients, are not counted), and a connection that brings no
/// request within <see cref="LimitOptions.RequestHeadersTimeoutSeconds"/> of opening is closed. A connection past
/// the cap is closed at once, before it is read: it never reaches the web server's buffers. The totals (all
/// connections, upgraded ones) are the web server's own limits, set from the same options.
/// </summary>
internal sealed class ConnectionCaps(IOptions<LimitOptions> options, GameMetrics metrics, ILogger<ConnectionCaps> log)
{
    private static readonly object WatchKey = new();

    private readonly ConcurrentDictionary<IPAddress, int> open = new();
    private readonly HashSet<IPAddress> proxies = options.Value.TrustedProxies.Select(p => Normal(IPAddress.Parse(p.Trim()))).ToHashSet();
    private long lastRefusalLogMs = long.MinValue;

    /// <summary>The connections open from this address now.</summary>
    public int OpenFrom(IPAddress address) => open.GetValueOrDefault(Normal(address));

    /// <summary>The transport-level part, which the web server runs for every new connection.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = connection.RemoteEndPoint is IPEndPoint endpoint ? Normal(endpoint.Address) : null;
        var counted = address is not null && !proxies.Contains(address);
        if (counted && !TryOpen(address!))
        {
            metrics.Refused("CONNECTIONS_PER_ADDRESS");
            NoteRefusal(address!);
            // Reset, not closed: nothing of it is read, and no closing handshake keeps its port or its file.
            connection.Abort(new ConnectionAbortedException("Too many connections from this address."));
            return;
        }
        using var watch = new FirstRequestWatch(connection, TimeSpan.FromSeconds(options.Value.RequestHeadersTimeoutSeconds));
        connection.Items[WatchKey] = watch;
        try
        {
            await next(connection);
        }
        finally
        {
            if (counted) Close(address!);
        }
    };

    /// <summary>The request part: the connection's first request has come, so its opening wait is over.</summary>
    public static void RequestArrived(HttpContext context)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items is { } items && items.TryGetValue(WatchKey, out var watch))
            (watch as FirstRequestWatch)?.Disarm();
    }

    private bool TryOpen(IPAddress address)
    {
        var most = options.Value.MaxConnectionsPerAddress;
        while (true)
        {
            var held = open.GetOrAdd(address, 0);
            if (most > 0 && held >= most) return false;
            if (open.TryUpdate(address, held + 1, held)) return true;
        }
    }

    private void Close(IPAddress address)
    {
        while (true)
        {
            var held = open[address];
            if (held == 1 ? open.TryRemove(KeyValuePair.Create(address, 1)) : open.TryUpdate(address, held - 1, held)) return;
        }
    }

    // One line a minute at most: a flood must not become a flood of log lines.
    private void NoteRefusal(IPAddress address)
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref lastRefusalLogMs);
        if ((last != long.MinValue && now - last < 60_000) || Interlocked.CompareExchange(ref lastRefusalLogMs, now, last) != last) return;
        log.LogWarning("Refusing connections from {Address}: it holds {Count} open connections, the most one address may (Limits:MaxConnectionsPerAddress)",
            address, options.Value.MaxConnectionsPerAddress);
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>Closes a connection that has brought no request in time; the first request disarms it.</summary>
    private sealed class FirstRequestWatch : IDisposable
    {
        private readonly Timer? timer;

        public FirstRequestWatch(ConnectionContext connection, TimeSpan patience)
        {
            if (patience > TimeSpan.Zero) timer = new Timer(static state => ((ConnectionContext)state!).Abort(new ConnectionAbortedException("No request in time.")), connection, patience, Timeout.InfiniteTimeSpan);
        }

        public void Disarm() => timer?.Dispose();

        public void Dispose() => timer?.Dispose();
    }
}

/// <summary>The request side of the connection caps, first of all: the connection's first request has come.</summary>
internal sealed class FirstRequestMiddleware(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext context)
    {
        ConnectionCaps.RequestArrived(context);
        return next(context);
    }
}

/// <summary>Refuses a WebSocket past <see cref="LimitOptions.MaxWebSockets"/> with 503 before it is upgraded.</summary>
internal sealed class WebSocketCapMiddleware(RequestDelegate next, IOptions<LimitOptions> options, GameMetrics metrics)
{
    private int upgraded;

    public async Task InvokeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await next(context);
            return;
        }
        var most = options.Value.MaxWebSockets;
        if (Interlocked.Increment(ref upgraded) > most && most > 0)
        {
            Interlocked.Decrement(ref upgraded);
            metrics.Refused("WEBSOCKETS_FULL");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "10";
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref upgraded);
        }
    }
}
