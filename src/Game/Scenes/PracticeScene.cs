using Game.Accessibility;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Practice;
using Game.Scenes.Props;
using Game.Widgets;

namespace Game.Scenes;

/// <summary>
/// Practice (build index 4): the arena, the practice avatar, a field drawn from a random seed, the
/// countdown, the practice clock and HUD, and the result panel with its "Again" and "Menu" buttons,
/// wired to the practice director. The texts around the run follow the mode the menu chose.
/// </summary>
public static class PracticeScene
{
    private static readonly Color PanelBacking = new(0.02f, 0.03f, 0.07f, 0.8f);
    private static readonly Color AgainGlow = new(1f, 0.55f, 0.1f, 1f);
    private static readonly Color MenuGlow = new(0.2f, 0.55f, 1f, 1f);

    public static void Build(Scene scene, SceneContext context)
    {
        SoundCueProp.Build(scene);
        DesktopKeysProp.Add(scene, context.GameData);
        var gameData = context.GameData;
        var control = context.PracticeControl;
        var rules = control.Rules;
        var defending = rules.Counting == CountedTargets.MarkedOnly;

        ArenaProp.Build(scene, gameData, Vector3.Zero);
        var avatar = AvatarProp.Build<PracticePlayer, PlayerShooting>(scene, gameData, FieldTemplates.Bullet(gameData));
        var player = (PracticePlayer)avatar.Player;
        player.practiceControl = control;

        var directorObject = FieldTemplates.FieldDirector(scene, "PracticeManager", gameData, avatar);

        var canvas = UiKit.Canvas(scene, "Practice canvas");
        Title(canvas, rules);
        UiKit.Label(canvas, "Clock caption", rules.ClockCaption, UiKit.TopCentre, new Vector2(0f, -14f),
            new Vector2(260f, 28f), fontSize: 22f);
        var clock = UiKit.Label(canvas, "Clock", PracticeTimer.Format(control.initialTime), UiKit.TopCentre, new Vector2(0f, -40f),
            new Vector2(260f, 66f), fontSize: 54f);
        var clockTimer = clock.gameObject.AddComponent<PracticeTimer>();
        clockTimer.practiceControl = control;
        var hud = HudProp.Build(canvas, gameData, avatar.Shooting, rules.CounterCaption, defending,
            TargetStateWords.Legend(defending));
        hud.Bullets.gameObject.AddComponent<PracticeBullet>().practiceControl = control;
        hud.TargetsLeft.gameObject.AddComponent<PracticeTargetLeft>().practiceControl = control;
        HudProp.Countdown(canvas, rules.CountdownText);
        var run = new PracticeRun(control, avatar.Shooting, gameData.Engine);
        avatar.Shooting.mode = run;
        avatar.Shooting.hud = hud.Root;

        var shootOver = BuildResultPanel(scene, gameData, avatar, out var again, out var menu);

        var director = directorObject.AddComponent<PracticeManager>();
        director.gameData = gameData;
        director.practiceControl = control;
        director.player = player;
        director.hud = hud.Root;
        director.shootOver = shootOver;
        director.run = run;
        clockTimer.practiceManager = director;
        again.released.AddListener(control.RestartTraining);
        menu.released.AddListener(director.BackToMenu);

        var pause = PauseProp.Build(scene, gameData, avatar.Movement, "Leave practice", "The run goes on while this menu is open");
        pause.canOpen = () => !shootOver.activeSelf;
        pause.leave = director.BackToMenu;
        // The run begins when its countdown ends: the menu gives way, so none of the run is lost to it.
        OnCountdownComplete.RegisterListener(scene.Engine.Events(), scene.Scope, _ => pause.Close());
    }

    private static void Title(GameObject canvas, TurnRules rules)
    {
        var heading = UiKit.Label(canvas, "Mode", rules.Title, UiKit.TopLeft, new Vector2(24f, -16f), new Vector2(460f, 36f),
            fontSize: 30f, alignment: TextAlignment.UpperLeft);
        heading.color = Color.Lerp(AccessibilitySettings.Of(canvas.engine).Palette.For(rules.Marks), Color.White, 0.3f);
        var task = UiKit.Label(canvas, "Task", rules.Task, UiKit.TopLeft, new Vector2(24f, -54f), new Vector2(460f, 64f),
            fontSize: 22f, alignment: TextAlignment.UpperLeft);
        // At a large text size the lines wrap and grow downwards rather than run under the clock.
        heading.maxTextZoom = task.maxTextZoom = new System.Numerics.Vector2(1.1f, float.PositiveInfinity);
    }

    /// <summary>
    /// The result panel: the result line on screen (its first text label) and, in front of the
    /// player, "Again" with "Menu" below it. The director turns the view to the first button, so
    /// stacking them keeps the panel centred on screen.
    /// </summary>
    private static GameObject BuildResultPanel(Scene scene, GameData gameData, Avatar avatar, out TargetButton again, out TargetButton menu)
    {
        // Holds both the text canvas and the target buttons, so one SetActive call shows or hides
        // them together.
        var panel = scene.CreateObject("Practice over");
        var texts = UiKit.Canvas(panel, "Texts", sortingOrder: 1);
        UiKit.Panel(texts, "Backing", UiKit.TopCentre, new Vector2(0f, -120f), new Vector2(700f, 150f), PanelBacking);
        // Keep this label ahead of the hint, since the result goes to the panel's first one. It
        // spans -128 to -218, where the hint begins, inside a backing that ends at -270.
        UiKit.Label(texts, "Result", "", UiKit.TopCentre, new Vector2(0f, -128f), new Vector2(680f, 90f), fontSize: 64f);
        UiKit.Label(texts, "Hint", "Choose Again to try once more, or Menu to leave", UiKit.TopCentre, new Vector2(0f, -218f),
            new Vector2(680f, 40f), fontSize: 24f);

        var player = avatar.Body.transform;
        // Offsets count from the standing point at height 1.7: Again lands at 4.7 and Menu at 0.5,
        // both 16 ahead.
        again = ResultButton(panel, "Again", new Vector3(0f, 3f, 16f), gameData, player, AgainGlow);
        menu = ResultButton(panel, "Menu", new Vector3(0f, -1.2f, 16f), gameData, player, MenuGlow);
        panel.SetActive(false);
        return panel;
    }

    private static TargetButton ResultButton(GameObject panel, string caption, Vector3 offset, GameData gameData, Transform player, Color glow)
    {
        return TargetButtonProp.Build(panel, caption, caption, AvatarProp.StandingPoint + offset, gameData, player, glow);
    }
}
