using System.Numerics;
using Game.Menu;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.Props;

namespace Game.Scenes;

/// <summary>
/// The start-up scene (build index 0): its director starts the token request and, for a newcomer,
/// the request for the names already taken, then moves on to the intro while they run.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene, SceneContext context)
    {
        DesktopKeysProp.Add(scene, context.GameData);
        var view = scene.CreateObject("Camera");
        view.tag = "MainCamera";
        var camera = view.AddComponent<Camera>();
        // Scenes are laid out for 16:9: a narrower window sees as far to the sides and more above and below.
        camera.minimumAspect = 16f / 9f;
        camera.backgroundColor = new Color(0.01f, 0.012f, 0.03f, 1f);

        var canvas = UiKit.Canvas(scene, "Start-up canvas");
        UiKit.Label(canvas, "Starting", "Starting\u2026", UiKit.Centre, Vector2.Zero, new Vector2(600f, 60f), fontSize: 34f).color =
            new Color(0.6f, 0.65f, 0.75f, 1f);

        var director = scene.CreateObject("IntroManager").AddComponent<IntroManager>();
        director.gameData = context.GameData;
        director.online = context.Online;
    }
}
