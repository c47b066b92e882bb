using Game.Battle;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>The left-handed tick box: the gun and the fire button go to the left hand; stored at once, taken at the next match.</summary>
public sealed class LeftHandedControl : Component
{
    public SettingsStore settings = null!;
    public Toggle toggle = null!;

    protected override void Awake() =>
        toggle.onValueChanged.AddListener(on => settings.SetInt(Player.LeftHandednessKey, on ? 1 : 0));

    protected override void OnEnable() => toggle.SetIsOnWithoutNotify(settings.GetInt(Player.LeftHandednessKey, 0) != 0);
}
