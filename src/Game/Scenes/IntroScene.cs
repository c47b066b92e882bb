using System.Numerics;
using Game.Menu;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;
using Game.Widgets;

namespace Game.Scenes;

/// <summary>
/// The intro (build index 1): the camera sweeps slowly round the lit arena while the title fades in
/// and out, then the menu loads; a click, a touch or a key moves on at once.
/// </summary>
public static class IntroScene
{
    public static readonly Vector3 LookPoint = new(0f, 6f, 40f);

    public static void Build(Scene scene, SceneContext context)
    {
        DesktopKeysProp.Add(scene, context.GameData);
        LightArenaAtOnce.AddTo(ArenaProp.Build(scene, context.GameData, Vector3.Zero));

        var centre = scene.CreateObject("Sweep centre");
        centre.transform.position = LookPoint;
        var view = scene.CreateObject("Camera");
        view.tag = "MainCamera";
        view.transform.position = new Vector3(-18f, 4f, -6f);
        view.transform.LookAt(LookPoint);
        var camera = view.AddComponent<Camera>();
        // Scenes are laid out for 16:9: a narrower window sees as far to the sides and more above and below.
        camera.minimumAspect = 16f / 9f;
        camera.fieldOfView = 55f;
        camera.farClip = 1000f;
        camera.backgroundColor = new Color(0.015f, 0.02f, 0.045f, 1f);
        view.AddComponent<OrbitAroundTarget>().target = centre;

        var canvas = UiKit.Canvas(scene, "Intro canvas");
        var title = UiKit.Label(canvas, "Title",
            "<color=#FF5A4F>TARGET</color> <color=#5CFF8A>DUEL</color>\n<size=34><color=#C8D0E0>Shoot. Defend. Win.</color></size>",
            UiKit.Centre, new Vector2(0f, 30f), new Vector2(1100f, 240f), fontSize: 130f);
        var skip = UiKit.Label(canvas, "Skip hint", "Click or press any key", UiKit.BottomCentre, new Vector2(0f, 36f),
            new Vector2(600f, 40f), fontSize: 24f);
        skip.color = new Color(0.6f, 0.65f, 0.75f, 0.8f);

        var intro = scene.CreateObject("Intro").AddComponent<Intro>();
        intro.title = title;
    }
}
