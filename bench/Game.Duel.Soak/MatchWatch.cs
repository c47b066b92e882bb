using Game.TestSupport;

namespace Game.Duel.Soak;

/// <summary>
/// Counts, on one device, the diagnostic lines that mark what it did of its own accord: the change
/// of turn and each replayed shot of the opponent. The counts are read per match.
/// </summary>
public sealed class MatchWatch
{
    public const string TurnChangeLine = "Starting Fight";
    public const string ReplayedHitLine = "Shoot the targets";
    public const string ReplayedMissLine = "Replayed a miss";
    public const string FailedWriteLine = "UpdateBattle failed";

    private int turnChanges;
    private int replayedHits;
    private int replayedMisses;
    private int failedWrites;

    public MatchWatch(Duelist device)
    {
        device.Game.Log.LineWritten += line =>
        {
            if (line == TurnChangeLine) Interlocked.Increment(ref turnChanges);
            else if (line == ReplayedHitLine) Interlocked.Increment(ref replayedHits);
            else if (line == ReplayedMissLine) Interlocked.Increment(ref replayedMisses);
            else if (line.StartsWith(FailedWriteLine, StringComparison.Ordinal)) Interlocked.Increment(ref failedWrites);
        };
    }

    public Counts Read() => new(Volatile.Read(ref turnChanges), Volatile.Read(ref replayedHits), Volatile.Read(ref replayedMisses), Volatile.Read(ref failedWrites));

    /// <summary>What the device did so far; <see cref="FailedWrites"/> counts its turn writes that failed for good (after their repeats).</summary>
    public readonly record struct Counts(int TurnChanges, int ReplayedHits, int ReplayedMisses, int FailedWrites)
    {
        public static Counts operator -(Counts after, Counts before) =>
            new(after.TurnChanges - before.TurnChanges, after.ReplayedHits - before.ReplayedHits, after.ReplayedMisses - before.ReplayedMisses,
                after.FailedWrites - before.FailedWrites);
    }
}
