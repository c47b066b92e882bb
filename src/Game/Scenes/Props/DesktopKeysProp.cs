using Game.Core;
using Game.Desktop;
using Game.Platform.Scenes;

namespace Game.Scenes.Props;

/// <summary>The keys that work on every screen of every scene (M mutes, F11 fullscreen), and the pad's highlight and keyboard.</summary>
public static class DesktopKeysProp
{
    public static void Add(Scene scene, GameData gameData)
    {
        scene.CreateObject("Desktop keys").AddComponent<DesktopKeys>().settings = gameData.Settings;
        PadProp.Add(scene);
    }
}
