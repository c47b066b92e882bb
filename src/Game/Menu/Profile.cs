using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Menu;

/// <summary>
/// The profile screen: the player's figures over its decided matches and its last twenty matches (opponent,
/// role, result and why, the rating's change, hits, defences, time, when), read from the server each time the
/// screen is shown. The unregistered player is asked to register first.
/// </summary>
public sealed class Profile : Component
{
    public const string UnregisteredText = "Register a name to keep a match history";
    public const string NoMatchesText = "No matches yet: your decided matches show here";
    public const string StatsFormat = "{0} matches \u00b7 {1} won as shooter \u00b7 {2} won as defender\nAccuracy {3} \u00b7 first hit after {4} on average";

    public GameData gameData = null!;
    public OnlineServices online = null!;
    public MenuManager menuManager = null!;
    public TextLabel stats = null!;
    public Transform rows = null!;
    public Template rowTemplate = null!;
    public float rowSpacing = 26f;
    /// <summary>The matches shown at once; the page buttons leaf through the rest.</summary>
    public int pageSize = int.MaxValue;
    /// <summary>Lays a row out anew before it is stacked (a layout of its own at a large text size); null keeps the template's.</summary>
    public Action<GameObject>? placeRow;
    public Platform.Ui.Button? previousPage;
    public Platform.Ui.Button? nextPage;
    public TextLabel? pageText;

    private int firstRow;

    private Platform.Timing.Scope? showing;

    /// <summary>The matches shown, newest first, once they have arrived.</summary>
    public IReadOnlyList<HistoryLine> Shown { get; private set; } = [];

    public bool Filled { get; private set; }

    protected override void OnEnable()
    {
        showing?.End();
        Filled = false;
        firstRow = 0;
        Clear();
        if (!gameData.user.IsRegistered)
        {
            stats.text = UnregisteredText;
            Filled = true;
            return;
        }
        stats.text = Leaderboard.GatheringText;
        showing = menuManager.ScreenScope.CreateChild("profile");
        showing.Start(Fill, "The profile");
    }

    protected override void OnDisable() => showing?.End();

    private async Task Fill()
    {
        try
        {
            var figures = online.History.Stats();
            var history = online.History.History();
            stats.text = Describe(await figures);
            Shown = await history;
            if (Shown.Count == 0) stats.text += "\n\n" + NoMatchesText;
            ShowRows();
            Filled = true;
        }
        catch (Exception failure)
        {
            Engine.Log.Write($"The profile could not be filled: {failure.GetType().Name}: {failure.Message}");
            stats.text = "Profile unavailable: " + FailureReason.Describe(failure);
            Filled = true;
        }
    }

    public static string Describe(MatchFigures figures) => string.Format(CultureInfo.InvariantCulture, StatsFormat,
        figures.matches, figures.wins_as_shooter, figures.wins_as_defender,
        figures.accuracy is { } accuracy ? Math.Round(accuracy * 100, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%" : "\u2013",
        figures.average_first_hit_seconds is { } first ? first.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "\u2013");

    /// <summary>The five columns of one match's row.</summary>
    public static string[] Columns(HistoryLine line) =>
    [
        line.WhenText,
        $"{line.opponent ?? "(gone)"} \u00b7 you {(line.role == "SHOOTER" ? "shot" : "defended")}",
        $"{(line.Won ? "Won" : "Lost")}: {line.Why}",
        line.RatingChangeText,
        string.Format(CultureInfo.InvariantCulture, "{0} \u00b7 {1} defended \u00b7 {2:0.0} s", HitCount.Text(line.hits), line.defended, line.time),
    ];

    /// <summary>Shows <paramref name="rows"/> matches a page, <paramref name="spacing"/> apart, each row placed by <paramref name="place"/>.</summary>
    public void Relayout(int rows, float spacing, Action<GameObject>? place)
    {
        pageSize = Math.Max(1, rows);
        rowSpacing = spacing;
        placeRow = place;
        firstRow = firstRow / pageSize * pageSize;
        ShowRows();
    }

    /// <summary>The first match of the page in view, counted from the newest.</summary>
    public int FirstRow => firstRow;

    /// <summary>Leafs a page on (+1) or back (-1); past either end nothing happens.</summary>
    public void TurnPage(int pages)
    {
        var next = firstRow + pages * pageSize;
        if (next < 0 || next >= Shown.Count) return;
        firstRow = next;
        ShowRows();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Platform.Input.Key.PageDown)) TurnPage(+1);
        if (input.GetKeyDown(Platform.Input.Key.PageUp)) TurnPage(-1);
    }

    private void ShowRows()
    {
        ClearRows();
        var last = (int)Math.Min((long)firstRow + pageSize, Shown.Count);
        for (var i = firstRow; i < last; i++) AddRow(Shown[i], i - firstRow);
        var paged = pageSize < Shown.Count;
        foreach (var button in new[] { previousPage, nextPage })
            button?.gameObject.SetActive(paged);
        if (previousPage is not null) previousPage.interactable = firstRow > 0;
        if (nextPage is not null) nextPage.interactable = last < Shown.Count;
        if (pageText is not null)
            pageText.text = paged ? string.Format(CultureInfo.InvariantCulture, "{0}\u2013{1} of {2}", firstRow + 1, last, Shown.Count) : "";
    }

    private void AddRow(HistoryLine line, int position)
    {
        var row = gameObject.scene.Instantiate(rowTemplate, rows.position, rows.rotation, rows);
        placeRow?.Invoke(row);
        if (row.GetComponent<UiElement>() is { } element) element.position += new Vector2(0f, -position * rowSpacing);
        var labels = row.GetComponentsInChildren<TextLabel>(includeInactive: true);
        var columns = Columns(line);
        for (var i = 0; i < Math.Min(labels.Count, columns.Length); i++) labels[i].text = columns[i];
        // The words say won or lost; the colour, the player's palette's, only repeats it.
        var palette = Game.Accessibility.AccessibilitySettings.Of(Engine).Palette;
        if (labels.Count > 2) labels[2].color = line.Won ? palette.Won : palette.Lost;
    }

    private void Clear()
    {
        Shown = [];
        ShowRows();
    }

    private void ClearRows()
    {
        for (var i = rows.childCount - 1; i >= 0; i--)
        {
            var old = rows.GetChild(i).gameObject;
            old.SetActive(false);
            old.Destroy();
        }
    }
}
