/*
 * Builds the progress screen's overlay and hands its parts to two components: Progress receives
 * the three plots with their lines and texts, and ProgressLayout receives the boxes, legend,
 * arrows and panel that it moves when the text grows. Build drives the work, calling Plot once per
 * practice mode and Legend once per entry, then wiring the arrows. The places given here are those
 * of the usual text size. ProgressLayout finds the parts of a box by object name, so a name
 * changed here must change there too.
 */
using System.Numerics;
using Game.Menu;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Practice;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>The progress screen's overlay: three plots side by side, each with its axes, their labels and a legend.</summary>
public static class ProgressCanvas
{
    /// <summary>
    /// A plot's lines and the legend's keys both take these three colours, so a change here keeps
    /// them matched.
    /// </summary>
    public static readonly Color ScoreColor = new(0.85f, 0.88f, 0.95f, 0.9f);
    public static readonly Color BestColor = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color AverageColor = new(0.3f, 0.75f, 1f, 1f);

    /// <summary>
    /// The order runs from left to right on the panel and is also the order the arrows step
    /// through. Build fills progress.plots and large.boxes in one pass, so an index means the same
    /// plot in both.
    /// </summary>
    private static readonly (PracticeControl.Mode Mode, string Title, string Axis)[] Plots =
    [
        (PracticeControl.Mode.Shoot, "Shoot practice", "Targets hit"),
        (PracticeControl.Mode.Defend, "Defend practice", "Time left (s)"),
        (PracticeControl.Mode.Sprint, "Sprint practice", "Time (s), lower is better"),
    ];

    public static void Build(GameObject overlay, Progress progress)
    {
        var panel = UiKit.Panel(overlay, "Progress", UiKit.TopLeft, new Vector2(40f, MenuUi.BelowTopBar), new Vector2(1060f, 450f), MenuUi.Backing).gameObject;
        var title = UiKit.Label(panel, "Progress title", "Progress", UiKit.TopCentre, new Vector2(0f, -8f), new Vector2(600f, 54f), fontSize: 42f);
        title.color = MenuUi.Accent;
        var large = overlay.AddComponent<ProgressLayout>();
        for (var i = 0; i < Plots.Length; i++)
        {
            // Boxes are 330 wide and start 346 apart, at x 20, 366 and 712, so the last ends at
            // 1042, inside the 1060 of the panel.
            progress.plots.Add(Plot(panel, Plots[i].Mode, Plots[i].Title, Plots[i].Axis, new Vector2(20f + i * 346f, -62f)));
            // Plot returns the ProgressPlot, not its box, so the box is picked up as the panel's
            // last child. Adding anything else straight to the panel at the end of Plot would put
            // the wrong element in the list.
            large.boxes.Add(panel.transform.GetChild(panel.transform.childCount - 1).gameObject.GetComponent<UiElement>()!);
        }
        for (var i = 0; i < LegendEntries.Length; i++) Legend(panel, i, large);
        // One plot at a time at a large text size, chosen with these.
        large.previous = UiKit.Button(panel, "Previous plot", "\u2190", UiKit.TopRight, new Vector2(-86f, -12f), new Vector2(58f, 40f), 28f);
        large.next = UiKit.Button(panel, "Next plot", "\u2192", UiKit.TopRight, new Vector2(-18f, -12f), new Vector2(58f, 40f), 28f);
        // Show clamps the index and disables the arrow at either end, so no range check is needed
        // here. Current is read at the click.
        large.previous.onClick.AddListener(() => large.Show(large.Current - 1));
        large.next.onClick.AddListener(() => large.Show(large.Current + 1));
        // All three plots are visible at the usual size, so the arrows start hidden; Arrange shows
        // them and AtUsualSize hides them again.
        large.previous.gameObject.SetActive(false);
        large.next.gameObject.SetActive(false);
        large.overlay = overlay.GetComponent<UiElement>()!;
        // Progress sits on the screen object, not on the overlay, so this is the object whose
        // corner buttons the layout fits the panel between.
        large.screen = progress.gameObject;
        large.panel = panel.GetComponent<UiElement>()!;
        large.title = title;
    }

    /// <summary>
    /// Inside the 330 by 340 box the area spans x 62 to 324 and y -64 to -264. The axis values
    /// stand to its left, the run numbers start at -268, and the summary ends at -328.
    /// </summary>
    private static ProgressPlot Plot(GameObject panel, PracticeControl.Mode mode, string title, string axis, Vector2 at)
    {
        var box = MenuUi.Group(panel, title, UiKit.TopLeft, at, new Vector2(330f, 340f));
        UiKit.Label(box, "Plot title", title, UiKit.TopLeft, new Vector2(0f, 0f), new Vector2(330f, 34f), fontSize: 26f, alignment: TextAlignment.MiddleLeft);
        UiKit.Label(box, "Axis", axis, UiKit.TopLeft, new Vector2(0f, -32f), new Vector2(330f, 24f), fontSize: 18f, alignment: TextAlignment.MiddleLeft).color = MenuUi.Hint;
        // The plot area, with its two axes as thin bars along the left and the bottom.
        var area = MenuUi.Group(box, "Area", UiKit.TopLeft, new Vector2(62f, -64f), new Vector2(262f, 200f));
        UiKit.Panel(area, "Back", UiKit.BottomLeft, Vector2.Zero, new Vector2(262f, 200f), new Color(1f, 1f, 1f, 0.04f)).cornerRoundness = 0f;
        UiKit.Panel(area, "Vertical axis", UiKit.BottomLeft, Vector2.Zero, new Vector2(2f, 200f), MenuUi.Hint).cornerRoundness = 0f;
        UiKit.Panel(area, "Horizontal axis", UiKit.BottomLeft, Vector2.Zero, new Vector2(262f, 2f), MenuUi.Hint).cornerRoundness = 0f;
        var plot = new ProgressPlot
        {
            mode = mode,
            scores = Line(area, "Scores", ScoreColor, 1.5f),
            average = Line(area, "Average of ten", AverageColor, 2.5f),
            best = Line(area, "Best so far", BestColor, 2.5f),
            top = AxisLabel(box, "Top value", new Vector2(0f, -64f), TextAlignment.UpperRight),
            bottom = AxisLabel(box, "Bottom value", new Vector2(0f, -240f), TextAlignment.LowerRight),
        };
        UiKit.Label(box, "First run", "1", UiKit.TopLeft, new Vector2(56f, -268f), new Vector2(40f, 22f), fontSize: 17f, alignment: TextAlignment.UpperLeft).color = MenuUi.Hint;
        // The box ends at 264 + 60 = 324, the area's right edge, so the right-aligned number
        // stands under the end of the horizontal axis.
        plot.last = UiKit.Label(box, "Last run", "", UiKit.TopLeft, new Vector2(264f, -268f), new Vector2(60f, 22f), fontSize: 17f, alignment: TextAlignment.UpperRight);
        plot.last.color = MenuUi.Hint;
        UiKit.Label(box, "Runs axis", "runs, oldest first", UiKit.TopLeft, new Vector2(95f, -268f), new Vector2(180f, 22f), fontSize: 17f).color = MenuUi.Hint;
        plot.summary = UiKit.Label(box, "Summary", "", UiKit.TopLeft, new Vector2(0f, -294f), new Vector2(330f, 34f), fontSize: 18f, alignment: TextAlignment.MiddleLeft);
        plot.summary.wordWrap = true;
        return plot;
    }

    private static UiPolyline Line(GameObject area, string name, Color color, float thickness)
    {
        var line = area.CreateChild(name).AddComponent<UiPolyline>();
        line.anchor = UiKit.BottomLeft;
        line.pivot = UiKit.BottomLeft;
        // The line takes its size from the area. ProgressLayout skips parts with fillParent when
        // it resizes the area's children, so clearing this would leave the line to be sized there
        // like the backing.
        line.fillParent = true;
        line.color = color;
        line.thickness = thickness;
        return line;
    }

    /// <summary>
    /// The label is 56 wide, 6 short of the area at x 62. It is 24 high, so the bottom value placed
    /// at -240 ends at -264, level with the area's foot.
    /// </summary>
    private static TextLabel AxisLabel(GameObject box, string name, Vector2 at, TextAlignment alignment)
    {
        var label = UiKit.Label(box, name, "", UiKit.TopLeft, at, new Vector2(56f, 24f), fontSize: 16f, alignment: alignment);
        label.color = MenuUi.Hint;
        return label;
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the
    /// three colours or it would copy them before they are set.
    /// </summary>
    private static readonly (string Text, Color Color)[] LegendEntries = [("each run", ScoreColor), ("best so far", BestColor), ("average of the last ten", AverageColor)];

    private static void Legend(GameObject panel, int i, ProgressLayout large)
    {
        var x = 240f + i * 200f;
        var key = UiKit.Panel(panel, LegendEntries[i].Text + " key", UiKit.BottomLeft, new Vector2(x, 22f), new Vector2(28f, 5f), LegendEntries[i].Color);
        key.cornerRoundness = 0f;
        var label = UiKit.Label(panel, LegendEntries[i].Text, LegendEntries[i].Text, UiKit.BottomLeft, new Vector2(x + 36f, 10f), new Vector2(200f, 28f),
            fontSize: 18f, alignment: TextAlignment.MiddleLeft);
        label.color = MenuUi.Hint;
        // The order of adding matters: at a large text size the first two entries share a row and
        // the third gets a row to itself.
        large.legend.Add((key, label));
    }
}
