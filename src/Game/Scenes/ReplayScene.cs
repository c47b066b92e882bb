/*
 * Assembles the replay scene around one "Replay" object that carries the audio source, target
 * spawner, field clock and director. Build makes the room and viewpoint first, then the spawner
 * and its clock, then the status line, because the director is handed references to all of these.
 * The on-screen buttons come last and only call the director, which therefore handles pausing,
 * speed and leaving.
 */
using Game.Accessibility;
using System.Numerics;
using Game.Battle;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;
using Game.Platform.Scenes;
using Game.Replays;

namespace Game.Scenes;

/// <summary>
/// A replay (build index 5): the arena seen from the standing point, the field of the chosen duel's seed, the
/// replay's director, its line of names, turn, clock and pace, and its buttons (pause, normal, double, back).
/// </summary>
public static class ReplayScene
{
    private static readonly Color PanelBacking = new(0.02f, 0.03f, 0.07f, 0.72f);

    public static void Build(Scene scene, SceneContext context)
    {
        var gameData = context.GameData;
        DesktopKeysProp.Add(scene, gameData);
        ArenaProp.Build(scene, gameData, Vector3.Zero);
        var eye = MenuRoom.Player(scene);

        var directorObject = scene.CreateObject("Replay");
        directorObject.AddComponent<AudioSource>().role = AudioRole.Effects;
        var spawner = directorObject.AddComponent<TargetSpawner>();
        spawner.player = eye.transform;
        spawner.gameData = gameData;
        spawner.targetTemplate = FieldTemplates.Target(gameData);
        // The lowest height for a target's centre: half the target's scale plus 0.5 above the
        // floor. A scale of 2 would give 1.5, leaving half a unit under a target that is one unit
        // across before scaling.
        spawner.lowestCentre = ArenaProp.FloorHeight + FieldTemplates.TargetScale * 0.5f + 0.5f;
        // With no replay chosen the seed is null, and the scene is still built.
        spawner.fieldSeed = gameData.replay?.seed;
        var clock = directorObject.AddComponent<FieldClock>();
        // A function rather than the list itself, so the clock reads the spawner's current targets
        // at each call, even if the spawner has replaced its collection.
        clock.targets = () => spawner.targets;
        clock.gameData = gameData;

        var canvas = UiKit.Canvas(scene, "Replay canvas");
        UiKit.Panel(canvas, "Backing", UiKit.TopCentre, new Vector2(0f, -14f), new Vector2(1100f, 100f), PanelBacking);
        // The director gets what Follow returns for this label. The text area is 20 units narrower
        // than the backing and 8 lower, which leaves a margin of 10 at each side.
        var status = PaletteText.Follow(UiKit.Label(canvas, "Status", "", UiKit.TopCentre, new Vector2(0f, -18f), new Vector2(1080f, 92f), fontSize: 28f));

        var director = directorObject.AddComponent<ReplayDirector>();
        director.gameData = gameData;
        director.fieldClock = clock;
        director.spawner = spawner;
        director.status = status;
        director.bulletTemplate = FieldTemplates.Bullet(gameData);

        // Offsets of the buttons' middles from the canvas centre. They stand 220 apart and are 200
        // wide, leaving gaps of 20, and the row spans -430 to 430.
        var xs = new[] { -330f, -110f, 110f, 330f };
        var pause = UiKit.Button(canvas, "Pause", "Pause", UiKit.BottomCentre, new Vector2(xs[0], 24f), new Vector2(200f, 54f), 26f);
        var normal = UiKit.Button(canvas, "Normal speed", "Normal", UiKit.BottomCentre, new Vector2(xs[1], 24f), new Vector2(200f, 54f), 26f);
        var twice = UiKit.Button(canvas, "Double speed", "Double", UiKit.BottomCentre, new Vector2(xs[2], 24f), new Vector2(200f, 54f), 26f);
        var back = UiKit.Button(canvas, "Back", "Back", UiKit.BottomCentre, new Vector2(xs[3], 24f), new Vector2(200f, 54f), 26f);
        pause.onClick.AddListener(director.TogglePause);
        normal.onClick.AddListener(() => director.SetSpeed(1f));
        twice.onClick.AddListener(() => director.SetSpeed(2f));
        back.onClick.AddListener(director.Leave);
    }
}
