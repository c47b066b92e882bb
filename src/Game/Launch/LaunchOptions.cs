/*
 * Turns the command-line arguments into one immutable record that the launcher reads. Parse walks
 * the arguments once, left to right, starting from the defaults and replacing the record with a
 * changed copy for each option, so a repeated option keeps its last value. Values are checked as
 * they are read, and a rejected argument ends parsing with an ArgumentException. Combinations are
 * not checked here; GameLauncher decides how options play together.
 */
using System.Globalization;

namespace Game.Launch;

/// <summary>The game's command line.</summary>
public sealed record LaunchOptions
{
    public const string Usage = """
        Usage: TargetDuel [options]
          --profile NAME      use a separate settings and credential folder (a second player on this machine)
          --server URL        play against the server at URL (scheme, host and port) instead of the configured one
          --demo              show the window's demo scene instead of the game
          --screenshot FILE   save a PNG of frame --frames (default 120) and go on, or of the last frame with --quit-on-menu
          --frames N          stop after N frames (with --screenshot: the frame to save)
          --quit-on-menu      close as soon as the menu has been drawn, printing when that was (start-up figure)
          --no-audio          never open the sound device
          --stop-local-server stop this machine's background game server and its house bots now, and exit
                              (the server also stops by itself 10 minutes after the last player left)
          --verbose           write debug detail (every battle message) to the console and the log file
          --help              show this text
        """;

    public string? Profile { get; init; }
    public string? Server { get; init; }
    public bool Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// 0 means not given, since FrameCount refuses 0; a screenshot is then taken at frame 120.
    /// </summary>
    public int Frames { get; init; }
    public bool QuitOnMenu { get; init; }
    public bool Audio { get; init; } = true;
    public bool Verbose { get; init; }
    /// <summary>
    /// Does not end parsing: an unknown option after --help still throws.
    /// </summary>
    public bool ShowHelp { get; init; }
    public bool StopLocalServer { get; init; }

    /// <summary>Reads the arguments; an unknown or incomplete one is an error with its reason.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option; call it
            // once per option.
            string Value()
            {
                // A leading "--" counts as a missing value: "--profile --demo" throws instead of
                // naming a profile "--demo". A single dash passes, so "-1" reaches FrameCount and
                // fails there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }
            options = arg switch
            {
                "--profile" => options with { Profile = Value() },
                "--server" => options with { Server = ServerAddress(Value()) },
                "--demo" => options with { Demo = true },
                "--screenshot" => options with { ScreenshotPath = Value() },
                "--frames" => options with { Frames = FrameCount(Value()) },
                "--quit-on-menu" => options with { QuitOnMenu = true },
                "--no-audio" => options with { Audio = false },
                "--stop-local-server" => options with { StopLocalServer = true },
                "--verbose" => options with { Verbose = true },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new ArgumentException($"Unknown option '{arg}'."),
            };
        }
        return options;
    }

    /// <summary>
    /// The scheme check also refuses absolute URIs of other kinds, such as file paths. The text is
    /// returned unchanged.
    /// </summary>
    private static string ServerAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new ArgumentException($"--server needs an http or https address, not '{value}'.");

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does a number too
    /// large for an int.
    /// </summary>
    private static int FrameCount(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new ArgumentException($"--frames needs a whole number above 0, not '{value}'.");
}
