using System.Numerics;

namespace Game.Field;

/// <summary>
/// One target of a field: it rests at its spawn point until its turn's clock starts, then sweeps the
/// curve through its path and back at a fixed speed, for as long as the turn lasts. Its place is a
/// function of the clock alone, so every device and the server find it in the same place.
/// </summary>
public sealed class FieldTarget
{
    // Built at the first question: measuring a curve costs a table per target, and a server judging a duel's hits
    // asks about only the targets claimed hit.
    private Curve? curve;

    public FieldTarget(int index, IReadOnlyList<Vector3> path, float speed)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0) throw new ArgumentException("A target needs at least its spawn point.", nameof(path));
        if (!(speed > 0f) || float.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A target moves at a positive speed.");
        Index = index;
        Path = path.ToArray();
        Speed = speed;
    }

    public int Index { get; }
    public Vector3 Spawn => Path[0];
    /// <summary>The points the target passes through, from the spawn point back to it.</summary>
    public Vector3[] Path { get; }
    /// <summary>World units per second along the curve.</summary>
    public float Speed { get; }

    /// <summary>Where the target's centre is <paramref name="clock"/> seconds into its turn; the spawn point before it.</summary>
    public Vector3 PositionAt(double clock)
    {
        if (Measured() is not { } measured) return Spawn;
        var progress = Progress(clock, measured.LegSeconds);
        if (progress <= 0f) return Spawn;
        var spline = measured.Spline;
        return progress >= 1f ? spline.End : spline.PointAtDistance(progress * spline.Length);
    }

    /// <summary>The way the target faces at <paramref name="clock"/>: along its curve in path order, both ways; zero when it has none.</summary>
    public Vector3 FacingAt(double clock) => Measured() is { } measured
        ? measured.Spline.DirectionAtDistance(Progress(clock, measured.LegSeconds) * measured.Spline.Length)
        : Vector3.Zero;

    // The same curve whoever builds it first; null for a target that rests at its spawn point.
    private Curve? Measured()
    {
        if (Path.Length < 2) return null;
        if (Volatile.Read(ref curve) is { } known) return known;
        var spline = new Spline(Path);
        var built = new Curve(spline, spline.Length / Speed);
        return Interlocked.CompareExchange(ref curve, built, null) ?? built;
    }

    private sealed record Curve(Spline Spline, float LegSeconds);

    // Out along the curve for one leg, back for the next, and so on.
    private static float Progress(double clock, float legSeconds)
    {
        if (!(clock > 0d) || !(legSeconds > 0f)) return 0f;
        var legs = clock / legSeconds;
        var leg = Math.Floor(legs);
        var within = (float)(legs - leg);
        return ((long)leg & 1) == 1 ? 1f - within : within;
    }
}
