namespace Game.Server.Settings;

/// <summary>House bots: the key a bot host presents to register its bots.</summary>
[SettingsSection("Bots")]
public sealed class BotOptions
{
    /// <summary>
    /// The operator key of the bot hosts. It has no default: while it is empty, no bot can register.
    /// </summary>
    public string? OperatorKey { get; set; }
}
