using System.Numerics;
using Game.Platform.Input;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Battle;

/// <summary>
/// Turns the avatar by one-finger drags (on the desktop the mouse is the finger), at the sensitivity
/// the player chose. A drag whose finger rests on a control does not turn the view; two fingers never do.
/// </summary>
public sealed class PlayerMovement : Component
{
    public const string SensitivityKey = "Sensitivity";
    public const float DefaultSensitivity = 0.1f;

    /// <summary>Degrees of turn per pixel of finger movement.</summary>
    public float sensitivity = DefaultSensitivity;
    private Player player = null!;

    protected override void Awake() =>
        player = GetComponent<Player>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a Player next to its PlayerMovement.");

    protected override void OnEnable() => sensitivity = player.gameData.Settings.GetFloat(SensitivityKey, DefaultSensitivity);

    protected override void Update()
    {
        if (player.inactive) return;
        var input = Engine.Input;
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
}
