namespace Game.Server.Settings;

/// <summary>The token service: its access key, the guest identity's password and the signed tokens it hands out.</summary>
[SettingsSection("Token")]
public sealed class TokenOptions : ISettingsRules
{
    /// <summary>The bearer key the game presents to the token service.</summary>
    public string AccessKey { get; set; } = "";

    /// <summary>The password of the default (guest) identity, id 1, "test".</summary>
    public string DefaultPassword { get; set; } = "";

    /// <summary>The HS256 key, base64; when empty a key is generated into the data folder on first start.</summary>
    public string? SigningKey { get; set; }

    public TimeSpan Expiry { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Failed token requests for one player from one address per minute before that pair is turned away.</summary>
    public int FailedAttemptsPerMinute { get; set; } = 10;

    /// <summary>Failed token requests from one address per minute, for any players, before the address is turned away.</summary>
    public int FailedAttemptsPerAddressPerMinute { get; set; } = 100;

    /// <summary>PBKDF2 rounds of the stored password hashes.</summary>
    public int HashIterations { get; set; } = 100_000;

    IEnumerable<(string Key, string Problem)> ISettingsRules.Problems()
    {
        if (string.IsNullOrEmpty(AccessKey)) yield return (nameof(AccessKey), "is missing");
        if (string.IsNullOrEmpty(DefaultPassword)) yield return (nameof(DefaultPassword), "is missing");
        if (Expiry <= TimeSpan.Zero) yield return (nameof(Expiry), "must be a time span above zero");
        if (HashIterations == 0) yield return (nameof(HashIterations), "must be above zero");
    }
}
