using System.Globalization;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>
/// A master-volume slider (0 to 100) and a mute box wherever they are shown (the menu's settings
/// bar, the pause menu): they store what the player sets at once, and follow the settings when
/// they change elsewhere (the M key, the other place's controls).
/// </summary>
public sealed class SoundControls : Component
{
    public SettingsStore settings = null!;
    public Slider volume = null!;
    public Toggle mute = null!;
    /// <summary>Optional: the volume as a number beside the slider.</summary>
    public TextLabel? volumeText;

    private DesktopSettings Desktop => DesktopSettings.Of(Engine, settings);

    protected override void Awake()
    {
        volume.onValueChanged.AddListener(value => Desktop.SetVolume(Engine, value / 100f));
        mute.onValueChanged.AddListener(on => Desktop.SetMuted(Engine, on));
    }

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        var desktop = Desktop;
        var shown = MathF.Round(desktop.Volume * 100f);
        if (volume.value != shown) volume.SetValueWithoutNotify(shown);
        if (mute.isOn != desktop.Muted) mute.SetIsOnWithoutNotify(desktop.Muted);
        if (volumeText is not null) volumeText.text = desktop.Muted ? "Muted" : shown.ToString(CultureInfo.InvariantCulture);
    }
}
