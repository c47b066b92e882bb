using System.Numerics;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Battle;

/// <summary>
/// Turns the avatar at the sensitivity the player chose: with the captured mouse every movement
/// turns the view (as desktop shooters do); with a free cursor, by one-finger drags (on the desktop
/// the mouse is the finger). A drag whose finger rests on a control does not turn the view; two
/// fingers never do. It also gives the avatar's camera the chosen field of view.
/// </summary>
public sealed class PlayerMovement : Component
{
    public const string SensitivityKey = "Sensitivity";
    public const string InvertYKey = "InvertY";
    public const string FieldOfViewKey = "FieldOfView";
    public const string DragToLookKey = "DragToLook";
    public const float DefaultSensitivity = 0.1f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 100f;
    public const float DefaultFieldOfView = 60f;
    /// <summary>
    /// The most the captured mouse turns the view in one frame, however far it reports moving: a
    /// cursor re-centred by the window system is a jump of hundreds of pixels, not a turn.
    /// </summary>
    public const float MaxTurnPerFrame = 20f;
    // Looking straight up or down flips the view over; the captured mouse stops short of it.
    private const float MaxPitch = 85f;

    /// <summary>Degrees of turn per pixel of finger or mouse movement.</summary>
    public float sensitivity = DefaultSensitivity;
    /// <summary>Moving the mouse up looks down.</summary>
    public bool invertY;
    /// <summary>The cursor stays free and the view turns only while dragged (touch-like play).</summary>
    public bool dragToLook;
    /// <summary>Degrees a second the right stick turns the view at full tilt.</summary>
    public float padSensitivity = Controls.PadLook.DefaultSensitivity;
    private Player player = null!;

    protected override void Awake() =>
        player = GetComponent<Player>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a Player next to its PlayerMovement.");

    protected override void OnEnable()
    {
        var settings = player.gameData.Settings;
        sensitivity = settings.GetFloat(SensitivityKey, DefaultSensitivity);
        invertY = settings.GetInt(InvertYKey, 0) != 0;
        dragToLook = settings.GetInt(DragToLookKey, 0) != 0;
        padSensitivity = Controls.PadLook.ClampSensitivity(settings.GetFloat(Controls.PadLook.SensitivityKey, Controls.PadLook.DefaultSensitivity));
        SetFieldOfView(settings.GetFloat(FieldOfViewKey, DefaultFieldOfView));
    }

    /// <summary>Gives the camera <paramref name="degrees"/> of vertical view, kept within 60 to 100.</summary>
    public void SetFieldOfView(float degrees)
    {
        var camera = GetComponent<Camera>();
        if (camera is not null) camera.fieldOfView = ClampFieldOfView(degrees);
    }

    public static float ClampFieldOfView(float degrees) =>
        float.IsFinite(degrees) ? Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;

    protected override void Update()
    {
        if (player.inactive) return;
        var input = Engine.Input;
        TurnWithStickAndKeys(input.rightStick, Controls.GameControls.Of(Engine).LookKeys(), Engine.Time.deltaTime);
        if (input.cursorCaptured)
        {
            TurnWithMouse(input.mouseDelta);
            return;
        }
        if (input.touchCount != 1)
        {
            LookAround(Vector2.Zero);
            return;
        }
        var touch = input.GetTouch(0);
        if (CheckIfTouchingButton(touch)) return;
        LookAround(touch.deltaPosition);
    }

    /// <summary>True when the touch rests on a control: a widget that catches the pointer or a collider tagged "Ui".</summary>
    public bool CheckIfTouchingButton(Touch touch) => UiSystem.Of(Engine).IsPointerOverUi(touch.position);

    /// <summary>Dragging right turns the view right, dragging up turns it up; no limits.</summary>
    public void LookAround(Vector2 deltaMovement)
    {
        if (deltaMovement == Vector2.Zero) return;
        var angles = transform.eulerAngles;
        transform.eulerAngles = angles + new Vector3(-deltaMovement.Y * sensitivity, deltaMovement.X * sensitivity, 0f);
    }

    /// <summary>
    /// The captured mouse: moving right turns right, moving up looks up (down with invert-Y), by at
    /// most <see cref="MaxTurnPerFrame"/> degrees a frame, and never past straight up or down.
    /// </summary>
    public void TurnWithMouse(Vector2 motion)
    {
        if (motion == Vector2.Zero) return;
        TurnBy(new Vector2(motion.X, motion.Y) * sensitivity);
    }

    /// <summary>
    /// The pad's right stick (dead zone and curve, at the pad's own sensitivity) and the look keys
    /// (at a steady speed) turn the view as the mouse does, invert-Y included, for
    /// <paramref name="seconds"/> of this frame. Either works with the cursor captured or free.
    /// </summary>
    public void TurnWithStickAndKeys(Vector2 stick, Vector2 keys, float seconds)
    {
        var turn = Controls.PadLook.Turn(stick, padSensitivity, seconds) + keys * (Controls.GameControls.KeyLookSpeed * MathF.Max(0f, seconds));
        if (turn != Vector2.Zero) TurnBy(turn);
    }

    // Degrees right and up; invert-Y swaps up and down.
    private void TurnBy(Vector2 degrees)
    {
        var turn = new Vector2(degrees.X, invertY ? -degrees.Y : degrees.Y);
        if (turn.Length() > MaxTurnPerFrame) turn = Vector2.Normalize(turn) * MaxTurnPerFrame;
        var angles = transform.eulerAngles;
        var pitch = Math.Clamp(SignedDegrees(angles.X) - turn.Y, -MaxPitch, MaxPitch);
        transform.eulerAngles = new Vector3(pitch, angles.Y + turn.X, angles.Z);
    }

    private static float SignedDegrees(float degrees)
    {
        var wrapped = degrees % 360f;
        return wrapped > 180f ? wrapped - 360f : wrapped < -180f ? wrapped + 360f : wrapped;
    }
}
