using System.Numerics;
using Game.Battle;
using Game.Desktop;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;

namespace Game.Scenes.SettingsProps;

/// <summary>
/// Builds the Settings panel from <see cref="SettingsRows.All"/>: a title, the rows one under the
/// other, and the pages rows open. The menu's Settings screen and the match's menu both show it.
/// </summary>
public static class SettingsPanelProp
{
    public const string Title = "Settings";
    private const float TitleHeight = 76f;
    private const float BottomRoom = 16f;

    /// <summary>The panel's height for <paramref name="rows"/> rows and <paramref name="extra"/> more below them.</summary>
    public static float Height(int rows, float extra = 0f) => TitleHeight + rows * SettingsRowKit.RowHeight + BottomRoom + extra;

    /// <param name="extraBelow">Room kept free under the rows (the match's menu puts its Back button there).</param>
    public static SettingsPanel Build(GameObject parent, Vector2 anchor, Vector2 offset, SettingsStore settings, PlayerMovement? look,
        IReadOnlyList<SettingsRow>? rows = null, float extraBelow = 0f)
    {
        rows ??= SettingsRows.All;
        var width = SettingsRowKit.RowWidth + 40f;
        var box = UiKit.Panel(parent, "Settings", anchor, offset, new Vector2(width, Height(rows.Count, extraBelow)), MenuUi.Backing).gameObject;
        var panel = box.AddComponent<SettingsPanel>();
        var title = UiKit.Label(box, "Settings title", Title, UiKit.TopCentre, new Vector2(0f, -12f), new Vector2(width - 40f, 56f), fontSize: 46f);
        title.color = MenuUi.Accent;
        // A page names itself in the title: "Settings: Controls".
        panel.pageChanged += page => title.text = page is null ? Title : $"{Title}: {page}";

        var body = MenuUi.Group(box, "Body", UiKit.TopCentre, new Vector2(0f, -TitleHeight), new Vector2(SettingsRowKit.RowWidth,
            rows.Count * SettingsRowKit.RowHeight));
        panel.list = MenuUi.FullScreen(body, "Rows");
        panel.pages = MenuUi.FullScreen(body, "Pages");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = MenuUi.Group(panel.list, rows[i].Name, UiKit.TopLeft, new Vector2(0f, -i * SettingsRowKit.RowHeight),
                new Vector2(SettingsRowKit.RowWidth, SettingsRowKit.RowHeight));
            rows[i].Build(new SettingsRowKit(row, panel, settings, look));
        }
        // A page taller than the list makes the panel taller, downwards from its title.
        var listHeight = rows.Count * SettingsRowKit.RowHeight;
        if (panel.tallestPage > listHeight)
        {
            var grow = panel.tallestPage - listHeight;
            var boxArea = box.GetComponent<UiPanel>()!;
            boxArea.size += new Vector2(0f, grow);
            var bodyArea = body.GetComponent<UiElement>()!;
            bodyArea.size += new Vector2(0f, grow);
        }
        return panel;
    }
}
