using System.Numerics;
using Game.Core;
using Game.Field;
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
    public const int FewestTargets = TargetField.FewestTargets;
    public const int MostTargets = TargetField.MostTargets;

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
    /// <summary>The seed to build the field of, when it is not the battle's (a replay's duel).</summary>
    public int? fieldSeed;

    /// <summary>The radius of the spawn ball and its distance ahead of the player.</summary>
    public float size => TargetField.SpawnBall;

    protected override void Awake()
    {
        if (player is null || gameData is null || targetTemplate is null)
            throw new InvalidOperationException("The target spawner needs its player, game data and target template.");
        var random = Engine.Random;
        var seed = fieldSeed ?? (gameData.Match.Record is { } battle ? battle.seed : random.Range(0, PracticeSeedLimit));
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

    /// <summary>The field as the model drew it; the targets' places each frame come from it.</summary>
    public TargetField? field;

    private void SpawnTargets()
    {
        var layout = FieldLayout.Duel with { StandingPoint = player.position, LowestCentre = lowestCentre };
        field = TargetField.Draw(Engine.Random, layout);
        targets = new List<Target>();
        foreach (var model in field.Targets)
        {
            var target = gameObject.scene.Instantiate(targetTemplate, model.Spawn, Quaternion.Identity).GetComponent<Target>()
                ?? throw new InvalidOperationException($"The target template '{targetTemplate.Name}' carries no Target component.");
            target.path = model.Path;
            target.speed = model.Speed;
            target.index = model.Index;
            targets.Add(target);
        }
    }
}
