using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Accessibility;

/// <summary>A Settings-screen button that steps through the choices of one setting and shows the one in force.</summary>
public abstract class ChoiceButton : Component
{
    public SettingsStore settings = null!;
    private TextLabel? caption;

    protected AccessibilitySettings Accessibility => AccessibilitySettings.Of(Engine, settings);

    protected override void Awake()
    {
        if (settings is null) throw new InvalidOperationException($"The choice on '{gameObject.name}' needs the settings store.");
        caption = gameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Next);
    }

    protected override void OnEnable() => Show();

    public void Next()
    {
        Step();
        Show();
    }

    /// <summary>What the button reads now.</summary>
    public string Shown => caption?.text ?? "";

    protected abstract void Step();

    protected abstract string Describe();

    private void Show()
    {
        if (caption is not null) caption.text = Describe();
    }
}

/// <summary>"Colours": the standard palette, then those for deuteranopia, protanopia and tritanopia.</summary>
public sealed class PaletteChoice : ChoiceButton
{
    protected override void Step() => Accessibility.SetPalette(Accessibility.Palette.Next());

    protected override string Describe() => Accessibility.Palette.Label;
}

/// <summary>"Visual cues": when muted, always, never.</summary>
public sealed class VisualCueChoice : ChoiceButton
{
    protected override void Step() => Accessibility.SetVisualCues(AccessibilitySettings.Next(Accessibility.VisualCues));

    protected override string Describe() => AccessibilitySettings.Describe(Accessibility.VisualCues);
}

/// <summary>The "Camera shake" tick box.</summary>
public sealed class CameraShakeControl : Component
{
    public SettingsStore settings = null!;
    public Toggle toggle = null!;

    private AccessibilitySettings Accessibility => AccessibilitySettings.Of(Engine, settings);

    protected override void Awake() => toggle.onValueChanged.AddListener(on => Accessibility.SetCameraShake(on));

    protected override void OnEnable() => toggle.SetIsOnWithoutNotify(Accessibility.CameraShake);
}
