using System.Numerics;

namespace Game.Match;

/// <summary>What a shot met.</summary>
public enum ShotOutcome
{
    /// <summary>A target that counts: a new hit of the shooter, a new defence of the defender.</summary>
    CountedHit,
    /// <summary>A target that counts for nothing: hit before, or not one to defend.</summary>
    TargetWithoutCount,
    /// <summary>No target.</summary>
    Miss,
}

/// <summary>
/// One shot of a turn. <see cref="Time"/> is on the turn's clock: the seconds since that turn's
/// countdown ended, for either role and whatever the clock on screen shows (the defender's counts
/// down). <see cref="Origin"/> and <see cref="Direction"/> are the ray in world coordinates;
/// <see cref="TargetIndex"/> names the target met, null for a miss.
/// </summary>
public sealed record Shot(int Number, float Time, Vector3 Origin, Vector3 Direction, ShotOutcome Outcome, int? TargetIndex)
{
    public bool Counts => Outcome == ShotOutcome.CountedHit;
}

/// <summary>
/// The shots of the turn being played, in the order they were fired. The shooting component writes
/// each one as it resolves and says so through <see cref="ShotResolved"/>; the rules of the mode
/// (the online writes, a practice run's end) listen there. The turn's clock starts at
/// <see cref="StartClock"/> (the countdown's end) and runs on the game time it is given.
/// </summary>
public sealed class ShotLedger
{
    private readonly List<Shot> shots = new();
    private double? clockStartedAt;

    public IReadOnlyList<Shot> Shots => shots;

    public event Action<Shot>? ShotResolved;

    public bool ClockRunning => clockStartedAt is not null;

    /// <summary>The turn's countdown ended at game time <paramref name="now"/>: its clock reads zero there.</summary>
    public void StartClock(double now) => clockStartedAt ??= now;

    /// <summary>The turn's clock at game time <paramref name="now"/>; zero before the countdown ended.</summary>
    public float ClockAt(double now) => clockStartedAt is { } start ? (float)Math.Max(0d, now - start) : 0f;

    public IEnumerable<int> CountedTargets => shots.Where(shot => shot.Counts).Select(shot => shot.TargetIndex!.Value);

    public int Misses => shots.Count(shot => shot.Outcome == ShotOutcome.Miss);

    /// <summary>Writes a resolved shot fired at game time <paramref name="now"/> and tells the listeners.</summary>
    public Shot Record(double now, Vector3 origin, Vector3 direction, ShotOutcome outcome, int? targetIndex) =>
        RecordAtClock(ClockAt(now), origin, direction, outcome, targetIndex);

    /// <summary>
    /// Writes a resolved shot fired at <paramref name="turnClock"/> on the turn's clock (the field's
    /// own clock, where the scene keeps one) and tells the listeners.
    /// </summary>
    public Shot RecordAtClock(float turnClock, Vector3 origin, Vector3 direction, ShotOutcome outcome, int? targetIndex)
    {
        if (outcome == ShotOutcome.Miss ? targetIndex is not null : targetIndex is null)
            throw new ArgumentException("A miss names no target; a shot that met one names it.", nameof(targetIndex));
        var shot = new Shot(shots.Count + 1, turnClock, origin, Vector3.Normalize(direction), outcome, targetIndex);
        shots.Add(shot);
        ShotResolved?.Invoke(shot);
        return shot;
    }

    /// <summary>A new turn: no shots, the clock waits for its countdown.</summary>
    public void NewTurn()
    {
        shots.Clear();
        clockStartedAt = null;
    }
}
