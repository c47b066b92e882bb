/*
 * Builds the profile screen's widgets under an overlay and hands the ones that change later to the
 * Profile: the figures label, the row holder with its spacing and template, and the page controls.
 * One column table places both the headings and the cells of a row, so the two line up. Build
 * finishes by attaching a ProfileLayout that refers to the same widgets and rearranges them for
 * larger text.
 */
using System.Numerics;
using Game.Menu;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>The profile screen's overlay: the player's figures above a table of its last twenty matches.</summary>
public static class ProfileCanvas
{
    /// <summary>
    /// Each column starts where the one before ends (20 + 120 = 140, 140 + 300 = 440), and the last
    /// ends at 1050, inside the 1060-wide panel. ProfileLayout has its own column table matched to
    /// this one by index, so a column added or moved here must change there too.
    /// </summary>
    private static readonly (string Heading, float X, float Width, TextAlignment Alignment)[] Columns =
    [
        ("When", 20f, 120f, TextAlignment.MiddleLeft),
        ("Opponent", 140f, 300f, TextAlignment.MiddleLeft),
        ("Result", 440f, 250f, TextAlignment.MiddleLeft),
        ("Rating", 690f, 100f, TextAlignment.MiddleCenter),
        ("Hits \u00b7 defended \u00b7 time", 790f, 260f, TextAlignment.MiddleLeft),
    ];

    public static void Build(GameObject overlay, Profile profile)
    {
        var panel = UiKit.Panel(overlay, "Profile", UiKit.TopLeft, new Vector2(40f, MenuUi.BelowTopBar), new Vector2(1060f, 620f), MenuUi.Backing).gameObject;
        var title = UiKit.Label(panel, "Profile title", "Profile", UiKit.TopCentre, new Vector2(0f, -8f), new Vector2(600f, 54f), fontSize: 42f);
        title.color = MenuUi.Accent;
        // Runs from 58 to 114 below the panel's top, just clear of the headings at 118; they end
        // at 142 and the rows begin at 144.
        profile.stats = UiKit.Label(panel, "Figures", "", UiKit.TopLeft, new Vector2(24f, -58f), new Vector2(1010f, 56f), fontSize: 20f, alignment: TextAlignment.UpperLeft);
        profile.stats.wordWrap = true;
        var headings = new List<TextLabel>();
        foreach (var (heading, x, width, alignment) in Columns)
        {
            var label = UiKit.Label(panel, heading + " heading", heading, UiKit.TopLeft, new Vector2(x, -118f), new Vector2(width, 24f), fontSize: 17f, alignment: alignment);
            label.color = MenuUi.Hint;
            headings.Add(label);
        }
        var rows = MenuUi.Group(panel, "Matches", UiKit.TopLeft, new Vector2(0f, -144f), new Vector2(1060f, 22f * 20));
        profile.rows = rows.transform;
        // Equal to a row's height, so twenty rows fill the 440-high holder exactly. ProfileLayout
        // remembers this value and restores it at the usual text size.
        profile.rowSpacing = 22f;
        profile.rowTemplate = Row();
        // Every match fits the page at the usual text size; at a larger one the matches come a page at a time.
        profile.pageText = UiKit.Label(panel, "Page", "", UiKit.BottomLeft, new Vector2(24f, 14f), new Vector2(420f, 40f),
            fontSize: 22f, alignment: TextAlignment.MiddleLeft);
        profile.pageText.color = MenuUi.Hint;
        profile.previousPage = UiKit.Button(panel, "Previous page", "\u2191", UiKit.BottomRight, new Vector2(-86f, 14f), new Vector2(58f, 40f), 28f);
        profile.nextPage = UiKit.Button(panel, "Next page", "\u2193", UiKit.BottomRight, new Vector2(-18f, 14f), new Vector2(58f, 40f), 28f);
        profile.previousPage.onClick.AddListener(() => profile.TurnPage(-1));
        profile.nextPage.onClick.AddListener(() => profile.TurnPage(+1));
        profile.previousPage.gameObject.SetActive(false);
        profile.nextPage.gameObject.SetActive(false);

        var large = overlay.AddComponent<ProfileLayout>();
        large.overlay = overlay.GetComponent<UiElement>()!;
        large.profile = profile;
        large.panel = panel.GetComponent<UiElement>()!;
        large.title = title;
        large.headings = headings;
        large.rows = rows.GetComponent<UiElement>()!;
    }

    private static Template Row() => new("Match", row =>
    {
        var element = row.AddComponent<UiElement>();
        element.anchor = UiKit.TopLeft;
        element.pivot = UiKit.TopLeft;
        element.size = new Vector2(1060f, 22f);
        element.raycastTarget = false;
        foreach (var (heading, x, width, alignment) in Columns)
        {
            var label = UiKit.Label(row, heading, "", new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 22f), fontSize: 17f, alignment: alignment);
            // Markup typed into an opponent's name shows as plain characters.
            label.richText = false;
            // A wrapped line would run into the next match, only 22 units below.
            label.wordWrap = false;
        }
    });
}
