using System.Numerics;
using Game.Core;
using Game.Platform.Randomness;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// Builds the field of moving targets once, when the scene is created. The engine's generator is
/// re-seeded with the battle's seed (or a seed drawn at random in practice) and every value of the
/// field is drawn in one fixed order, so two devices given the same seed build the same field.
/// </summary>
public sealed class TargetSpawner : Component
{
    public const int PracticeSeedLimit = 1000000;
    public const int FewestTargets = 10;
    public const int MostTargets = 19;

    public Transform player = null!;
    public GameData gameData = null!;
    public Template targetTemplate = null!;
    public List<Target> targets = new();
    /// <summary>
    /// The lowest height a target's centre may take (the floor plus a target's radius): a spawn
    /// point drawn below it is mirrored above it and no point of a path dips under it, so no target
    /// sinks into the floor. The draws stay the same, so both devices still build one field.
    /// </summary>
    public float lowestCentre = float.NegativeInfinity;

    /// <summary>The radius of the spawn ball and its distance ahead of the player.</summary>
    public float size => 50f;

    protected override void Awake()
    {
        if (player is null || gameData is null || targetTemplate is null)
            throw new InvalidOperationException("The target spawner needs its player, game data and target template.");
        var random = Engine.Random;
        var seed = gameData.battle is { } battle ? battle.seed : random.Range(0, PracticeSeedLimit);
        random.InitState(seed);
        SpawnTargets();
    }

    /// <summary>How much of a target still shows once the field has stepped aside for a panel.</summary>
    public const float AsideOpacity = 0.15f;

    /// <summary>The whole field steps back behind a result panel (see <see cref="Target.StepAside"/>).</summary>
    public void StepAside()
    {
        foreach (var target in targets)
            if (!target.IsDestroyed) target.StepAside(AsideOpacity);
    }

    private void SpawnTargets()
    {
        var random = Engine.Random;
        targets = new List<Target>();
        var count = random.Range(FewestTargets, MostTargets + 1);
        for (var i = 0; i < count; i++)
        {
            var spawnPoint = KeepAbove(new Vector3(0f, size * 0.5f, size) + random.insideUnitSphere * size + player.position, lowestCentre);
            var target = gameObject.scene.Instantiate(targetTemplate, spawnPoint, Quaternion.Identity).GetComponent<Target>()
                ?? throw new InvalidOperationException($"The target template '{targetTemplate.Name}' carries no Target component.");
            target.path = GenerateRandomPath(target);
            target.speed = random.Range(2f, 10f);
            target.index = targets.Count;
            targets.Add(target);
        }
    }

    private Vector3[] GenerateRandomPath(Target target)
    {
        var random = Engine.Random;
        var innerPoints = random.Range(4, 10);
        var reach = random.Range(20, 50);
        var jitter = random.Range(2, 5);
        var side = random.value < 0.5f ? 1 : -1;
        var path = PathThrough(target.transform.position, innerPoints, reach, side, random, jitter);
        for (var k = 0; k < path.Length; k++) path[k].Y = MathF.Max(path[k].Y, lowestCentre);
        return path;
    }

    /// <summary>A point below <paramref name="lowest"/> mirrored to as far above it.</summary>
    internal static Vector3 KeepAbove(Vector3 point, float lowest) =>
        point.Y >= lowest ? point : point with { Y = lowest + (lowest - point.Y) };

    /// <summary>
    /// The path of a target spawned at <paramref name="spawn"/>: out to one side, across to the other
    /// side at the middle point, out to <paramref name="reach"/> there and back to the spawn point.
    /// Each inner point draws its z jitter, then its y jitter, from <paramref name="random"/>.
    /// </summary>
    internal static Vector3[] PathThrough(Vector3 spawn, int innerPoints, int reach, int side, EngineRandom random, int jitter)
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
