using System.Globalization;
using Game.Battle;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>The look sensitivity slider of the pause menu: shown as 100 times the stored value, stored and applied to the look at once.</summary>
public sealed class LookSensitivityControl : Component
{
    public SettingsStore settings = null!;
    public Slider slider = null!;
    public TextLabel? valueText;
    /// <summary>The look control that turns with the new sensitivity at once.</summary>
    public PlayerMovement? look;

    protected override void Awake() => slider.onValueChanged.AddListener(Store);

    protected override void OnEnable()
    {
        slider.SetValueWithoutNotify(settings.GetFloat(PlayerMovement.SensitivityKey, PlayerMovement.DefaultSensitivity) * 100f);
        Show();
    }

    private void Store(float value)
    {
        settings.SetFloat(PlayerMovement.SensitivityKey, value / 100f);
        if (look is not null) look.sensitivity = value / 100f;
        Show();
    }

    private void Show()
    {
        if (valueText is not null) valueText.text = slider.value.ToString(CultureInfo.CurrentCulture);
    }
}
