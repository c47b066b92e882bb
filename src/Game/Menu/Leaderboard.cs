using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Menu;

/// <summary>
/// The leaderboard screen: every time it is shown it fetches the users, ranks them by wins minus
/// losses and fills the screen with the player's own line and one row per user, the loading
/// indicator in view meanwhile. Rows of an earlier showing are cleared first.
/// </summary>
public sealed class Leaderboard : Component
{
    public const string GatheringText = "Gathering data";
    public const string StatsFormat = "{0}\nRank {1}\nWins: {2}\nLosses: {3}";

    public GameData gameData = null!;
    /// <summary>The online services, handed over by the scene.</summary>
    public OnlineServices online = null!;
    public MenuManager menuManager = null!;
    public TextLabel userStats = null!;
    public Transform content = null!;
    public Template userTemplate = null!;
    /// <summary>Canvas units between the tops of two rows: row i sits i steps below where the template puts row 0.</summary>
    public float rowSpacing = 44f;

    private List<User.Users> users = new();
    private User.Users? user;
    private int rank;

    /// <summary>The ranked users of the last successful fetch.</summary>
    public IReadOnlyList<User.Users> Users => users;
    /// <summary>The player's position in <see cref="Users"/>, from 0.</summary>
    public int Rank => rank;

    // The fetch belongs to this showing of the board: once the player has moved on, its answer changes nothing.
    private Platform.Timing.Scope? showing;

    protected override void OnEnable()
    {
        showing?.End();
        showing = menuManager.ScreenScope.CreateChild("leaderboard");
        showing.Start(Show, "The leaderboard");
    }

    protected override void OnDisable() => showing?.End();

    private async Task Show()
    {
        // The rows of an earlier showing are stale by now: the board waits empty for the fetch.
        ClearRows();
        menuManager.ActivateLoading(GatheringText);
        // The indicator is this showing's: it goes when the fetch ends, or when the player moves on first.
        var lifted = false;
        void Lift()
        {
            if (lifted) return;
            lifted = true;
            menuManager.loading.Disappear();
        }
        showing!.OnEnd(Lift);
        var fetched = await GetUsers();
        if (fetched)
        {
            DisplayStats();
            PopulateLeaderboard();
        }
        Lift();
    }

    // True when the users arrived and the player is among them; otherwise the menu is back on its title screen.
    private async Task<bool> GetUsers()
    {
        try
        {
            var ranked = LeaderboardRanking.Rank(await online.Accounts.GetUsers());
            var position = LeaderboardRanking.PositionOf(ranked, gameData.user.Username);
            if (position < 0) throw new MenuOperationException("your name is not on it yet");
            users = ranked;
            rank = position;
            user = ranked[position];
            return true;
        }
        catch (Exception failure)
        {
            Engine.Log.Write($"The leaderboard could not be filled: {failure.GetType().Name}: {failure.Message}");
            menuManager.ShowNotice("Leaderboard unavailable: " + FailureReason.Describe(failure, menuManager.LastRequestError));
            menuManager.SwitchScreen(menuManager.titleScreen);
            return false;
        }
    }

    private void DisplayStats()
    {
        if (user is null) return;
        userStats.text = string.Format(CultureInfo.InvariantCulture, StatsFormat, gameData.user.Username, rank + 1, user.wins, user.losses);
    }

    private void PopulateLeaderboard()
    {
        ClearRows();
        for (var i = 0; i < users.Count; i++)
        {
            var row = gameObject.scene.Instantiate(userTemplate, content.position, content.rotation, content);
            StackRow(row, i);
            var labels = row.GetComponentsInChildren<TextLabel>(includeInactive: true);
            if (labels.Count < 3)
                throw new InvalidOperationException($"A leaderboard row '{row.name}' needs three text labels (rank and name, wins, losses); it has {labels.Count}.");
            var shown = users[i];
            labels[0].text = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", i + 1, shown.username);
            labels[1].text = shown.wins.ToString(CultureInfo.InvariantCulture);
            labels[2].text = shown.losses.ToString(CultureInfo.InvariantCulture);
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
