/*
 * Lays out the key and pad binding page in code and hands its live parts to a ControlsScreen.
 * Build walks ActionInfo.All once, moving a running y down from the headings, so the look-speed
 * row and the status line land below however many actions there are. The buttons only call back
 * into the screen, which also receives the labels whose text is left empty here. Height repeats
 * the same vertical sums, so a change to the spacing in Build has to be made there too.
 */
using System.Numerics;
using Game.Controls;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The Controls page of the Settings panel: a row per action with its keys and pad buttons and a
/// Change for each, the pad's look speed, "Reset to defaults", and the status line.
/// </summary>
public static class ControlsCanvas
{
    /// <summary>
    /// Two units more than CellHeight, which is the gap between neighbouring rows.
    /// </summary>
    private const float RowSpacing = 32f;
    private const float CellHeight = 30f;
    private const float FirstRow = -34f;
    private const float FontSize = 18f;
    // Within the settings rows' width (620): action, keys and their Change, pad and its Change.
    private const float ActionWidth = 170f;
    /// <summary>
    /// The columns are chained by hand: keys end at 172 + 112 = 284, their Change runs from 286 to
    /// 356, the pad starts at 364 and ends at 548, and its Change runs from 550 to 620, the full
    /// width. Widening one means moving those after it.
    /// </summary>
    private const float KeysAt = 172f;
    private const float KeysWidth = 112f;
    private const float PadAt = 364f;
    private const float PadWidth = 184f;
    private const float ChangeWidth = 70f;

    /// <summary>The page's height: the headings, a row per action, the look-speed row and the status line.</summary>
    public static float Height => -FirstRow + ActionInfo.All.Count * RowSpacing + 4f + RowSpacing + 40f;

    /// <summary>
    /// Call it once per screen: rows are appended to screen.rows without clearing it, and the
    /// listeners are added each time.
    /// </summary>
    public static void Build(GameObject page, ControlsScreen screen)
    {
        Heading(page, "Action heading", "Action", 0f, ActionWidth);
        Heading(page, "Keys heading", "Keys", KeysAt, KeysWidth);
        Heading(page, "Pad heading", "Pad", PadAt, PadWidth);

        // Offsets count from the page's top left, so going down means a more negative y.
        var y = FirstRow;
        foreach (var info in ActionInfo.All)
        {
            // The action's identifier keeps object names distinct per row, while the visible
            // caption comes from info.Name.
            var name = info.Action.ToString();
            Cell(page, $"{name} action", info.Name, 0f, y, ActionWidth);
            var keys = Cell(page, $"{name} keys", "", KeysAt, y, KeysWidth);
            var changeKey = UiKit.Button(page, $"Change {name} key", "Change", UiKit.TopLeft, new Vector2(KeysAt + KeysWidth + 2f, y), new Vector2(ChangeWidth, CellHeight - 2f), 16f);
            var pad = Cell(page, $"{name} pad", "", PadAt, y, PadWidth);
            var changePad = UiKit.Button(page, $"Change {name} pad", "Change", UiKit.TopLeft, new Vector2(PadAt + PadWidth + 2f, y), new Vector2(ChangeWidth, CellHeight - 2f), 16f);
            // Each pass of the loop has its own info, so each handler keeps the action of its own
            // row.
            changeKey.onClick.AddListener(() => screen.Change(info.Action, pad: false));
            changePad.onClick.AddListener(() => screen.Change(info.Action, pad: true));
            screen.rows.Add(new ControlsScreen.Row(info.Action, keys, pad, changeKey, changePad));
            y -= RowSpacing;
        }

        y -= 4f;
        Cell(page, "Pad speed caption", "Pad look speed", 0f, y, ActionWidth);
        // Minus, value and plus span 172 to 356, the same stretch as the keys column with its
        // Change.
        var slower = UiKit.Button(page, "Pad slower", "-", UiKit.TopLeft, new Vector2(KeysAt, y), new Vector2(40f, CellHeight), 22f);
        screen.padSpeed = Cell(page, "Pad speed", "", KeysAt + 42f, y, 100f);
        screen.padSpeed.alignment = TextAlignment.MiddleCenter;
        var faster = UiKit.Button(page, "Pad faster", "+", UiKit.TopLeft, new Vector2(KeysAt + 144f, y), new Vector2(40f, CellHeight), 22f);
        slower.onClick.AddListener(() => screen.ChangePadSpeed(-1));
        faster.onClick.AddListener(() => screen.ChangePadSpeed(+1));
        var reset = UiKit.Button(page, "Reset to defaults", "Reset to defaults", UiKit.TopLeft, new Vector2(PadAt, y), new Vector2(PadWidth + 2f + ChangeWidth, CellHeight), FontSize);
        reset.onClick.AddListener(screen.ResetToDefaults);

        // y still stands at the look-speed row, so this drops one row and 4 more; with n actions
        // the line ends at 106 + 32n, 4 short of Height.
        screen.status = UiKit.Label(page, "Controls status", "", UiKit.TopLeft, new Vector2(0f, y - RowSpacing - 4f), new Vector2(620f, 32f), fontSize: FontSize);
        screen.status.color = MenuUi.NoticeColor;
    }

    private static void Heading(GameObject page, string name, string text, float x, float width) =>
        UiKit.Label(page, name, text, UiKit.TopLeft, new Vector2(x, 0f), new Vector2(width, CellHeight), fontSize: FontSize, alignment: TextAlignment.MiddleLeft).color = MenuUi.Hint;

    private static TextLabel Cell(GameObject page, string name, string text, float x, float y, float width) =>
        UiKit.Label(page, name, text, UiKit.TopLeft, new Vector2(x, y), new Vector2(width, CellHeight), fontSize: FontSize, alignment: TextAlignment.MiddleLeft);
}
