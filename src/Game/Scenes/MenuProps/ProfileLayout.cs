using System.Numerics;
using Game.Menu;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The profile above the usual text size: the panel takes the room beside the Back button, each match
/// takes two lines (when, opponent and rating; the result, hits, defences and time), and the matches
/// come as many a page as fit, leafed through with the page buttons.
/// </summary>
public sealed class ProfileLayout : LargeTextLayout
{
    public Profile profile = null!;
    public UiElement panel = null!;
    public TextLabel title = null!;
    /// <summary>The column headings, in the order of the row's columns.</summary>
    public List<TextLabel> headings = null!;
    public UiElement rows = null!;

    private const float LineHeight = 21f;
    private const float RowStep = 2f * LineHeight + 4f;
    private float builtRowSpacing;

    // Each column's line (0 the first, 1 the second) and its share of the row: start and width.
    private static readonly (int Line, float Start, float Width)[] Columns =
    [
        (0, 0f, 0.28f), (0, 0.29f, 0.52f), (1, 0f, 0.46f), (0, 0.82f, 0.18f), (1, 0.47f, 0.53f),
    ];

    protected override void KeepBuiltPlaces()
    {
        builtRowSpacing = profile.rowSpacing;
        foreach (var element in new UiElement?[] { panel, title, profile.stats, rows, profile.pageText, profile.previousPage, profile.nextPage })
            if (element is not null) Keep(element);
        foreach (var heading in headings) Keep(heading);
    }

    // The figures' text changes when they arrive, and with it the lines they take.
    protected override object? Content => profile.stats.text;

    protected override void Arrange(float scale, Vector2 canvas)
    {
        var room = BetweenCornerButtons(Room(scale, canvas), profile.gameObject);
        var size = Cover(panel, room, scale);
        var width = size.X - 24f;
        // The page line shares the title's: the room below is the matches'.
        Put(title, UiKit.TopCentre, new Vector2(0f, -4f), new Vector2(size.X - 260f, 30f));
        if (profile.pageText is { } page) Put(page, UiKit.TopLeft, new Vector2(14f, -4f), new Vector2(size.X / 2f - 90f, 30f));
        if (profile.previousPage is { } previous) Put(previous, UiKit.TopRight, new Vector2(-70f, -4f), new Vector2(48f, 28f));
        if (profile.nextPage is { } next) Put(next, UiKit.TopRight, new Vector2(-14f, -4f), new Vector2(48f, 28f));
        var stats = profile.stats;
        var ui = UiSystem.Of(Engine);
        var drawn = DrawnSize(stats.fontSize, scale);
        var statLines = TextPages.LineCount(TextPages.Plain(stats.text), width * scale, plain => ui.TextWidth(plain, drawn));
        var statsHeight = statLines * drawn * stats.lineSpacing / scale + 2f;
        Put(stats, UiKit.TopLeft, new Vector2(12f, -36f), new Vector2(width, statsHeight));
        var top = 36f + statsHeight + 6f;
        var rowWidth = size.X - 20f;
        for (var i = 0; i < headings.Count && i < Columns.Length; i++)
            Put(headings[i], UiKit.TopLeft, Cell(i, rowWidth) + new Vector2(0f, -top), new Vector2(Columns[i].Width * rowWidth, LineHeight));
        top += 2f * LineHeight + 6f;
        var rowsHeight = MathF.Max(RowStep, size.Y - top - 6f);
        Put(rows, UiKit.TopLeft, new Vector2(0f, -top), new Vector2(size.X, rowsHeight));
        var count = (int)MathF.Floor((rowsHeight - 2f * LineHeight) / RowStep) + 1;
        profile.Relayout(count, RowStep, row => PlaceRow(row, rowWidth));
    }

    // Where column i starts in a row (its line's top), from the row's top-left corner.
    private static Vector2 Cell(int column, float rowWidth) =>
        new(10f + Columns[column].Start * rowWidth, -Columns[column].Line * LineHeight);

    private static void PlaceRow(GameObject row, float rowWidth)
    {
        if (row.GetComponent<UiElement>() is { } element) element.size = new Vector2(rowWidth + 20f, 2f * LineHeight);
        var labels = row.GetComponentsInChildren<TextLabel>(includeInactive: true);
        for (var i = 0; i < labels.Count && i < Columns.Length; i++)
            Put(labels[i], UiKit.TopLeft, Cell(i, rowWidth), new Vector2(Columns[i].Width * rowWidth, LineHeight));
    }

    protected override void AtUsualSize() => profile.Relayout(int.MaxValue, builtRowSpacing, null);
}
