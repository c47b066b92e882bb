using System.Globalization;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>A button that steps through the text sizes (100, 125, 150, 200 %) and shows the one in force; every screen follows at once.</summary>
public sealed class TextSizeChoice : Component
{
    public SettingsStore settings = null!;
    private TextLabel? caption;

    protected override void Awake()
    {
        caption = gameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Next);
    }

    protected override void OnEnable() => Show();

    // The size may change elsewhere too (a test, a later start): the caption follows.
    protected override void Update() => Show();

    public void Next()
    {
        var desktop = DesktopSettings.Of(Engine, settings);
        desktop.SetTextSize(Engine, DesktopSettings.NextTextSize(desktop.TextSize));
        Show();
    }

    private void Show()
    {
        if (caption is not null)
            caption.text = DesktopSettings.Of(Engine, settings).TextSize.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
