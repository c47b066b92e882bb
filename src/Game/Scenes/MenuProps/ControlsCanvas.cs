using System.Numerics;
using Game.Controls;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>The Controls screen's board: a row per action with its keys and pad buttons and a Change for each, the pad's look speed, "Reset to defaults", and the status line.</summary>
public static class ControlsCanvas
{
    private const float RowSpacing = 40f;
    private const float FirstRow = -104f;

    public static void Build(GameObject overlay, ControlsScreen screen)
    {
        var panel = UiKit.Panel(overlay, "Controls board", UiKit.TopLeft, new Vector2(60f, MenuUi.BelowTopBar), new Vector2(880f, 610f), MenuUi.Backing).gameObject;
        UiKit.Label(panel, "Controls title", "Controls", UiKit.TopCentre, new Vector2(0f, -8f), new Vector2(840f, 50f), fontSize: 40f).color = MenuUi.Accent;
        Heading(panel, "Action heading", "Action", 24f, 250f);
        Heading(panel, "Keys heading", "Keys", 284f, 260f);
        Heading(panel, "Pad heading", "Pad", 584f, 260f);

        var y = FirstRow;
        foreach (var info in ActionInfo.All)
        {
            var name = info.Action.ToString();
            Cell(panel, $"{name} action", info.Name, 24f, y, 250f);
            var keys = Cell(panel, $"{name} keys", "", 284f, y, 190f);
            var changeKey = UiKit.Button(panel, $"Change {name} key", "Change", UiKit.TopLeft, new Vector2(478f, y), new Vector2(92f, 34f), 20f);
            var pad = Cell(panel, $"{name} pad", "", 584f, y, 180f);
            var changePad = UiKit.Button(panel, $"Change {name} pad", "Change", UiKit.TopLeft, new Vector2(770f, y), new Vector2(92f, 34f), 20f);
            changeKey.onClick.AddListener(() => screen.Change(info.Action, pad: false));
            changePad.onClick.AddListener(() => screen.Change(info.Action, pad: true));
            screen.rows.Add(new ControlsScreen.Row(info.Action, keys, pad, changeKey, changePad));
            y -= RowSpacing;
        }

        y -= 6f;
        Cell(panel, "Pad speed caption", "Pad look speed", 24f, y, 250f);
        var slower = UiKit.Button(panel, "Pad slower", "-", UiKit.TopLeft, new Vector2(284f, y), new Vector2(48f, 34f), 24f);
        screen.padSpeed = Cell(panel, "Pad speed", "", 340f, y, 110f);
        screen.padSpeed.alignment = TextAlignment.MiddleCenter;
        var faster = UiKit.Button(panel, "Pad faster", "+", UiKit.TopLeft, new Vector2(458f, y), new Vector2(48f, 34f), 24f);
        slower.onClick.AddListener(() => screen.ChangePadSpeed(-1));
        faster.onClick.AddListener(() => screen.ChangePadSpeed(+1));
        var reset = UiKit.Button(panel, "Reset to defaults", "Reset to defaults", UiKit.TopLeft, new Vector2(584f, y), new Vector2(278f, 34f), 22f);
        reset.onClick.AddListener(screen.ResetToDefaults);

        screen.status = UiKit.Label(panel, "Controls status", "", UiKit.BottomCentre, new Vector2(0f, 12f), new Vector2(840f, 36f), fontSize: 22f);
        screen.status.color = MenuUi.NoticeColor;
    }

    private static void Heading(GameObject panel, string name, string text, float x, float width) =>
        UiKit.Label(panel, name, text, UiKit.TopLeft, new Vector2(x, -62f), new Vector2(width, 32f), fontSize: 22f, alignment: TextAlignment.MiddleLeft).color = MenuUi.Hint;

    private static TextLabel Cell(GameObject panel, string name, string text, float x, float y, float width) =>
        UiKit.Label(panel, name, text, UiKit.TopLeft, new Vector2(x, y), new Vector2(width, 34f), fontSize: 22f, alignment: TextAlignment.MiddleLeft);
}
