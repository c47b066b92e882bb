using Game.Accessibility;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;
using Game.Widgets;

namespace Game.Scenes;

/// <summary>
/// The online duel (build index 3): the arena, the avatar, the target field, the match HUD, the
/// countdown, and the opponent's-turn, game-over and disconnected panels, wired to the director.
/// </summary>
public static class BattleScene
{
    private static readonly Color PanelBacking = new(0.02f, 0.03f, 0.07f, 0.72f);
    private static readonly Color RematchGlow = new(0.1f, 0.9f, 0.3f, 1f);
    private static readonly Color MenuGlow = new(0.2f, 0.55f, 1f, 1f);

    public static void Build(Scene scene, SceneContext context)
    {
        SoundCueProp.Build(scene);
        DesktopKeysProp.Add(scene, context.GameData);
        var gameData = context.GameData;
        ArenaProp.Build(scene, gameData, Vector3.Zero);
        var avatar = AvatarProp.Build(scene, gameData, FieldTemplates.Bullet(gameData));

        var directorObject = FieldTemplates.FieldDirector(scene, "GameManager", gameData, avatar);

        var canvas = UiKit.Canvas(scene, "Game canvas");
        var info = PaletteText.Follow(UiKit.Label(canvas, "Info", "", UiKit.TopLeft, new Vector2(24f, -18f), new Vector2(320f, 130f),
            fontSize: 30f, alignment: TextAlignment.UpperLeft));
        // At a large text size its lines wrap and grow downwards rather than run under the clock.
        info.maxTextZoom = new Vector2(1.5f, float.PositiveInfinity);
        var defending = gameData.user.role == User.Role.DEFENDER;
        var clockCaption = UiKit.Label(canvas, "Clock caption", "", UiKit.TopCentre, new Vector2(0f, -14f),
            new Vector2(520f, 28f), fontSize: 22f);
        // The waiting defender has no time of its own yet: its clock stays empty until the shooter's time is known.
        var clock = UiKit.Label(canvas, "Clock", defending ? "" : "0.00", UiKit.TopCentre, new Vector2(0f, -40f), new Vector2(260f, 66f), fontSize: 54f);
        clock.gameObject.AddComponent<Game.Ui.Timer>().gameData = gameData;
        var reconnecting = UiKit.Label(canvas, "Server wait", "", UiKit.TopCentre, new Vector2(0f, -112f), new Vector2(900f, 40f), fontSize: 30f);
        reconnecting.color = MenuUi.NoticeColor;
        reconnecting.gameObject.AddComponent<Game.Ui.ServerWaitNotice>().wait = gameData.Online.ServerWait;
        var captions = clockCaption.gameObject.AddComponent<Game.Ui.ClockCaption>();
        captions.gameData = gameData;
        captions.caption = clockCaption;
        captions.limit = UiKit.Label(canvas, "Clock limit", "", UiKit.TopCentre, new Vector2(135f, -54f), new Vector2(100f, 40f),
            fontSize: 30f, alignment: TextAlignment.MiddleLeft);
        // The shooter's counter goes up with every hit; the defender's counts the hits still to defend.
        var hudParts = HudProp.Build(canvas, gameData, avatar.Shooting, defending ? "TARGETS LEFT" : "HITS", defending,
            TargetStateWords.Legend(defending));
        hudParts.Bullets.gameObject.AddComponent<BulletDisplay>().gameData = gameData;
        hudParts.TargetsLeft.gameObject.AddComponent<TargetLeft>().gameData = gameData;
        var hud = hudParts.Root;
        avatar.Shooting.hud = hud;
        var countdown = HudProp.Countdown(canvas);
        var opponentTurn = BuildOpponentTurn(canvas, gameData, avatar, directorObject.GetComponent<TargetSpawner>());

        var gameOver = BuildPanel(scene, "Game over", gameData, avatar, out var buttons, withOutcome: true);
        var rematch = buttons.Add("Rematch", "Rematch", RematchGlow, x: -2.8f);
        rematch.released.AddListener(gameData.Rematch);
        var leave = buttons.Add("Menu", "Menu", MenuGlow, x: 2.8f);
        var botCountdown = gameOver.AddComponent<BotRematchCountdown>();
        botCountdown.gameData = gameData;
        botCountdown.line = UiKit.Label(gameOver.GetComponentInChildren<Canvas>(includeInactive: true)!.gameObject, "Bot countdown", "",
            UiKit.BottomCentre, new Vector2(0f, 36f), new Vector2(1000f, 44f), fontSize: 30f);
        botCountdown.line.color = MenuUi.NoticeColor;
        var notice = BuildRematchNotice(gameOver);

        var disconnected = BuildPanel(scene, "Disconnected", gameData, avatar, out var disconnectedButtons);
        disconnected.GetComponentInChildren<TextLabel>(includeInactive: true)!.text =
            "<size=110>Connection lost</size>\n<size=60>The match cannot go on.</size>";
        var disconnectedLeave = disconnectedButtons.Add("Menu", "Menu", MenuGlow, x: 0f);

        directorObject.AddComponent<OpponentShotReplay>().gameData = gameData;
        var director = directorObject.AddComponent<GameManager>();
        director.gameData = gameData;
        director.online = context.Online;
        director.player = avatar.Player;
        director.hud = hud;
        director.countdown = countdown;
        director.gameOver = gameOver;
        director.disconnected = disconnected;
        director.opponentTurn = opponentTurn;
        director.info = info;
        director.rematch = rematch;
        director.notice = notice;
        director.outcome = gameOver.GetComponentsInChildren<TextLabel>(includeInactive: true).Single(label => label.gameObject.name == "Outcome");
        director.gameCanvas = canvas;
        director.ratingChange = directorObject.AddComponent<RatingChange>();
        director.ratingChange.gameData = gameData;
        director.ratingChange.online = context.Online;
        leave.released.AddListener(director.Quit);
        disconnectedLeave.released.AddListener(director.LeaveFromDisconnected);

        var pause = PauseProp.Build(scene, gameData, avatar.Movement, "Forfeit", "The match goes on while this menu is open");
        pause.canOpen = () => director.MatchUnderWay;
        pause.leave = () => _ = director.Forfeit();
        pause.confirmLeaving = true;
        // The player's own turn begins: the menu gives way, so none of the turn is lost to it. The defender's turn
        // begins with its countdown, which it should see.
        gameData.Match.Phase.Bind(scene.Scope, (before, after) =>
        {
            if (after.Stage != before.Stage && after.Stage is MatchStage.Countdown or MatchStage.OwnTurn) pause.Close();
        });
    }

    private static GameObject BuildOpponentTurn(GameObject canvas, GameData gameData, Avatar avatar, TargetSpawner? field)
    {
        var panel = canvas.CreateChild("Opponent turn");
        // A notice, not a control: a drag on it still turns the view, so the waiting player can look round.
        var cover = panel.AddComponent<UiElement>();
        cover.fillParent = true;
        cover.raycastTarget = false;
        UiKit.Panel(panel, "Backing", UiKit.TopCentre, new Vector2(0f, -110f), new Vector2(620f, 170f), PanelBacking);
        UiKit.Label(panel, "Text", "<size=54>Opponent's turn</size>\n<size=30>Watch the field</size>", UiKit.TopCentre,
            new Vector2(0f, -110f), new Vector2(620f, 130f));
        var watch = panel.AddComponent<OpponentTurnWatch>();
        watch.gameData = gameData;
        watch.view = avatar.Body.transform;
        watch.standingPoint = AvatarProp.StandingPoint;
        watch.field = field;
        watch.line = UiKit.Label(panel, "What happened", "", UiKit.TopCentre, new Vector2(0f, -236f), new Vector2(600f, 40f), fontSize: 28f);
        watch.line.color = MenuUi.NoticeColor;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The rematch notice below the target buttons: three lines (who plays whom) at a size read from
    /// across the room, in a box tall enough that the label never has to shrink them.
    /// </summary>
    private static TextLabel BuildRematchNotice(GameObject gameOver)
    {
        var texts = gameOver.GetComponentInChildren<Canvas>(includeInactive: true)!.gameObject;
        var panel = texts.CreateChild("Rematch notice");
        var area = panel.AddComponent<UiElement>();
        area.fillParent = true;
        area.raycastTarget = false;
        // At a large text size the notice grows up to the target buttons' captions, no further: it stands
        // lower then, near the bottom of the view, so that it can grow as far as its text may.
        var backing = UiKit.Panel(panel, "Backing", UiKit.BottomCentre, new Vector2(0f, 90f), new Vector2(900f, 150f), PanelBacking);
        backing.keepBelowMiddle = CaptionsBottom;
        MenuProps.LargeTextPlace.Set(backing, new Vector2(0f, 18f), new Vector2(900f, 146f));
        var label = PaletteText.Follow(MenuProps.LargeTextPlace.Set(UiKit.Label(panel, "Text", "", UiKit.BottomCentre, new Vector2(0f, 93f), new Vector2(880f, 144f),
            fontSize: RematchNoticeSize), new Vector2(0f, 21f), new Vector2(880f, 140f)));
        panel.SetActive(false);
        return label;
    }

    /// <summary>How far above the middle of the view the target buttons of the match's end reach, in canvas units.</summary>
    private const float ButtonsTop = 36f;
    /// <summary>How far below the middle of the view their captions reach, in canvas units.</summary>
    private const float CaptionsBottom = 118f;

    /// <summary>The rematch notice's font size in canvas units: three lines of it fit the notice's box unshrunk.</summary>
    public const float RematchNoticeSize = 40f;

    /// <summary>A panel of the match's end: a message on screen and target buttons in front of the player.</summary>
    private static GameObject BuildPanel(Scene scene, string name, GameData gameData, Avatar avatar, out PanelButtons buttons,
        bool withOutcome = false)
    {
        var panel = scene.CreateObject(name);
        var texts = UiKit.Canvas(panel, "Texts", sortingOrder: 1);
        // At a large text size the backing grows sideways and up to the target buttons, no further.
        UiKit.Panel(texts, "Backing", UiKit.TopCentre, new Vector2(0f, -30f), new Vector2(900f, 290f), PanelBacking).keepAboveMiddle = ButtonsTop;
        // The message comes first among the panel's labels: the director writes the winner line and the notices there.
        var messageBox = withOutcome ? new Vector2(860f, 130f) : new Vector2(860f, 270f);
        PaletteText.Follow(UiKit.Label(texts, "Message", "", UiKit.TopCentre, new Vector2(0f, withOutcome ? -180f : -40f), messageBox, fontSize: 48f));
        if (withOutcome)
            UiKit.Label(texts, "Outcome", "", UiKit.TopCentre, new Vector2(0f, -40f), new Vector2(860f, 135f), fontSize: 48f);
        buttons = new PanelButtons(panel, gameData, avatar.Body.transform);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Places a panel's target buttons in front of the player's standing point.</summary>
    private sealed class PanelButtons(GameObject panel, GameData gameData, Transform player)
    {
        public TargetButton Add(string name, string caption, Color glow, float x)
        {
            // Positions are offsets from the fixed standing point, 1.2 down and 14 along z, so the
            // buttons do not follow the way the player is facing when the panel appears.
            var position = AvatarProp.StandingPoint + new Vector3(x, -1.2f, 14f);
            return TargetButtonProp.Build(panel, name, caption, position, gameData, player, glow);
        }
    }
}
