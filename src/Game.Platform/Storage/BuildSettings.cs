using System.Text.Json;

namespace Game.Platform.Storage;

/// <summary>
/// Settings of the build, read from <c>Config/build-settings.json</c> beside the game: the token
/// service's access key, the unregistered identity's password, the tutorial page and the files of
/// the two operation sets. A missing or unreadable file is logged and gives safe defaults: no key,
/// no password, the public tutorial page and the usual operation set files.
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "build-settings.json";
    public const string DefaultTutorialUrl = "https://targetduel.example/tutorial";
    public const string DefaultShooterApiPath = "Config/shooterApi.json";
    public const string DefaultJwtApiPath = "Config/jwtApi.json";

    public string tokenAccessKey { get; init; } = "";
    public string defaultPassword { get; init; } = "";
    public string tutorialUrl { get; init; } = DefaultTutorialUrl;
    public string shooterApiPath { get; init; } = DefaultShooterApiPath;
    public string jwtApiPath { get; init; } = DefaultJwtApiPath;

    /// <summary>The folder the relative paths are resolved against (the one holding Config/).</summary>
    public string BaseFolder { get; init; } = AppContext.BaseDirectory;

    public string ShooterApiFile => Resolve(shooterApiPath);
    public string JwtApiFile => Resolve(jwtApiPath);

    /// <summary>Reads <c>Config/build-settings.json</c> under <paramref name="baseFolder"/> (the game's own folder by default).</summary>
    public static BuildSettings Load(DiagnosticLog log, string? baseFolder = null)
    {
        baseFolder ??= AppContext.BaseDirectory;
        var path = Path.Combine(baseFolder, "Config", FileName);
        var defaults = new BuildSettings { BaseFolder = baseFolder };
        if (!File.Exists(path))
        {
            log.Write($"Build settings file {path} is missing; using defaults (no token access key, no default password).");
            return defaults;
        }
        try
        {
            var read = JsonSerializer.Deserialize<FileShape>(File.ReadAllBytes(path)) ?? throw new JsonException("the file holds null");
            return new BuildSettings
            {
                BaseFolder = baseFolder,
                tokenAccessKey = read.tokenAccessKey ?? defaults.tokenAccessKey,
                defaultPassword = read.defaultPassword ?? defaults.defaultPassword,
                tutorialUrl = read.tutorialUrl ?? defaults.tutorialUrl,
                shooterApiPath = string.IsNullOrWhiteSpace(read.shooterApiPath) ? defaults.shooterApiPath : read.shooterApiPath,
                jwtApiPath = string.IsNullOrWhiteSpace(read.jwtApiPath) ? defaults.jwtApiPath : read.jwtApiPath,
            };
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Build settings file {path} is unreadable ({error.Message}); using defaults (no token access key, no default password).");
            return defaults;
        }
    }

    private string Resolve(string relativeOrAbsolute) =>
        Path.IsPathRooted(relativeOrAbsolute) ? relativeOrAbsolute : Path.GetFullPath(Path.Combine(BaseFolder, relativeOrAbsolute));

    private sealed class FileShape
    {
        public string? tokenAccessKey { get; set; }
        public string? defaultPassword { get; set; }
        public string? tutorialUrl { get; set; }
        public string? shooterApiPath { get; set; }
        public string? jwtApiPath { get; set; }
    }
}
