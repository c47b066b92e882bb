using System.Globalization;

namespace Game.Server.Load;

/// <summary>The size of one run, from the command line; every value is bounded so a run always ends by itself.</summary>
internal sealed record LoadOptions
{
    public int Battles { get; init; } = 1000;

    /// <summary>Writes per second of each battle (a decimal such as 0.2), on a fixed schedule whatever the answers.</summary>
    public double Rate { get; init; } = 1;

    public int Seconds { get; init; } = 30;

    public int WarmupSeconds { get; init; } = 5;

    /// <summary>Seconds to wait with the sockets open before the load starts, to take a heap snapshot of the server.</summary>
    public int PauseSeconds { get; init; }

    /// <summary>Load processes; the battles are shared out among them.</summary>
    public int Workers { get; init; } = 1;

    /// <summary>An Npgsql connection string to a PostgreSQL on this machine; SQLite in a fresh folder when unset.</summary>
    public string? Postgres { get; init; }

    /// <summary>Set in a worker process: its index and the running server's address.</summary>
    public int? Worker { get; init; }

    public string? ServerUrl { get; init; }

    /// <summary>Plain connections that send nothing, opened from 127.0.0.1 while the duels play.</summary>
    public int FloodIdle { get; init; }

    /// <summary>WebSockets opened and held from 127.0.0.1 while the duels play.</summary>
    public int FloodSockets { get; init; }

    /// <summary>The loopback address the duels connect from; with a flood, 127.0.0.2, so they are not the flood's address.</summary>
    public System.Net.IPAddress? Source { get; init; }

    public bool Floods => FloodIdle > 0 || FloodSockets > 0;

    /// <summary>Instances behind a balancer, started by scripts/cluster.sh for the run; 0 for one server of the harness's own.</summary>
    public int Cluster { get; init; }

    /// <summary>The balancer of a cluster already up (on loopback) to load instead of starting a server.</summary>
    public string? Balancer { get; init; }

    /// <summary>Whether the server judges the shots of every hit (its default); off to measure what the judgement costs.</summary>
    public bool VerifyShots { get; init; } = true;

    public double OfferedRate => Battles * Rate;

    public const string Usage = """
        Load harness for the game server (loopback only). Starts its own server, plays legal duels in N battles
        (both players subscribed over graphql-ws), each writing on a fixed open-loop schedule, and prints offered
        and sustained writes/s, write-to-push latency, lost pushes, server memory and CPU, and the load average.
          --battles N       battles (two sockets each), 1..10000, default 1000
          --rate W          writes per second of each battle, 0.01..20 (decimal), default 1
          --seconds S       measured seconds, 1..300, default 30
          --warmup S        unmeasured seconds before, 0..60, default 5
          --workers K       load processes sharing the battles, 1..16, default 1
          --pause S         seconds to wait with the sockets open before the load (for a heap snapshot), 0..300, default 0
          --postgres CS     store in PostgreSQL on this machine (Npgsql connection string) instead of SQLite
          --flood-idle N    meanwhile open N connections that send nothing from 127.0.0.1, 0..60000 (default 0)
          --flood-sockets N meanwhile open and hold N WebSockets from 127.0.0.1, 0..40000 (default 0)
                            With a flood the server runs on its default limits and the duels connect from 127.0.0.2.
          --cluster N       N instances on one PostgreSQL behind HAProxy (scripts/cluster.sh), 1..16; figures per instance too
          --balancer URL    load a cluster already up (http://127.0.0.1:PORT, the last line of scripts/cluster.sh up)
          --verify-shots B  on (default) or off: the server judges every hit by its shots, or takes the hits as written
        """;

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "-h" or "--help") throw new UsageException(null);
            if (i + 1 >= args.Length) throw new UsageException($"{name} needs a value");
            var value = args[++i];
            options = name switch
            {
                "--battles" => options with { Battles = Int(name, value, 1, 10_000) },
                "--rate" => options with { Rate = Decimal(name, value, 0.01, 20) },
                "--seconds" => options with { Seconds = Int(name, value, 1, 300) },
                "--warmup" => options with { WarmupSeconds = Int(name, value, 0, 60) },
                "--workers" => options with { Workers = Int(name, value, 1, 16) },
                "--pause" => options with { PauseSeconds = Int(name, value, 0, 300) },
                "--postgres" => options with { Postgres = value },
                "--flood-idle" => options with { FloodIdle = Int(name, value, 0, 60_000) },
                "--flood-sockets" => options with { FloodSockets = Int(name, value, 0, 40_000) },
                "--source" => options with { Source = System.Net.IPAddress.Parse(value) },
                "--verify-shots" => options with { VerifyShots = value switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new UsageException($"{name} takes on or off"),
                } },
                "--worker" => options with { Worker = Int(name, value, 0, 15) },
                "--server" => options with { ServerUrl = value },
                "--cluster" => options with { Cluster = Int(name, value, 1, 16) },
                "--balancer" => options with { Balancer = LoopbackUrl(name, value) },
                _ => throw new UsageException($"unknown option {name}"),
            };
        }
        if (options.Cluster > 0 && options.Balancer is not null) throw new UsageException("--cluster and --balancer exclude each other");
        if ((options.Cluster > 0 || options.Balancer is not null) && options.Postgres is not null)
            throw new UsageException("a cluster brings its own PostgreSQL: --postgres goes with neither --cluster nor --balancer");
        return options;
    }

    private static string LoopbackUrl(string name, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var url) && url.Scheme == "http" && url.Host.StartsWith("127.", StringComparison.Ordinal) && url.AbsolutePath == "/"
            ? value.TrimEnd('/')
            : throw new UsageException($"{name} takes the balancer's address on loopback, http://127.0.0.1:PORT, not '{value}'");

    /// <summary>The battles of worker <paramref name="worker"/>: an even share, the first ones taking the rest.</summary>
    public (int First, int Count) Share(int worker)
    {
        var each = Battles / Workers;
        var extra = Battles % Workers;
        var first = worker * each + Math.Min(worker, extra);
        return (first, each + (worker < extra ? 1 : 0));
    }

    private static int Int(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed >= min && parsed <= max
            ? parsed
            : throw new UsageException($"{name} takes a whole number from {min} to {max}");

    private static double Decimal(string name, string value, double min, double max) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed) && parsed >= min && parsed <= max
            ? parsed
            : throw new UsageException($"{name} takes a number from {min} to {max}");
}

internal sealed class UsageException(string? problem) : Exception(problem ?? "usage");
