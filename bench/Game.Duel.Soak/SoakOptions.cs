using System.Globalization;

namespace Game.Duel.Soak;

public sealed class UsageException(string message) : Exception(message);

/// <summary>The soak's switches.</summary>
public sealed record SoakOptions(int Duels, int Parallel, string? Postgres, int Seed, int MaxDelayMs, string? ShotTolerance = null)
{
    public const string Usage = """
        Usage: Game.Duel.Soak [--duels N] [--parallel N] [--postgres CONN] [--seed N] [--max-delay-ms N]
          --duels N         duels to play (default 200, at most 8999: one room code each)
          --parallel N      duels played at once (default 40)
          --postgres CONN   store in PostgreSQL on loopback instead of a fresh SQLite file
          --seed N          seed of the duels' kinds and aims (default: drawn and printed)
          --max-delay-ms N  longest delay of the proxy, each way (default 150)
          --shot-tolerance D  the server's Rules:ShotTolerance for this run (default: the server's own, 0.25)
        """;

    public static SoakOptions Parse(string[] args)
    {
        var options = new SoakOptions(200, 40, null, Random.Shared.Next(), 150);
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
            int Number(int min, int max)
            {
                var name = args[i];
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                    throw new UsageException($"{name} takes a number from {min} to {max}, not '{text}'");
                return value;
            }
            options = args[i] switch
            {
                "--duels" => options with { Duels = Number(1, 8999) },
                "--parallel" => options with { Parallel = Number(1, 500) },
                "--postgres" => options with { Postgres = Value() },
                "--seed" => options with { Seed = Number(int.MinValue, int.MaxValue) },
                "--max-delay-ms" => options with { MaxDelayMs = Number(0, 5000) },
                "--shot-tolerance" => options with { ShotTolerance = Distance(Value()) },
                "--help" or "-h" => throw new UsageException("usage"),
                _ => throw new UsageException($"unknown switch {args[i]}"),
            };
        }
        return options;
    }

    private static string Distance(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= 10
            ? text
            : throw new UsageException($"--shot-tolerance takes a distance from 0 to 10, not '{text}'");
}
