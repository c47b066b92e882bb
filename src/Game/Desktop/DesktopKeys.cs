using Game.Controls;
using Game.Platform;
using Game.Platform.Scenes;
using Game.Platform.Storage;

namespace Game.Desktop;

/// <summary>The actions heard on every screen: mute (M) and fullscreen (F11), as bound; neither while typing.</summary>
public sealed class DesktopKeys : Component
{
    public SettingsStore settings = null!;

    protected override void Update()
    {
        var controls = GameControls.Of(Engine, settings);
        if (controls.Pressed(GameAction.Mute))
        {
            var desktop = DesktopSettings.Of(Engine, settings);
            desktop.SetMuted(Engine, !desktop.Muted);
        }
        if (controls.Pressed(GameAction.Fullscreen))
        {
            var display = DisplayControl.Of(Engine);
            display.Fullscreen = !display.Fullscreen;
        }
    }
}
