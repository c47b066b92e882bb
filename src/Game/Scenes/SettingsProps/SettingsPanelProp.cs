using System.Numerics;
using Game.Battle;
using Game.Desktop;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;

namespace Game.Scenes.SettingsProps;

/// <summary>
/// Builds the Settings panel from <see cref="SettingsRows.All"/>: a title, the rows one under the
/// other (with arrows when not all fit the window), and the pages rows open. The menu's Settings
/// screen and the match's menu both show it.
/// </summary>
public static class SettingsPanelProp
{
    public const string Title = "Settings";
    private const float TitleHeight = 62f;
    private const float BottomRoom = 10f;

    /// <param name="extraBelow">Room kept free under the rows (the match's menu puts its Back button there).</param>
    public static SettingsPanel Build(GameObject parent, Vector2 anchor, Vector2 offset, SettingsStore settings, PlayerMovement? look,
        IReadOnlyList<SettingsRow>? rows = null, float extraBelow = 0f)
    {
        rows ??= SettingsRows.All;
        var width = SettingsRowKit.RowWidth + 40f;
        var fixedHeight = TitleHeight + BottomRoom + extraBelow;
        var box = UiKit.Panel(parent, "Settings", anchor, offset, new Vector2(width, fixedHeight + rows.Count * SettingsRowKit.RowHeight), MenuUi.Backing);
        var holder = box.gameObject;
        var panel = holder.AddComponent<SettingsPanel>();
        panel.box = box;
        panel.fixedHeight = fixedHeight;
        panel.rowHeight = SettingsRowKit.RowHeight;
        var title = UiKit.Label(holder, "Settings title", Title, UiKit.TopCentre, new Vector2(0f, -10f), new Vector2(width - 160f, 46f), fontSize: 38f);
        title.color = MenuUi.Accent;
        // A page names itself in the title: "Settings: Controls".
        panel.pageChanged += page => title.text = page is null ? Title : $"{Title}: {page}";
        panel.earlier = UiKit.Button(holder, "Earlier settings", "\u2191", UiKit.TopRight, new Vector2(-76f, -12f), new Vector2(50f, 40f), 26f);
        panel.later = UiKit.Button(holder, "Later settings", "\u2193", UiKit.TopRight, new Vector2(-18f, -12f), new Vector2(50f, 40f), 26f);

        var body = MenuUi.Group(holder, "Body", UiKit.TopCentre, new Vector2(0f, -TitleHeight),
            new Vector2(SettingsRowKit.RowWidth, rows.Count * SettingsRowKit.RowHeight));
        panel.body = body.GetComponent<UiElement>()!;
        panel.list = MenuUi.FullScreen(body, "Rows");
        panel.pages = MenuUi.FullScreen(body, "Pages");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = MenuUi.Group(panel.list, rows[i].Name, UiKit.TopLeft, new Vector2(0f, -i * SettingsRowKit.RowHeight),
                new Vector2(SettingsRowKit.RowWidth, SettingsRowKit.RowHeight));
            panel.rows.Add(row.GetComponent<UiElement>()!);
            rows[i].Build(new SettingsRowKit(row, panel, settings, look));
        }
        return panel;
    }
}
