using Game.Core;
using System.Numerics;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Tweens;

namespace Game.Widgets;

/// <summary>
/// The indicator shown while the menu waits for the backend: activating its object drops it into
/// view, it hovers swaying while facing the player, and <see cref="Disappear"/> lifts it away and
/// hides it. Its caption is a text label on it or a child, filled by the menu.
/// </summary>
public sealed class Loading : Component
{

    public const float TravelSpeed = 20f;
    public const float IdleSpeed = 0.2f;
    public const float WaitSeconds = 0.5f;

    private const int GlowMaterial = 1;
    private static readonly int EmissionColorId = Material.PropertyToID("_EmissionColor");

    public Transform? player;
    public Vector3[] idlePath = Array.Empty<Vector3>();
    public Vector3[] selectedPath = Array.Empty<Vector3>();
    public Vector3[] returnPath = Array.Empty<Vector3>();
    public MeshRenderer? meshRenderer;

    // Every drop starts from the resting place the indicator had when it first woke, so a rise that
    // began mid-sway, or a show that interrupted a rise, never shifts where the next one hovers.
    private Vector3 homePosition;
    // Each drop or rise counts up; a move whose wait ends after a newer one began gives way to it.
    // The move under way (drop or rise); a newer move ends it, so a move still in its wait gives way.
    private Platform.Timing.Scope? move;

    /// <summary>Where every drop starts: the resting place above the view.</summary>
    public Vector3 HomePosition => homePosition;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Loading indicator '{gameObject.name}' needs a mesh renderer.");
        var glow = meshRenderer.materials[GlowMaterial];
        glow.color = Color.Black;
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(EmissionColorId, Color.Black);
        homePosition = transform.position;
    }

    protected override void OnEnable() => Run(Appear);

    /// <summary>Lifts the indicator out of view; its object stays active until the rise ends.</summary>
    public void Disappear() => Run(Rise);

    /// <summary>Called when the drop ends: hover, swaying sideways.</summary>
    public void Idle()
    {
        idlePath = LoadingPaths.Idle(Engine.Random, transform.position);
        Tweens.MoveAlong(gameObject, idlePath, new TweenOptions
        {
            Speed = IdleSpeed,
            Ease = Ease.Linear,
            Loop = LoopMode.PingPong,
            LookTarget = player,
        });
    }

    /// <summary>Called when the rise ends.</summary>
    public void Inactive() => gameObject.SetActive(false);

    private async Task Appear(Platform.Timing.Scope moving)
    {
        transform.position = homePosition;
        selectedPath = LoadingPaths.DropIn(Engine.Random, transform.position);
        Tweens.Stop(gameObject);
        await moving.Delay(WaitSeconds);
        Tweens.MoveAlong(gameObject, selectedPath, new TweenOptions
        {
            Speed = TravelSpeed,
            Ease = Ease.OutSine,
            LookTarget = player,
            OnComplete = Idle,
        });
    }

    private async Task Rise(Platform.Timing.Scope moving)
    {
        returnPath = LoadingPaths.RiseOut(Engine.Random, transform.position);
        Tweens.Stop(gameObject);
        await moving.Delay(WaitSeconds);
        Tweens.MoveAlong(gameObject, returnPath, new TweenOptions
        {
            Speed = TravelSpeed,
            Ease = Ease.InSine,
            LookTarget = player,
            OnComplete = Inactive,
        });
    }


    private TweenService Tweens => Engine.Tweens;

    private void Run(Func<Platform.Timing.Scope, Task> moveTo)
    {
        move?.End();
        var moving = move = Scope.CreateChild("move");
        moving.Start(() => moveTo(moving), $"Loading indicator '{gameObject.name}'");
    }
}
