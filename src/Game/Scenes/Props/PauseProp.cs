using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Desktop;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;

namespace Game.Scenes.Props;

/// <summary>Builds the pause menu of the battle and practice scenes on a canvas of its own, over everything else.</summary>
public static class PauseProp
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Opaque = new(0.05f, 0.06f, 0.1f, 1f);
    private static readonly Color LeaveColour = new(0.6f, 0.14f, 0.14f, 0.92f);
    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);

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
        var box = UiKit.Panel(panel, "Box", UiKit.Centre, Vector2.Zero, new Vector2(660f, 560f), Opaque).gameObject;
        UiKit.Label(box, "Title", "Menu", UiKit.TopCentre, new Vector2(0f, -18f), new Vector2(600f, 56f), fontSize: 46f).color = MenuUi.Accent;
        UiKit.Label(box, "Subtitle", subtitle, UiKit.TopCentre, new Vector2(0f, -74f), new Vector2(600f, 32f), fontSize: 22f).color = MenuUi.Hint;

        var choices = MenuUi.FullScreen(box, "Choices");
        var sound = choices.AddComponent<SoundControls>();
        sound.settings = gameData.Settings;
        Caption(choices, "Volume caption", "Volume", -140f);
        sound.volume = MenuUi.Slider(choices, "Volume", UiKit.TopLeft, new Vector2(230f, -146f), new Vector2(300f, 28f), 0f, 100f, 80f);
        sound.volumeText = Value(choices, "Volume value", -140f);
        sound.mute = MenuUi.Toggle(choices, "Mute", UiKit.TopLeft, new Vector2(36f, -190f), side: 36f);
        UiKit.Label(choices, "Mute caption", "Mute (M)", UiKit.TopLeft, new Vector2(84f, -188f), new Vector2(200f, 40f),
            fontSize: 25f, alignment: TextAlignment.MiddleLeft);

        Caption(choices, "Sensitivity caption", "Look sensitivity", -250f);
        var sensitivity = MenuUi.Slider(choices, "Sensitivity", UiKit.TopLeft, new Vector2(230f, -256f), new Vector2(300f, 28f), 1f, 100f, 10f);
        var sensitivityText = Value(choices, "Sensitivity value", -250f);
        var binder = choices.AddComponent<LookSensitivityControl>();
        binder.settings = gameData.Settings;
        binder.slider = sensitivity;
        binder.valueText = sensitivityText;
        binder.look = look;

        Caption(choices, "Field of view caption", "Field of view", -304f);
        var options = choices.AddComponent<LookOptionsControl>();
        options.settings = gameData.Settings;
        options.look = look;
        options.fieldOfView = MenuUi.Slider(choices, "Field of view", UiKit.TopLeft, new Vector2(230f, -310f), new Vector2(300f, 28f),
            PlayerMovement.MinFieldOfView, PlayerMovement.MaxFieldOfView, PlayerMovement.DefaultFieldOfView);
        options.fieldOfViewText = Value(choices, "Field of view value", -304f);
        options.invertY = MenuUi.Toggle(choices, "Invert Y", UiKit.TopLeft, new Vector2(36f, -360f), side: 36f);
        UiKit.Label(choices, "Invert Y caption", "Invert Y", UiKit.TopLeft, new Vector2(84f, -358f), new Vector2(200f, 40f),
            fontSize: 25f, alignment: TextAlignment.MiddleLeft);
        options.dragToLook = MenuUi.Toggle(choices, "Drag to look", UiKit.TopLeft, new Vector2(300f, -360f), side: 36f);
        UiKit.Label(choices, "Drag to look caption", "Drag to look", UiKit.TopLeft, new Vector2(348f, -358f), new Vector2(240f, 40f),
            fontSize: 25f, alignment: TextAlignment.MiddleLeft);

        var menu = canvas.AddComponent<PauseMenu>();
        var resume = UiKit.Button(choices, "Resume", "Resume", UiKit.BottomCentre, new Vector2(-150f, 30f), new Vector2(260f, 64f), 28f);
        resume.onClick.AddListener(menu.Close);
        var leave = UiKit.Button(choices, "Leave", leaveCaption, UiKit.BottomCentre, new Vector2(150f, 30f), new Vector2(260f, 64f), 28f);
        leave.normalColor = LeaveColour;
        leave.onClick.AddListener(menu.AskToLeave);

        var confirmation = MenuUi.FullScreen(box, "Confirmation");
        var question = UiKit.Label(confirmation, "Question", "", UiKit.TopCentre, new Vector2(0f, -130f), new Vector2(580f, 150f), fontSize: 30f);
        var confirm = UiKit.Button(confirmation, "Confirm", "Forfeit", UiKit.BottomCentre, new Vector2(-150f, 30f), new Vector2(260f, 64f), 28f);
        confirm.normalColor = LeaveColour;
        confirm.onClick.AddListener(menu.ConfirmLeave);
        var keep = UiKit.Button(confirmation, "Keep playing", "Keep playing", UiKit.BottomCentre, new Vector2(150f, 30f), new Vector2(260f, 64f), 28f);
        keep.onClick.AddListener(menu.KeepPlaying);

        var capture = canvas.AddComponent<CursorCapture>();
        capture.menu = menu;
        capture.look = look;

        menu.panel = panel;
        menu.choices = choices;
        menu.confirmation = confirmation;
        menu.question = question;
        menu.confirmCaption = confirm.gameObject.GetComponentInChildren<TextLabel>()!;
        return menu;
    }

    private static void Caption(GameObject parent, string name, string text, float y) =>
        UiKit.Label(parent, name, text, UiKit.TopLeft, new Vector2(36f, y), new Vector2(190f, 40f), fontSize: 25f, alignment: TextAlignment.MiddleLeft);

    private static TextLabel Value(GameObject parent, string name, float y)
    {
        var label = UiKit.Label(parent, name, "", UiKit.TopLeft, new Vector2(548f, y), new Vector2(90f, 40f), fontSize: 25f, alignment: TextAlignment.MiddleLeft);
        label.color = MenuUi.Accent;
        return label;
    }
}
