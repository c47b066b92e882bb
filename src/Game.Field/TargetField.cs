using System.Numerics;

namespace Game.Field;

/// <summary>
/// The field of moving targets a seed builds. Every value is drawn from the seeded generator in one
/// fixed order (the count; then per target its spawn point, its path and its speed), so the two devices
/// and the server given the same seed build the same field.
/// </summary>
public sealed class TargetField
{
    public const int FewestTargets = 10;
    public const int MostTargets = 19;

    /// <summary>The radius of the spawn ball and its distance ahead of the standing point.</summary>
    public const float SpawnBall = 50f;

    private TargetField(FieldLayout layout, IReadOnlyList<FieldTarget> targets)
    {
        Layout = layout;
        Targets = targets;
    }

    public FieldLayout Layout { get; }
    public IReadOnlyList<FieldTarget> Targets { get; }
    public int Count => Targets.Count;

    /// <summary>Where target <paramref name="index"/> is <paramref name="clock"/> seconds into a turn.</summary>
    public Vector3 PositionAt(int index, double clock) => Targets[index].PositionAt(clock);

    public bool Has(int index) => index >= 0 && index < Targets.Count;

    /// <summary>The field of <paramref name="seed"/> in the duel's arena.</summary>
    public static TargetField FromSeed(int seed) => FromSeed(seed, FieldLayout.Duel);

    public static TargetField FromSeed(int seed, FieldLayout layout) => Draw(new SeededRandom(seed), layout);

    /// <summary>Draws a field from <paramref name="random"/> as it stands (the game's engine generator just seeded).</summary>
    public static TargetField Draw(SeededRandom random, FieldLayout layout)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(layout);
        var count = random.Range(FewestTargets, MostTargets + 1);
        var targets = new FieldTarget[count];
        for (var i = 0; i < count; i++)
        {
            var spawn = KeepAbove(new Vector3(0f, SpawnBall * 0.5f, SpawnBall) + random.insideUnitSphere * SpawnBall + layout.StandingPoint, layout.LowestCentre);
            var path = RandomPath(spawn, random, layout.LowestCentre);
            var speed = random.Range(2f, 10f);
            targets[i] = new FieldTarget(i, path, speed);
        }
        return new TargetField(layout, targets);
    }

    private static Vector3[] RandomPath(Vector3 spawn, SeededRandom random, float lowestCentre)
    {
        var innerPoints = random.Range(4, 10);
        var reach = random.Range(20, 50);
        var jitter = random.Range(2, 5);
        var side = random.value < 0.5f ? 1 : -1;
        var path = PathThrough(spawn, innerPoints, reach, side, random, jitter);
        for (var k = 0; k < path.Length; k++) path[k].Y = MathF.Max(path[k].Y, lowestCentre);
        return path;
    }

    /// <summary>A point below <paramref name="lowest"/> mirrored to as far above it, so no target sinks into the floor.</summary>
    public static Vector3 KeepAbove(Vector3 point, float lowest) =>
        point.Y >= lowest ? point : point with { Y = lowest + (lowest - point.Y) };

    /// <summary>
    /// The path of a target spawned at <paramref name="spawn"/>: out to one side, across to the other
    /// side at the middle point, out to <paramref name="reach"/> there and back to the spawn point.
    /// Each inner point draws its z jitter, then its y jitter, from <paramref name="random"/>.
    /// </summary>
    public static Vector3[] PathThrough(Vector3 spawn, int innerPoints, int reach, int side, SeededRandom random, int jitter)
    {
        var path = new Vector3[innerPoints + 2];
        path[0] = spawn;
        path[^1] = spawn;
        var step = (float)reach / innerPoints;
        var crossing = innerPoints / 2;
        for (var k = 1; k <= innerPoints; k++)
        {
            var dz = random.Range(-(float)jitter, jitter);
            var dy = random.Range(-(float)jitter, jitter);
            var sideways = k < crossing ? side * step * k : -side * step * k;
            path[k] = new Vector3(spawn.X + sideways, spawn.Y + dy, spawn.Z + dz);
        }
        return path;
    }
}
