using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Desktop;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;
using Game.Scenes.SettingsProps;

namespace Game.Scenes.Props;

/// <summary>Builds the pause menu of the battle and practice scenes on a canvas of its own, over everything else.</summary>
public static class PauseProp
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Opaque = new(0.05f, 0.06f, 0.1f, 1f);
    private static readonly Color LeaveColour = new(0.6f, 0.14f, 0.14f, 0.92f);
    private const float BackRoom = 76f;

    /// <param name="leaveCaption">The way out's caption ("Forfeit", "Leave practice").</param>
    public static PauseMenu Build(Scene scene, GameData gameData, PlayerMovement look, string leaveCaption, string subtitle)
    {
        var canvas = UiKit.Canvas(scene, "Pause canvas", sortingOrder: 3);
        var panel = MenuUi.FullScreen(canvas, "Pause menu");
        // The dim covers the whole view and catches the pointer: no look drag or fire button under it.
        var dim = panel.CreateChild("Dim").AddComponent<UiPanel>();
        dim.fillParent = true;
        dim.color = Dim;
        dim.cornerRoundness = 0f;
        dim.raycastTarget = true;
        // Opaque: the match's own notices ("Opponent's turn") must not show through the menu's heading.
        var box = UiKit.Panel(panel, "Box", UiKit.Centre, Vector2.Zero, new Vector2(660f, 360f), Opaque).gameObject;
        UiKit.Label(box, "Title", "Menu", UiKit.TopCentre, new Vector2(0f, -18f), new Vector2(600f, 56f), fontSize: 46f).color = MenuUi.Accent;
        UiKit.Label(box, "Subtitle", subtitle, UiKit.TopCentre, new Vector2(0f, -74f), new Vector2(600f, 32f), fontSize: 22f).color = MenuUi.Hint;

        var menu = canvas.AddComponent<PauseMenu>();
        var choices = MenuUi.FullScreen(box, "Choices");
        var openSettings = UiKit.Button(choices, "Settings", SettingsPanelProp.Title, UiKit.TopCentre, new Vector2(0f, -140f), new Vector2(300f, 64f), 28f);
        openSettings.onClick.AddListener(menu.OpenSettings);
        var resume = UiKit.Button(choices, "Resume", "Resume", UiKit.BottomCentre, new Vector2(-150f, 30f), new Vector2(260f, 64f), 28f);
        resume.onClick.AddListener(menu.Close);
        var leave = UiKit.Button(choices, "Leave", leaveCaption, UiKit.BottomCentre, new Vector2(150f, 30f), new Vector2(260f, 64f), 28f);
        leave.normalColor = LeaveColour;
        leave.onClick.AddListener(menu.AskToLeave);

        var confirmation = MenuUi.FullScreen(box, "Confirmation");
        var question = UiKit.Label(confirmation, "Question", "", UiKit.TopCentre, new Vector2(0f, -100f), new Vector2(580f, 140f), fontSize: 30f);
        var confirm = UiKit.Button(confirmation, "Confirm", "Forfeit", UiKit.BottomCentre, new Vector2(-150f, 30f), new Vector2(260f, 64f), 28f);
        confirm.normalColor = LeaveColour;
        confirm.onClick.AddListener(menu.ConfirmLeave);
        var keep = UiKit.Button(confirmation, "Keep playing", "Keep playing", UiKit.BottomCentre, new Vector2(150f, 30f), new Vector2(260f, 64f), 28f);
        keep.onClick.AddListener(menu.KeepPlaying);

        // The same Settings as the menu's, in place of the box, with a way back to it.
        var settings = SettingsPanelProp.Build(panel, UiKit.Centre, Vector2.Zero, gameData.Settings, look, extraBelow: BackRoom);
        settings.GetComponent<UiPanel>()!.color = Opaque;
        var back = UiKit.Button(settings.gameObject, "Back", "Back", UiKit.BottomCentre, new Vector2(0f, 18f), new Vector2(260f, 56f), 28f);
        back.onClick.AddListener(menu.Back);

        var capture = canvas.AddComponent<CursorCapture>();
        capture.menu = menu;
        capture.look = look;

        menu.panel = panel;
        menu.box = box;
        menu.choices = choices;
        menu.confirmation = confirmation;
        menu.settings = settings;
        menu.question = question;
        menu.confirmCaption = confirm.gameObject.GetComponentInChildren<TextLabel>()!;
        return menu;
    }
}
