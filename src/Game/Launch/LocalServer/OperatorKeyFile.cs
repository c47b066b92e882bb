using System.Security.Cryptography;

namespace Game.Launch.LocalServer;

/// <summary>
/// The local server's operator key, which lets this machine's bot host register house bots: made once per
/// machine from a secure random source into the server's data folder (readable by its owner only), never
/// part of the build. The programs get it through their environment, where other users cannot read it.
/// </summary>
public static class OperatorKeyFile
{
    /// <summary>The server's setting Bots:OperatorKey, as an environment variable.</summary>
    public const string ServerVariable = "Bots__OperatorKey";

    /// <summary>Where the bot host reads the key.</summary>
    public const string BotsVariable = "TARGETDUEL_BOT_OPERATOR_KEY";

    public static string FileIn(string dataFolder) => Path.Combine(dataFolder, "bot-operator-key");

    public static string LoadOrCreate(string dataFolder)
    {
        var file = FileIn(dataFolder);
        if (File.Exists(file))
        {
            var kept = File.ReadAllText(file).Trim();
            if (kept.Length > 0) return kept;
        }
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(file, System.Text.Encoding.ASCII, options)) writer.WriteLine(key);
        return key;
    }
}
