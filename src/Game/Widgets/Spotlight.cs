using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Tweens;

namespace Game.Widgets;

/// <summary>
/// A light cone that sweeps for ever: each sweep turns it towards a random point within 10 units
/// of the spot 10 units above it, at a random speed, in a random scheme colour.
/// </summary>
public sealed class Spotlight : Component
{
    public const float BeamAlpha = 0.3f;
    public const float SlowestTurn = 10f;
    public const float FastestTurn = 20f;
    public const float AimReach = 10f;
    public static readonly Vector3 AimCentreOffset = new(0f, 10f, 0f);

    public GameData? gameData;

    private List<Color> colorScheme = new();
    private Material? material;

    /// <summary>The spotlight's own material instance, whose colour the sweeps change.</summary>
    public Material? Material => material;

    /// <summary>The point the current sweep turns towards.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>The turning speed of the current sweep, in degrees per second.</summary>
    public float TurnSpeed { get; private set; }

    protected override void Awake()
    {
        colorScheme = (gameData ?? throw new InvalidOperationException($"Spotlight '{gameObject.name}' has no game data.")).colorScheme.colorScheme;
        if (colorScheme.Count == 0)
            throw new InvalidOperationException($"Spotlight '{gameObject.name}': the colour scheme is empty.");
        material = (GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Spotlight '{gameObject.name}' needs a mesh renderer.")).material;
    }

    protected override void Start() => RandomLookTo();

    /// <summary>Starts the next sweep; called again by the tween service when the turn is complete.</summary>
    public void RandomLookTo()
    {
        var speed = Engine.Random.Range(SlowestTurn, FastestTurn);
        var offset = Engine.Random.insideUnitSphere;
        var colour = Engine.Random.Range(0, colorScheme.Count);

        TurnSpeed = speed;
        AimPoint = offset * AimReach + transform.position + AimCentreOffset;
        material!.color = colorScheme[colour].WithAlpha(BeamAlpha);
        Engine.Tweens.LookTo(gameObject, AimPoint, new TweenOptions
        {
            Speed = speed,
            Ease = Ease.Linear,
            OnComplete = RandomLookTo,
        });
    }
}
