using System.Globalization;

namespace Game.Server.Load;

/// <summary>The size of one run, from the command line; every value is bounded so a run always ends by itself.</summary>
internal sealed record LoadOptions
{
    public int Battles { get; init; } = 1000;

    /// <summary>Hit writes per second over all battles; by default one per battle per second.</summary>
    public int Rate { get; init; }

    public int Seconds { get; init; } = 30;

    public int WarmupSeconds { get; init; } = 5;

    public int MaxInFlight { get; init; } = 1024;

    /// <summary>An Npgsql connection string to a PostgreSQL on this machine; SQLite in a fresh folder when unset.</summary>
    public string? Postgres { get; init; }

    public int EffectiveRate => Rate > 0 ? Rate : Battles;

    public const string Usage = """
        Load harness for the game server (loopback only). Starts its own server, opens N battles with two
        graphql-ws subscribers each, writes hits at a steady rate and prints write-to-push latency.
          --battles N       battles (two sockets each), 1..5000, default 1000
          --rate W          hit writes per second over all battles, 1..20000, default one per battle per second
          --seconds S       measured seconds, 1..600, default 30
          --warmup S        unmeasured seconds before, 0..60, default 5
          --in-flight K     most writes waiting for an answer at once, 1..10000, default 1024
          --postgres CS     store in PostgreSQL on this machine (Npgsql connection string) instead of SQLite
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
                "--battles" => options with { Battles = Int(name, value, 1, 5000) },
                "--rate" => options with { Rate = Int(name, value, 1, 20_000) },
                "--seconds" => options with { Seconds = Int(name, value, 1, 600) },
                "--warmup" => options with { WarmupSeconds = Int(name, value, 0, 60) },
                "--in-flight" => options with { MaxInFlight = Int(name, value, 1, 10_000) },
                "--postgres" => options with { Postgres = value },
                _ => throw new UsageException($"unknown option {name}"),
            };
        }
        return options;
    }

    private static int Int(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed >= min && parsed <= max
            ? parsed
            : throw new UsageException($"{name} takes a whole number from {min} to {max}");
}

internal sealed class UsageException(string? problem) : Exception(problem ?? "usage");
