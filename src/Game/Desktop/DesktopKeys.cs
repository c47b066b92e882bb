using Game.Platform.Input;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>The keys that work on every screen: M mutes and unmutes the game (not while typing).</summary>
public sealed class DesktopKeys : Component
{
    public SettingsStore settings = null!;

    protected override void Update()
    {
        if (!UiSystem.Of(Engine).IsKeyFree(Key.M)) return;
        var desktop = DesktopSettings.Of(Engine, settings);
        desktop.SetMuted(Engine, !desktop.Muted);
    }
}
