/*
 * Rearranges the leaderboard screen for enlarged text, driven by the refresh in the base class.
 * The first refresh runs KeepBuiltPlaces, so built places, page size and row spacing are recorded
 * before anything moves. Above a scale of about 1 Arrange splits the room into a bottom strip and
 * the board, then hands the board a row spacing, a row placer and a page size. Otherwise the base
 * restores the kept places first and AtUsualSize then undoes the board's settings.
 */
using System.Numerics;
using Game.Menu;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The leaderboard above the usual text size: the board takes the room beside the Back button with as
/// many rows a page as fit it, and "Your standing" stands below it, its figures two a line beside its heading.
/// </summary>
public sealed class LeaderboardLayout : LargeTextLayout
{
    /// <summary>
    /// Target buttons directly under this object narrow the room from the left and right.
    /// </summary>
    public GameObject screen = null!;
    public Leaderboard board = null!;
    public UiElement panel = null!;
    public TextLabel title = null!;
    public TextLabel playerHeading = null!;
    /// <summary>
    /// Its transform is the board's content, so the height given to it in Arrange decides how many
    /// rows a page holds.
    /// </summary>
    public UiElement rows = null!;
    public UiElement own = null!;
    public TextLabel ownHeading = null!;

    // The standing's strip below the board, laid out: its heading and its one line. Each box holds its
    // line at the text's largest size (48 units, 1.15 apart) at 200 %.
    private const float OwnHeight = 64f;
    private const float RowHeight = 28f;
    /// <summary>
    /// Measured from top to top, which leaves 2 units between rows of 28.
    /// </summary>
    private const float RowStep = 30f;

    private int builtPageSize;
    private float builtRowSpacing;

    protected override void KeepBuiltPlaces()
    {
        builtPageSize = board.pageSize;
        builtRowSpacing = board.rowSpacing;
        // Each part that Arrange moves must be listed here, or it would keep its large-text place
        // at the usual size. Parts the board lacks are null and skipped.
        foreach (var element in new UiElement?[]
                 {
                     panel, title, board.scoreTab, board.ratingTab, playerHeading, board.secondHeading, board.thirdHeading, rows,
                     board.pageText, board.previousPage, board.nextPage, own, ownHeading, board.userStats,
                 })
            if (element is not null) Keep(element);
    }

    protected override void Arrange(float scale, Vector2 canvas)
    {
        var room = BetweenCornerButtons(Room(scale, canvas), screen);
        const float gap = 8f;
        // Canvas y runs up, so room.y is the bottom edge. Cover divides by the scale: at 1.5 the
        // strip is drawn about 96 high and laid out about 64 high, and the children's offsets are
        // in those laid-out units.
        var ownSize = Cover(own, new UiRect(room.x, room.y, room.width, OwnHeight * scale), scale);
        const float headingWidth = 170f;
        Put(ownHeading, UiKit.TopLeft, new Vector2(14f, -4f), new Vector2(headingWidth, 26f));
        Put(board.userStats, UiKit.TopLeft, new Vector2(headingWidth + 20f, -4f), new Vector2(ownSize.X - headingWidth - 34f, 56f));
        board.userStats.wordWrap = false;

        var above = room.y + OwnHeight * scale + gap;
        var size = Cover(panel, new UiRect(room.x, above, room.width, room.yMax - above), scale);
        var width = size.X;
        Put(title, UiKit.TopCentre, new Vector2(0f, -4f), new Vector2(width - 20f, 30f));
        if (board.scoreTab is { } score) Put(score, UiKit.TopCentre, new Vector2(-width / 4f, -36f), new Vector2(width / 2f - 24f, 28f));
        if (board.ratingTab is { } rating) Put(rating, UiKit.TopCentre, new Vector2(width / 4f, -36f), new Vector2(width / 2f - 24f, 28f));
        var rowWidth = width - 20f;
        Put(playerHeading, UiKit.TopLeft, new Vector2(20f, -66f), new Vector2(rowWidth - 240f, 26f));
        // The rows sit 10 units in from the panel's left edge, so 10 + rowWidth - 230 lines up
        // with the figure PlaceRow puts at width - 230.
        if (board.secondHeading is { } second) Put(second, UiKit.TopLeft, new Vector2(10f + rowWidth - 230f, -66f), new Vector2(100f, 26f));
        if (board.thirdHeading is { } third) Put(third, UiKit.TopLeft, new Vector2(10f + rowWidth - 120f, -66f), new Vector2(100f, 26f));
        const float rowsTop = 96f;
        const float foot = 34f;
        // Never less than one row, however little the headings and foot leave.
        var rowsHeight = MathF.Max(RowHeight, size.Y - rowsTop - foot);
        Put(rows, UiKit.TopCentre, new Vector2(0f, -rowsTop), new Vector2(rowWidth, rowsHeight));
        if (board.pageText is { } page) Put(page, UiKit.BottomLeft, new Vector2(14f, 4f), new Vector2(width / 2f, 28f));
        if (board.previousPage is { } previous) Put(previous, UiKit.BottomRight, new Vector2(-70f, 4f), new Vector2(48f, 28f));
        if (board.nextPage is { } next) Put(next, UiKit.BottomRight, new Vector2(-14f, 4f), new Vector2(48f, 28f));

        board.rowSpacing = RowStep;
        board.placeRow = row => PlaceRow(row, rowWidth);
        // The last row needs only its height, not a full step: 270 units give floor(242 / 30) + 1
        // = 9 rows, which take 8 * 30 + 28 = 268.
        board.Relayout((int)MathF.Floor((rowsHeight - RowHeight) / RowStep) + 1, twoFiguresALine: true);
    }

    // A row of the board as wide as the rows: the name takes what the two figures leave.
    private static void PlaceRow(GameObject row, float width)
    {
        if (row.GetComponent<UiElement>() is { } element) element.size = new Vector2(width, RowHeight);
        var labels = row.GetComponentsInChildren<TextLabel>(includeInactive: true);
        var middleLeft = new Vector2(0f, 0.5f);
        // Relies on the template's label order: name, then the two figures. A row with fewer
        // labels is only resized.
        if (labels.Count < 3) return;
        Put(labels[0], middleLeft, new Vector2(10f, 0f), new Vector2(width - 250f, RowHeight));
        Put(labels[1], middleLeft, new Vector2(width - 230f, 0f), new Vector2(100f, RowHeight));
        Put(labels[2], middleLeft, new Vector2(width - 120f, 0f), new Vector2(100f, RowHeight));
    }

    protected override void AtUsualSize()
    {
        // Wrapping is not part of a kept place, so it is switched back by hand.
        board.userStats.wordWrap = true;
        board.rowSpacing = builtRowSpacing;
        board.placeRow = null;
        board.Relayout(builtPageSize, twoFiguresALine: false);
    }
}
