using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Tweens;
using Game.Platform.Ui;

namespace Game.Widgets;

/// <summary>
/// A shootable 3D target used as a menu button. Idle, it sways slowly sideways while facing the
/// player; a screen change sends it flying off along +z (<see cref="Disperse"/>) or back in from 25
/// units behind its home (<see cref="Return"/>). What it does when chosen is bound by the scene to
/// <see cref="pressed"/> and <see cref="released"/>.
/// </summary>
public sealed class TargetButton : Component
{

    public const float IdleSpeed = 0.2f;
    public const float FlightSeconds = 1.5f;
    public const float ReturnDelaySeconds = 0.5f;

    private const int FaceMaterial = 0;
    private const int GlowMaterial = 1;
    private static readonly int EmissionColorId = Material.PropertyToID("_EmissionColor");

    public GameData? gameData;
    public bool isStatic;
    public bool inactive;
    public float idleLength;
    public Transform? player;
    public Color initialColor = Color.White;
    public WorldText? text;
    public UiEvent pressed = new();
    public UiEvent released = new();
    public Vector3[] idlePath = Array.Empty<Vector3>();
    public Vector3[] selectedPath = Array.Empty<Vector3>();
    public Vector3[] returnPath = Array.Empty<Vector3>();
    public Vector3 originalPosition;
    public MeshRenderer? meshRenderer;

    // The return under way; a dispersal or a newer return ends it, so a return still in its wait gives way.
    private Platform.Timing.Scope? flight;

    /// <summary>True while the button flies off with its screen (until it comes back).</summary>
    public bool Dispersing { get; private set; }

    public bool Inactive
    {
        get => inactive;
        set
        {
            ShowActivity(value);
            inactive = value;
        }
    }

    protected override void Awake()
    {
        meshRenderer = RequireRenderer();
        originalPosition = transform.position;
        ShowActivity(inactive);
    }

    protected override void Start() => Idle();

    protected override void OnPointerDown() => pressed.Invoke();

    protected override void OnPointerUp()
    {
        if (!inactive) released.Invoke();
    }

    /// <summary>Chooses the button as a press and release on it would (the pad's highlight does this).</summary>
    public void Choose()
    {
        pressed.Invoke();
        if (!inactive) released.Invoke();
    }

    public void HighlightGlow(Color color)
    {
        var glow = Materials[GlowMaterial];
        glow.color = color;
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(EmissionColorId, color);
    }

    /// <summary>Marks the button chosen: a face in the palette's shooter colour (red by default) and the activation sound.</summary>
    public void Selected()
    {
        SetFace(Game.Accessibility.AccessibilitySettings.Of(Engine).Palette.Shooter);
        if (gameData is { } data) gameObject.scene.PlayEffect(data.sounds.activation);
    }

    /// <summary>Freezes the button where it is.</summary>
    public void Pressed() => Tweens.Stop(gameObject);

    /// <summary>Called when a return ends, and before the first frame.</summary>
    public void Idle()
    {
        SetFace(Color.White);
        if (isStatic) return;
        idlePath = ButtonPaths.Idle(Engine.Random, transform.position, idleLength);
        Tweens.MoveAlong(gameObject, idlePath, new TweenOptions
        {
            Speed = IdleSpeed,
            Ease = Ease.Linear,
            Loop = LoopMode.PingPong,
            LookTarget = player,
        });
    }

    /// <summary>Flies off along +z; when the flight ends the screen holding the button is hidden.</summary>
    public void Disperse()
    {
        // A return still in its wait must not bring the button back after it has flown off.
        flight?.End();
        Dispersing = true;
        selectedPath = ButtonPaths.Dispersal(Engine.Random, transform.position);
        Tweens.MoveAlong(gameObject, selectedPath, new TweenOptions
        {
            Duration = FlightSeconds,
            Ease = Ease.OutSine,
            LookTarget = player,
            OnComplete = SetInactive,
        });
    }

    /// <summary>Called when a dispersal ends: hides the parent, which is the whole screen when buttons sit under it.</summary>
    public void SetInactive()
    {
        var parent = transform.parent?.gameObject;
        if (parent is { activeSelf: true }) parent.SetActive(false);
    }

    /// <summary>Flies in from 25 units behind the home position, then idles.</summary>
    public void Return()
    {
        flight?.End();
        Dispersing = false;
        var returning = flight = Scope.CreateChild("return");
        returning.Start(() => ReturnHome(returning), $"Target button '{gameObject.name}'");
    }

    private async Task ReturnHome(Platform.Timing.Scope returning)
    {
        SetFace(Color.White);
        transform.position = originalPosition + new Vector3(0f, 0f, ButtonPaths.ReturnDepth);
        returnPath = ButtonPaths.Return(Engine.Random, transform.position, originalPosition);
        Tweens.Stop(gameObject);
        await returning.Delay(ReturnDelaySeconds);
        Tweens.MoveAlong(gameObject, returnPath, new TweenOptions
        {
            Duration = FlightSeconds,
            Ease = Ease.InSine,
            LookTarget = player,
            OnComplete = Idle,
        });
    }

    private TweenService Tweens => Engine.Tweens;

    // Scene code may grey a button out while building it, before it is woken.
    private IReadOnlyList<Material> Materials => (meshRenderer ??= RequireRenderer()).materials;

    private MeshRenderer RequireRenderer() => GetComponent<MeshRenderer>()
        ?? throw new InvalidOperationException($"Target button '{gameObject.name}' needs a mesh renderer.");

    private void SetFace(Color color) => Materials[FaceMaterial].color = color;

    private void ShowActivity(bool isInactive)
    {
        HighlightGlow(isInactive ? Color.Grey : initialColor);
        if (text is not null) text.color = isInactive ? Color.Grey : Color.White;
    }
}
