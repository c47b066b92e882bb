/*
 * Turns the arguments into options that stay fixed once Parse has returned them. Parse walks the
 * list once into locals, with Int and Number checking ranges on the way, and looks at the server
 * address last, because only the whole list tells whether one is needed. BotHost and DuelRun then
 * use the values without checking them again. The operator key is kept out of the options: they
 * hold only its file's name, and ReadOperatorKey fetches the key when called.
 */
using System.Globalization;
using Game.Bots.Play;

namespace Game.Bots.Hosting;

/// <summary>The bot host's command line.</summary>
public sealed class BotCommandLine
{
    public const string OperatorKeyVariable = "TARGETDUEL_BOT_OPERATOR_KEY";

    public const string Usage = """
        TargetDuel house bots: keeps bot players available on a game server.

          --server URL            the game server (required), for example http://127.0.0.1:8080
          --count N               how many bots to keep (default 2)
          --skill easy|normal|hard  how well they play (default normal)
          --join-after SECONDS    a random search that waited this long with nobody else gets a bot (default 6)
          --data DIR              where the bots keep their names and protected passwords
          --operator-key-file F   the server's operator key; or set TARGETDUEL_BOT_OPERATOR_KEY
          --verbose               print every bot's game log too
          --exit-with-server      exit once the server has been unreachable for 30 seconds
          --duels K               instead: K concurrent bot duels with agreement checks, then a summary
          --minutes M             how long the duels run (default 2)
          --aim-bench SHOTS       instead: measure each skill's hit rate offline over SHOTS shots (at least 200)
        """;

    /// <summary>
    /// Null only for help or the aim bench; BotHost relies on it being set.
    /// </summary>
    public string? Server { get; private init; }
    public int Count { get; private init; } = 2;
    public BotSkill Skill { get; private init; } = BotSkill.Normal;
    public float JoinAfterSeconds { get; private init; } = 6f;
    public string DataFolder { get; private init; } = DefaultDataFolder();
    public string? OperatorKeyFile { get; private init; }
    /// <summary>
    /// BotHost.Run then returns 3 after 30 unreachable seconds instead of waiting on.
    /// </summary>
    public bool ExitWithServer { get; private init; }
    /// <summary>
    /// Pairs, not bots: 3 makes DuelRun create 6 bots, whatever Count says. 0 means no duels were
    /// asked for.
    /// </summary>
    public int Duels { get; private init; }
    /// <summary>
    /// Counted from when the first opener is free. After that the rooms close, but matches under
    /// way are played out, so a run lasts somewhat longer.
    /// </summary>
    public double Minutes { get; private init; } = 2;
    public int AimBenchShots { get; private init; }
    public bool Help { get; private init; }
    public bool Verbose { get; private init; }

    /// <summary>Reads the arguments; a wrong one throws <see cref="ArgumentException"/> with what is wrong.</summary>
    public static BotCommandLine Parse(IReadOnlyList<string> args)
    {
        // These defaults decide what a parsed command line gets, as every property is overwritten
        // below. They also stand in the property initialisers and in Usage, so change all three
        // together.
        string? server = null, data = null, keyFile = null;
        int count = 2, duels = 0, bench = 0;
        var skill = BotSkill.Normal;
        float joinAfter = 6f;
        double minutes = 2;
        bool exitWithServer = false, help = false, verbose = false;
        for (var i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index, so the value is not read as an option next: with
            // "--count 5" at 0 and 1, the loop goes on at 2. At the end of the list the index
            // stays put, and the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--server": server = Value(); break;
                case "--count": count = Int(Value(), "--count", 1, 500); break;
                case "--skill": skill = BotSkill.Parse(Value()); break;
                case "--join-after": joinAfter = (float)Number(Value(), "--join-after", 0, 30); break;
                case "--data": data = Value(); break;
                case "--operator-key-file": keyFile = Value(); break;
                case "--exit-with-server": exitWithServer = true; break;
                case "--duels": duels = Int(Value(), "--duels", 1, 100); break;
                case "--minutes": minutes = Number(Value(), "--minutes", 0.1, 24 * 60); break;
                case "--aim-bench": bench = Int(Value(), "--aim-bench", 200, 1_000_000); break;
                case "--verbose": verbose = true; break;
                case "--help" or "-h": help = true; break;
                default: throw new ArgumentException($"Unknown argument \"{args[i]}\".");
            }
        }
        // 0 can only mean that no bench was asked for, since the option accepts 200 or more.
        if (!help && bench == 0)
        {
            if (string.IsNullOrWhiteSpace(server)) throw new ArgumentException("--server URL is required.");
            // The scheme needs its own check: "localhost:8080" parses as an absolute address whose
            // scheme is "localhost".
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--server needs an http or https address, not \"{server}\".");
        }
        return new BotCommandLine
        {
            Server = server,
            Count = count,
            Skill = skill,
            JoinAfterSeconds = joinAfter,
            DataFolder = Path.GetFullPath(data ?? DefaultDataFolder()),
            OperatorKeyFile = keyFile,
            ExitWithServer = exitWithServer,
            Duels = duels,
            Minutes = minutes,
            AimBenchShots = bench,
            Help = help,
            Verbose = verbose,
        };
    }

    /// <summary>The operator key: from the file when one is named, else from the environment; null when neither has one.</summary>
    public string? ReadOperatorKey()
    {
        // A named file settles the matter: if it is blank the result is null, and the environment
        // is not consulted. Trimming drops a final line break.
        if (OperatorKeyFile is { } file) return File.ReadAllText(file).Trim() is { Length: > 0 } key ? key : null;
        return Environment.GetEnvironmentVariable(OperatorKeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment.Trim() : null;
    }

    /// <summary>
    /// Create makes a missing base folder; without it the lookup would give no path, and the bots'
    /// folder would land under the working directory.
    /// </summary>
    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TargetDuel", "bots");

    /// <summary>
    /// Text that overflows an int fails to parse, so it gets the same message as one out of range.
    /// </summary>
    private static int Int(string text, string name, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not \"{text}\".");

    /// <summary>
    /// The invariant culture makes "0.5" read alike on every machine. "NaN" parses but fails both
    /// comparisons, so it is refused too.
    /// </summary>
    private static double Number(string text, string name, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"{name} needs a number from {min} to {max}, not \"{text}\".");
}
