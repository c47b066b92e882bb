using Game.Platform;
using Game.Platform.Timing;

namespace Game;

/// <summary>What one game client is made with. The game's window uses the defaults; tests give each client its own folders.</summary>
public sealed class GameClientOptions
{
    public GameFolders Folders { get; init; } = GameFolders.ForProfile(null);
    public DiagnosticLog Log { get; init; } = new(Console.Out);
    /// <summary>Where the build settings file lies, with the operation sets under Config/; the program's folder by default.</summary>
    public string ContentFolder { get; init; } = AppContext.BaseDirectory;
    /// <summary>Points both operation sets at another server (scheme, host and port), keeping their paths.</summary>
    public string? ServerAddress { get; init; }
    /// <summary>
    /// Without <see cref="ServerAddress"/>: given the configured endpoint, the address (scheme, host and port) of
    /// this user account's local server when it differs from the configured one, else null.
    /// </summary>
    public Func<string, string?>? LocalServerAddress { get; init; }
    public IRealClock? RealClock { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>Sample rate of the synthesized sound effects; tests use a low one to start quickly.</summary>
    public int SoundSampleRate { get; init; } = 44100;
    /// <summary>Opens a web page in the system browser; the game's default asks the desktop to open it.</summary>
    public Action<string>? OpenUrl { get; init; }
}
