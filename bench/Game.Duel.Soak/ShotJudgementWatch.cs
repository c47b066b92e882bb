/*
 * Collects figures about judged shots by posing as a logging provider of the server. CreateLogger
 * gives a Listener to the two categories of interest and a null logger to the rest. A Listener
 * picks out the entries that matter and passes them to Hit or Refused, which may run on many
 * server threads at once; the soak reads the totals at the end.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Game.Duel.Soak;

/// <summary>
/// Listens to the server's judgement of shots: each hit it took, with how far the shot's ray passed beyond the
/// target's radius, and each write it refused. An honest soak must see no refusal; the largest excess is the
/// smallest tolerance that would still have taken every hit.
/// </summary>
public sealed class ShotJudgementWatch : ILoggerProvider
{
    public const string JudgeCategory = "Game.Server.Battles.Shots.ShotJudge";
    private const string ServiceCategory = "Game.Server.Battles.BattleService";
    private const int HitMarginEvent = 2201;

    private readonly object gate = new();
    /// <summary>
    /// Negative infinity means no hit yet, so that even a first excess of -0.3 replaces it. The
    /// property reports that state as 0.
    /// </summary>
    private double largestExcess = double.NegativeInfinity;
    private long hitsTaken;
    private long refusals;

    public ConcurrentQueue<string> Reasons { get; } = new();

    public long HitsTaken => Interlocked.Read(ref hitsTaken);

    public long Refusals => Interlocked.Read(ref refusals);

    public double LargestExcess
    {
        get
        {
            lock (gate) return double.IsNegativeInfinity(largestExcess) ? 0 : largestExcess;
        }
    }

    public ILogger CreateLogger(string categoryName) => categoryName switch
    {
        JudgeCategory => new Listener(this, judge: true),
        ServiceCategory => new Listener(this, judge: false),
        _ => Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance,
    };

    public void Dispose()
    {
    }

    private void Hit(double excess)
    {
        Interlocked.Increment(ref hitsTaken);
        // Comparing and storing a double is not one atomic step, so it takes the lock, while the
        // counters manage with Interlocked.
        lock (gate) largestExcess = Math.Max(largestExcess, excess);
    }

    private void Refused(string line)
    {
        Interlocked.Increment(ref refusals);
        // Only the first reasons are kept, to bound memory; Refusals goes on counting.
        if (Reasons.Count < 20) Reasons.Enqueue(line);
    }

    private sealed class Listener(ShotJudgementWatch watch, bool judge) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// The judge's entries arrive at Debug, which the server's own log level must also let
        /// through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => judge ? logLevel >= LogLevel.Debug : logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The margin is read from the entry's named values, not from its text, so rewording
            // the message does no harm but renaming "Excess" would.
            if (judge && eventId.Id == HitMarginEvent && state is IReadOnlyList<KeyValuePair<string, object?>> values)
            {
                foreach (var (name, value) in values)
                    if (name == "Excess" && value is float or double) watch.Hit(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            var line = formatter(state, exception);
            // A refusal is recognised by the opening words of its message, so these must stay in
            // step with what the server logs.
            if (!judge && line.StartsWith("Shots of player", StringComparison.Ordinal)) watch.Refused(line);
        }
    }
}
