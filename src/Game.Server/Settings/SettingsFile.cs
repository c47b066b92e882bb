using Microsoft.Extensions.Configuration;

namespace Game.Server.Settings;

/// <summary>
/// The operator's own settings file, named by the setting "Settings" (<c>--settings /etc/targetduel/server.json</c>):
/// JSON shaped like appsettings.json, over it, with the environment's variables and the command line still over both.
/// </summary>
internal static class SettingsFile
{
    public const string SettingName = "Settings";

    public static void Add(IConfigurationManager configuration, string[] args)
    {
        var file = configuration[SettingName];
        if (string.IsNullOrWhiteSpace(file)) return;
        var path = Path.GetFullPath(file);
        if (!File.Exists(path)) throw new SettingsException($"The settings file {path} (setting {SettingName}) does not exist.");
        try
        {
            configuration.AddJsonFile(path, optional: false, reloadOnChange: false);
        }
        catch (Exception error) when (error is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            var reason = (error.InnerException ?? error).Message.Split('\n')[0].Trim();
            throw new SettingsException($"The settings file {path} cannot be read: {reason}");
        }
        configuration.AddEnvironmentVariables();
        configuration.AddCommandLine(args);
    }
}
