/*
 * Turns the command line into one immutable SoakOptions record. Parse starts from the defaults and
 * replaces the record with a changed copy for each switch, so the last of a repeated switch wins.
 * Single values are checked as they are read, and combinations after the loop, when the order of
 * the switches no longer matters. Every refusal leaves as a UsageException, which the program
 * prints together with the usage text.
 */
using System.Globalization;

namespace Game.Duel.Soak;

/// <summary>
/// Carries the text shown to the user. The exact message "usage" is reserved for a request for
/// help, which the program does not treat as an error.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The soak's switches.</summary>
public sealed record SoakOptions(int Duels, int Parallel, string? Postgres, int Seed, int MaxDelayMs, string? ShotTolerance = null)
{
    /// <summary>Instances behind the balancer that the soak starts (scripts/cluster.sh); 0 for one server in this process.</summary>
    public int Cluster { get; init; }

    /// <summary>The balancer of a cluster already up, instead of a server of the soak's own.</summary>
    public string? Balancer { get; init; }

    /// <summary>The faults injected while the duels are played (none, kill, pg-restart, cut, delay, all).</summary>
    public string Faults { get; init; } = "none";

    public const string Usage = """
        Usage: Game.Duel.Soak [--duels N] [--parallel N] [--postgres CONN] [--seed N] [--max-delay-ms N]
          --duels N         duels to play (default 200, at most 8999: one room code each)
          --parallel N      duels played at once (default 40)
          --postgres CONN   store in PostgreSQL on loopback instead of a fresh SQLite file
          --seed N          seed of the duels' kinds and aims (default: drawn and printed)
          --max-delay-ms N  longest delay of the proxy, each way (default 150)
          --cluster N       N instances on one PostgreSQL behind HAProxy (scripts/cluster.sh), 1..16
          --balancer URL    a cluster already up (http://127.0.0.1:PORT, the last line of scripts/cluster.sh up)
          --faults PLAN     with --cluster: none (default), kill (kill -9 an instance every 30 s and start it
                            again), pg-restart (once, 75 s in), cut (one instance's database packets dropped
                            for 20 s, 45 s in), delay (one instance's database link 50 ms each way), or all
          --shot-tolerance D  the server's Rules:ShotTolerance for this run (default: the server's own, 0.25)
        """;

    public static SoakOptions Parse(string[] args)
    {
        // The seed is drawn here even if --seed follows and replaces it. The program prints the
        // one in force, so a run's plans can be drawn again.
        var options = new SoakOptions(200, 40, null, Random.Shared.Next(), 150);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, which the loop then steps over. The value is taken as it
            // stands, so "--seed -5" works. When nothing follows, i has not moved and the message
            // still names the switch.
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
            int Number(int min, int max)
            {
                // Read before Value moves i, or the message below would name the value instead of
                // the switch.
                var name = args[i];
                var text = Value();
                // Text that is no number and a number too large for an int fail alike, with the
                // permitted range in the message.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                    throw new UsageException($"{name} takes a number from {min} to {max}, not '{text}'");
                return value;
            }
            // args[i] is evaluated before the arm that matches runs, and C# evaluates arguments
            // from left to right, so LoopbackUrl gets the switch's name first and Value moves i
            // only afterwards.
            options = args[i] switch
            {
                "--duels" => options with { Duels = Number(1, 8999) },
                "--parallel" => options with { Parallel = Number(1, 500) },
                "--postgres" => options with { Postgres = Value() },
                "--seed" => options with { Seed = Number(int.MinValue, int.MaxValue) },
                "--max-delay-ms" => options with { MaxDelayMs = Number(0, 5000) },
                "--cluster" => options with { Cluster = Number(1, 16) },
                "--balancer" => options with { Balancer = LoopbackUrl(args[i], Value()) },
                "--faults" => options with { Faults = Plan(Value()) },
                "--shot-tolerance" => options with { ShotTolerance = Distance(Value()) },
                "--help" or "-h" => throw new UsageException("usage"),
                _ => throw new UsageException($"unknown switch {args[i]}"),
            };
        }
        // A Cluster of 0 and a null Balancer mean that the switch was not given; Number(1, 16)
        // keeps a user from asking for 0.
        if (options.Cluster > 0 && options.Balancer is not null) throw new UsageException("--cluster and --balancer exclude each other");
        if ((options.Cluster > 0 || options.Balancer is not null) && options.Postgres is not null)
            throw new UsageException("a cluster brings its own PostgreSQL: --postgres goes with neither --cluster nor --balancer");
        // Faults act on the instances of a cluster, and a single server in this process has none
        // to spare.
        if (options.Faults != "none" && options.Cluster == 0 && options.Balancer is null) throw new UsageException("--faults needs --cluster N (or --balancer URL)");
        // The delay is handed over when the cluster is started, which is too late for one already
        // up. The pattern covers both "delay" and "all", since "all" includes the delay; kill,
        // pg-restart and cut are allowed with --balancer.
        if (options.Faults is "delay" or "all" && options.Balancer is not null) throw new UsageException("--faults delay needs a cluster the soak starts (--cluster N)");
        return options;
    }

    /// <summary>
    /// The names are compared exactly, so "Kill" is refused. The array also supplies the list in
    /// the error message.
    /// </summary>
    public static readonly string[] Plans = ["none", "kill", "pg-restart", "cut", "delay", "all"];

    private static string Plan(string value) =>
        Plans.Contains(value) ? value : throw new UsageException($"--faults takes one of {string.Join(", ", Plans)}, not '{value}'");

    private static string LoopbackUrl(string name, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var url) && url.Scheme == "http" && url.Host.StartsWith("127.", StringComparison.Ordinal) && url.AbsolutePath == "/"
            ? value.TrimEnd('/')
            : throw new UsageException($"{name} takes the balancer's address on loopback, http://127.0.0.1:PORT, not '{value}'");

    /// <summary>
    /// Parses only to check the range and returns the text, because it is passed on as a
    /// configuration string. NaN parses but fails both comparisons, so it is refused as well.
    /// </summary>
    private static string Distance(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= 10
            ? text
            : throw new UsageException($"--shot-tolerance takes a distance from 0 to 10, not '{text}'");
}
