using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Online;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Menu;

/// <summary>
/// The leaderboard screen, ranked by the server: one page of rows at a time in the order of the tab chosen
/// (wins minus losses first, the rating beside it), and the player's own line with its rank whatever page is
/// shown. Each showing starts at the top of the first tab; the wheel, Page Up/Down and the arrow keys turn the
/// pages, Left/Right and Tab switch the tabs. Only the page in view travels, never the whole table.
/// </summary>
public sealed class Leaderboard : Component, Controls.IKeepsArrowKeys
{
    public const string GatheringText = "Gathering data";
    public const string StatsFormat = "{0}\nRank {1}\nWins: {2}\nLosses: {3}";
    public const string RatingStatsFormat = "{0}\nRank {1}\nRating: {2}\nGames: {3}";
    public const string UnrankedText = "Register a name to be ranked";
    public const string EmptyText = "Nobody is ranked yet";

    public GameData gameData = null!;
    /// <summary>The online services, handed over by the scene.</summary>
    public OnlineServices online = null!;
    public MenuManager menuManager = null!;
    public TextLabel userStats = null!;
    public Transform content = null!;
    public Template userTemplate = null!;
    /// <summary>Canvas units between the tops of two rows: row i sits i steps below where the template puts row 0.</summary>
    public float rowSpacing = 44f;
    /// <summary>Rows on one page, the most the panel shows at once.</summary>
    public int pageSize = 10;
    /// <summary>The column headings that change with the tab (wins and losses, or rating and games), and the page line.</summary>
    public TextLabel? secondHeading;
    public TextLabel? thirdHeading;
    public TextLabel? pageText;
    public Button? scoreTab;
    public Button? ratingTab;
    public Button? previousPage;
    public Button? nextPage;
    /// <summary>Lays a row of the page out anew before it is stacked (a layout of its own at a large text size); null keeps the template's.</summary>
    public Action<GameObject>? placeRow;
    /// <summary>Shows the player's own line in two lines of two figures each (apart by a dot) instead of one figure a line.</summary>
    public bool compactStats;

    public static readonly Color StripeColor = new(1f, 1f, 1f, 0.05f);
    public static readonly Color OwnRowColor = new(0.3f, 0.75f, 1f, 0.28f);

    private List<BoardLine> lines = new();
    private BoardLine? own;
    private bool filledOnce;

    /// <summary>The order of the tab in view.</summary>
    public BoardOrder Order { get; private set; } = BoardOrder.Score;

    /// <summary>The rank of the page's first row, less one.</summary>
    public int Offset { get; private set; }

    /// <summary>The rows of the page in view, as the server ranked them.</summary>
    public IReadOnlyList<BoardLine> Lines => lines;

    /// <summary>The player's own line; null for the unregistered player.</summary>
    public BoardLine? Own => own;

    /// <summary>True once the page asked for last has arrived and is shown.</summary>
    public bool Filled { get; private set; }

    // A showing of the board: its fetches end with it. Each page asked for ends the fetch of the one before.
    private Platform.Timing.Scope? showing;
    private Platform.Timing.Scope? fetch;

    protected override void OnEnable()
    {
        showing?.End();
        showing = menuManager.ScreenScope.CreateChild("leaderboard");
        shown = true;
        Order = BoardOrder.Score;
        Offset = 0;
        filledOnce = false;
        ClearRows();
        Fetch();
    }

    protected override void OnDisable()
    {
        shown = false;
        showing?.End();
    }

    private bool shown;

    /// <summary>
    /// Shows <paramref name="rows"/> rows a page from now on, the own line compact or not: the page in view is
    /// fetched again at its new length, or laid out again when its length stays.
    /// </summary>
    public void Relayout(int rows, bool twoFiguresALine)
    {
        compactStats = twoFiguresALine;
        rows = Math.Max(1, rows);
        var longer = rows > pageSize;
        pageSize = rows;
        // The rows in view take their new places at once; a longer page comes when the server sends it.
        if (filledOnce)
        {
            if (lines.Count > pageSize) lines = lines.GetRange(0, pageSize);
            DisplayStats();
            PopulateLeaderboard();
        }
        if (shown && longer) Fetch();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.PageDown) || input.GetKeyDown(Key.Down) || input.WheelMove < 0f) TurnPage(+1);
        if (input.GetKeyDown(Key.PageUp) || input.GetKeyDown(Key.Up) || input.WheelMove > 0f) TurnPage(-1);
        if (input.GetKeyDown(Key.Home)) ShowPage(0);
        if (input.GetKeyDown(Key.Left)) ShowOrder(BoardOrder.Score);
        if (input.GetKeyDown(Key.Right)) ShowOrder(BoardOrder.Rating);
        if (input.GetKeyDown(Key.Tab)) ShowOrder(Order == BoardOrder.Score ? BoardOrder.Rating : BoardOrder.Score);
        if (previousPage is not null) previousPage.interactable = Offset > 0;
        if (nextPage is not null) nextPage.interactable = lines.Count == pageSize;
        MarkTab(scoreTab, Order == BoardOrder.Score);
        MarkTab(ratingTab, Order == BoardOrder.Rating);
    }

    // The tab in view reads in the accent colour and takes no press; the other invites one.
    private void MarkTab(Button? tab, bool inView)
    {
        if (tab is null) return;
        tab.interactable = !inView;
        if (tab.gameObject.GetComponentInChildren<TextLabel>() is { } caption) caption.color = inView ? ActiveTabColor : Color.White;
    }

    public static readonly Color ActiveTabColor = new(0.35f, 0.8f, 1f, 1f);

    /// <summary>Switches to the tab of this order, at its first page.</summary>
    public void ShowOrder(BoardOrder order)
    {
        if (order == Order || showing is null) return;
        Order = order;
        Offset = 0;
        Fetch();
    }

    /// <summary>Moves a page forward (+1) or back (-1); past the last page or before the first nothing happens.</summary>
    public void TurnPage(int pages)
    {
        if (pages > 0 && lines.Count < pageSize) return;
        ShowPage(Offset + pages * pageSize);
    }

    private void ShowPage(int offset)
    {
        offset = Math.Max(0, offset);
        if (offset == Offset || showing is null) return;
        Offset = offset;
        Fetch();
    }

    private void Fetch()
    {
        fetch?.End();
        Filled = false;
        var current = fetch = showing!.CreateChild("page");
        current.Start(() => FetchPage(current), "The leaderboard");
    }

    private async Task FetchPage(Platform.Timing.Scope current)
    {
        // The indicator comes for the first page of a showing; turning pages keeps the board in view.
        var lifted = filledOnce;
        void Lift()
        {
            if (lifted) return;
            lifted = true;
            menuManager.loading.Disappear();
        }
        if (!filledOnce) menuManager.ActivateLoading(GatheringText);
        current.OnEnd(Lift);
        try
        {
            var order = Order;
            var page = online.Leaderboard.Page(order, pageSize, Offset);
            var mine = gameData.user.IsRegistered ? online.Leaderboard.Own(order) : Task.FromResult<BoardLine?>(null);
            // The page and the own line show together, once both have come.
            var arrived = await page;
            own = await mine;
            // A page asked for before the page grew shorter shows no more rows than it holds now.
            lines = arrived.Count > pageSize ? arrived.GetRange(0, pageSize) : arrived;
            filledOnce = true;
            DisplayStats();
            PopulateLeaderboard();
            Filled = true;
        }
        catch (Exception failure)
        {
            Engine.Log.Write($"The leaderboard could not be filled: {failure.GetType().Name}: {failure.Message}");
            menuManager.ShowNotice("Leaderboard unavailable: " + FailureReason.Describe(failure));
            menuManager.SwitchScreen(menuManager.titleScreen);
        }
        finally
        {
            Lift();
        }
    }

    private void DisplayStats()
    {
        userStats.text = own is null
            ? UnrankedText
            : Order == BoardOrder.Score
                ? string.Format(CultureInfo.InvariantCulture, StatsFormat, own.username, own.rank, own.wins, own.losses)
                : string.Format(CultureInfo.InvariantCulture, RatingStatsFormat, own.username, own.rank, own.RatingText, own.games);
        if (compactStats)
        {
            var figures = userStats.text.Split('\n');
            userStats.text = string.Join("\n", figures.Chunk(2).Select(pair => string.Join(" \u00b7 ", pair)));
        }
        if (secondHeading is not null) secondHeading.text = Order == BoardOrder.Score ? "Wins" : "Rating";
        if (thirdHeading is not null) thirdHeading.text = Order == BoardOrder.Score ? "Losses" : "Games";
        if (pageText is not null)
        {
            pageText.text = lines.Count == 0
                ? Offset == 0 ? EmptyText : ""
                : string.Format(CultureInfo.InvariantCulture, "Ranks {0}\u2013{1}", lines[0].rank, lines[^1].rank);
        }
    }

    private void PopulateLeaderboard()
    {
        ClearRows();
        for (var i = 0; i < lines.Count; i++)
        {
            var row = gameObject.scene.Instantiate(userTemplate, content.position, content.rotation, content);
            placeRow?.Invoke(row);
            StackRow(row, i);
            var labels = row.GetComponentsInChildren<TextLabel>(includeInactive: true);
            if (labels.Count < 3)
                throw new InvalidOperationException($"A leaderboard row '{row.name}' needs three text labels (rank and name, two figures); it has {labels.Count}.");
            var shown = lines[i];
            labels[0].text = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", shown.rank, shown.username);
            labels[1].text = Order == BoardOrder.Score ? shown.wins.ToString(CultureInfo.InvariantCulture) : shown.RatingText;
            labels[2].text = (Order == BoardOrder.Score ? shown.losses : shown.games).ToString(CultureInfo.InvariantCulture);
            if (row.GetComponentInChildren<UiPanel>(includeInactive: true) is { } stripe)
                stripe.color = own is not null && shown.id == own.id ? OwnRowColor : StripeColor;
        }
    }

    private void ClearRows()
    {
        for (var i = content.childCount - 1; i >= 0; i--)
        {
            var old = content.GetChild(i).gameObject;
            // Hidden at once, gone at the end of the frame.
            old.SetActive(false);
            old.Destroy();
        }
    }

    // Moves every element of the row that the row itself does not place one row step further down.
    private void StackRow(GameObject row, int position)
    {
        var offset = new Vector2(0f, -position * rowSpacing);
        foreach (var element in row.GetComponentsInChildren<UiElement>(includeInactive: true))
        {
            var parent = element.ParentElement;
            if (parent is null || !IsWithin(parent.transform, row.transform)) element.position += offset;
        }
    }

    private static bool IsWithin(Transform node, Transform root)
    {
        for (var t = node; t is not null; t = t.parent)
            if (t == root) return true;
        return false;
    }
}
