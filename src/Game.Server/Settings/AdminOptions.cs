namespace Game.Server.Settings;

/// <summary>The operator's commands (<c>Game.Server admin ...</c>) and the endpoint a running server takes them at.</summary>
[SettingsSection("Admin")]
public sealed class AdminOptions
{
    /// <summary>
    /// The bearer key of <c>/v1/admin</c>. Empty: one is generated into the data folder (admin.key, readable by the
    /// server's user only), where the command reads it from.
    /// </summary>
    public string? Key { get; set; }
}
