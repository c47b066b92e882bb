using System.Globalization;
using Game.Battle;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>
/// The look choices beside the sensitivity (the title screen's settings, the pause menu): invert-Y,
/// "Drag to look" and the field of view (60 to 100 degrees). Each is stored at once and, in a match,
/// applied to the running look at once; a stored field of view out of range shows clamped.
/// </summary>
public sealed class LookOptionsControl : Component
{
    public SettingsStore settings = null!;
    public Toggle invertY = null!;
    public Toggle dragToLook = null!;
    public Slider fieldOfView = null!;
    public TextLabel? fieldOfViewText;
    /// <summary>The running look, in a match or practice run; none in the menu.</summary>
    public PlayerMovement? look;

    protected override void Awake()
    {
        invertY.onValueChanged.AddListener(on =>
        {
            settings.SetInt(PlayerMovement.InvertYKey, on ? 1 : 0);
            if (look is not null) look.invertY = on;
        });
        dragToLook.onValueChanged.AddListener(on =>
        {
            settings.SetInt(PlayerMovement.DragToLookKey, on ? 1 : 0);
            if (look is not null) look.dragToLook = on;
        });
        fieldOfView.onValueChanged.AddListener(degrees =>
        {
            settings.SetFloat(PlayerMovement.FieldOfViewKey, PlayerMovement.ClampFieldOfView(degrees));
            look?.SetFieldOfView(degrees);
            Show();
        });
    }

    protected override void OnEnable()
    {
        invertY.SetIsOnWithoutNotify(settings.GetInt(PlayerMovement.InvertYKey, 0) != 0);
        dragToLook.SetIsOnWithoutNotify(settings.GetInt(PlayerMovement.DragToLookKey, 0) != 0);
        fieldOfView.SetValueWithoutNotify(MathF.Round(PlayerMovement.ClampFieldOfView(
            settings.GetFloat(PlayerMovement.FieldOfViewKey, PlayerMovement.DefaultFieldOfView))));
        Show();
    }

    private void Show()
    {
        if (fieldOfViewText is not null) fieldOfViewText.text = fieldOfView.value.ToString(CultureInfo.InvariantCulture) + "\u00B0";
    }
}
