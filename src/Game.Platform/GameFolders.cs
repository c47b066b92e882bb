namespace Game.Platform;

/// <summary>
/// Where one player profile keeps its files: the settings file and the protected credential store.
/// Each game client gets its own, so two clients can run side by side (a second profile on one
/// desktop, or two clients in one test process).
/// </summary>
public sealed record GameFolders(string ConfigFolder)
{
    public const string ProductFolderName = "TargetDuel";

    /// <summary>The folder of a named profile under the user's config folder (XDG_CONFIG_HOME or ~/.config).</summary>
    public static GameFolders ForProfile(string? profile)
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        var name = string.IsNullOrWhiteSpace(profile) ? ProductFolderName : $"{ProductFolderName}-{SafeProfileName(profile)}";
        return new GameFolders(Path.Combine(root, name));
    }

    public string SettingsFile => Path.Combine(ConfigFolder, "settings.json");
    public string CredentialsFolder => Path.Combine(ConfigFolder, "credentials");

    private static string SafeProfileName(string profile)
    {
        var chars = profile.Trim().Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return new string(chars);
    }
}
