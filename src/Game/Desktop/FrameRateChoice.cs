using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>
/// A button that steps through the frame-rate caps (the monitor's rate, 30, 60, 120, 144,
/// unlimited) and shows the one in force; the choice is stored at once.
/// </summary>
public sealed class FrameRateChoice : Component
{
    public SettingsStore settings = null!;
    /// <summary>What stands before the choice on the button (empty where a caption beside it names the setting).</summary>
    public string prefix = "Frame rate: ";
    private TextLabel? caption;

    protected override void Awake()
    {
        caption = gameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Next);
    }

    protected override void OnEnable() => Show();

    public void Next()
    {
        var desktop = DesktopSettings.Of(Engine, settings);
        desktop.SetFrameRate(Engine, DesktopSettings.NextFrameRate(desktop.FrameRate));
        Show();
    }

    private void Show()
    {
        if (caption is not null) caption.text = prefix + DesktopSettings.Describe(DesktopSettings.Of(Engine, settings).FrameRate);
    }
}
