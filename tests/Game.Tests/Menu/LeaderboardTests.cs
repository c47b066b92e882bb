/*
 * Fills the leaderboard from scripted user lists and checks the order of the rows, the player's
 * own line and the fallback when the board cannot be filled. UsersBackend scripts the answer,
 * RegisteredAs opens a menu for a named player, ShowLeaderboard switches to the screen and waits
 * for the outcome, and Rows reads the label texts back. One test calls LeaderboardRanking
 * directly, without a world, to check ties, negative scores and look-ups by name.
 */
using Game.Menu;
using Game.Platform.Rendering;

namespace Game.Tests.Menu;

/// <summary>The leaderboard screen: ranking by wins minus losses, the rows and the player's own line.</summary>
public class LeaderboardTests
{
    // Delivered in this order by the backend; scores: ann 0, bob -2, cat 4, dan 0, eve 0, fay 1.
    private const string SixUsers = """
        [{"id":1,"username":"ann","wins":0,"losses":0},
         {"id":2,"username":"bob","wins":3,"losses":5},
         {"id":3,"username":"cat","wins":6,"losses":2},
         {"id":4,"username":"dan","wins":2,"losses":2},
         {"id":5,"username":"eve","wins":1,"losses":1},
         {"id":6,"username":"fay","wins":1,"losses":0}]
        """;

    /// <summary>
    /// The board is the same in each case; only the player's own line changes. After cat (6 - 2 =
    /// 4) and fay (1 - 0 = 1), the three players at 0 take ranks 3 to 5 in delivery order: ann,
    /// dan, eve. Bob's 3 - 5 = -2 puts him last, although he has more wins than four of the others.
    /// </summary>
    [Theory]
    [InlineData("cat", 1, 6, 2)]
    [InlineData("ann", 3, 0, 0)]
    [InlineData("eve", 5, 1, 1)]
    [InlineData("bob", 6, 3, 5)]
    public void Rows_rank_by_wins_minus_losses_keeping_delivery_order_and_the_own_line_shows_the_rank(
        string player, int rank, int wins, int losses)
    {
        using var backend = UsersBackend(SixUsers);
        using var world = RegisteredAs(player, backend.Endpoint);

        ShowLeaderboard(world);

        Assert.Equal(
            ["1. cat", "2. fay", "3. ann", "4. dan", "5. eve", "6. bob"],
            Rows(world).Select(labels => labels[0]));
        // Each row's labels come in the order name, wins, losses, so index 1 is the wins column
        // and index 2 the losses column.
        Assert.Equal(["6", "1", "0", "2", "1", "3"], Rows(world).Select(labels => labels[1]));
        Assert.Equal(["2", "0", "0", "2", "1", "5"], Rows(world).Select(labels => labels[2]));
        Assert.Equal($"{player}\nRank {rank}\nWins: {wins}\nLosses: {losses}", world.Leaderboard.userStats.text);
        world.Run(2f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator leaves once the board is filled");
    }

    [Fact]
    public void A_lone_player_gets_one_row_numbered_1()
    {
        using var backend = UsersBackend("""[{"id":1,"username":"ann","wins":2,"losses":9}]""");
        using var world = RegisteredAs("ann", backend.Endpoint);

        ShowLeaderboard(world);

        Assert.Equal(["1. ann"], Rows(world).Select(labels => labels[0]));
        Assert.Equal("ann\nRank 1\nWins: 2\nLosses: 9", world.Leaderboard.userStats.text);
    }

    [Fact]
    public void Showing_the_board_again_replaces_the_rows_of_the_earlier_showing()
    {
        using var backend = UsersBackend(SixUsers);
        using var world = RegisteredAs("ann", backend.Endpoint);
        ShowLeaderboard(world);
        world.Run(2.5f);

        // The board is left and its screen goes inactive before the second showing, so that the
        // new fetch belongs to a fresh showing.
        world.Menu.SwitchScreen(world.Menu.titleScreen);
        world.Run(2.5f);
        Assert.False(world.LeaderboardScreen.activeSelf);
        // Scripting Users a second time replaces the six-user answer: the next showing receives
        // only ann with score 1 and zed with score 5.
        backend.Answer("Users", "users", """[{"id":1,"username":"ann","wins":1,"losses":0},{"id":9,"username":"zed","wins":5,"losses":0}]""");
        ShowLeaderboard(world);

        Assert.Equal(["1. zed", "2. ann"], Rows(world).Select(labels => labels[0]));
        // Two children, not eight, prove that the six earlier rows were removed and not merely
        // pushed down.
        Assert.Equal(2, world.Leaderboard.content.childCount);
        Assert.Equal("ann\nRank 2\nWins: 1\nLosses: 0", world.Leaderboard.userStats.text);
    }

    [Fact]
    public void Rows_stack_downwards_one_spacing_apart()
    {
        using var backend = UsersBackend(SixUsers);
        using var world = RegisteredAs("ann", backend.Endpoint);

        ShowLeaderboard(world);

        var tops = Enumerable.Range(0, world.Leaderboard.content.childCount)
            .Select(i => world.Leaderboard.content.GetChild(i).gameObject.GetComponent<Game.Platform.Ui.UiElement>()!.position.Y)
            .ToList();
        // Row i is expected at the first row's Y minus i times rowSpacing, so row 2 sits two
        // spacings below row 0. The values are compared without a tolerance.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => tops[0] - i * world.Leaderboard.rowSpacing), tops);
    }

    /// <summary>
    /// The first case delivers "Ann" to the player "ann": the name match is case-sensitive, so the
    /// player counts as absent even though the fetch succeeded. A null list selects a refused
    /// request instead, which must lead to the same way back with a different notice.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":2,"username":"Ann","wins":1,"losses":0}]""", "Leaderboard unavailable: your name is not on it yet")]
    [InlineData(null, "Leaderboard unavailable: the server refused the request")]
    public void A_board_that_cannot_be_filled_sends_the_menu_back_to_the_title_screen(string? users, string notice)
    {
        using var backend = new ScriptedBackend();
        if (users is null) backend.Refuse("Users");
        else backend.Answer("Users", "users", users);
        using var world = RegisteredAs("ann", backend.Endpoint);

        world.Menu.SwitchScreen(world.LeaderboardScreen);
        // A failed fill is recognised by the menu's return to the title screen, so this test waits
        // for that itself and does not use ShowLeaderboard, whose wait is meant for a filled
        // board.
        world.RunUntil(() => world.Menu.currentScreen == world.Menu.titleScreen, "the title screen");

        Assert.Equal(notice, world.Menu.notice!.text);
        Assert.Equal(0, world.Leaderboard.content.childCount);
        world.Run(2.5f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator leaves after a failed fetch too");
        Assert.True(world.Menu.titleScreen.activeSelf);
    }

    /// <summary>
    /// The scores are a -3, b 0, c 0 and d -1, which gives b, c, d, a, with b ahead of c because it
    /// was delivered first.
    /// </summary>
    [Fact]
    public void Ranking_is_stable_and_allows_negative_scores()
    {
        var ranked = LeaderboardRanking.Rank(
        [
            new() { username = "a", wins = 0, losses = 3 },
            new() { username = "b", wins = 1, losses = 1 },
            new() { username = "c", wins = 4, losses = 4 },
            new() { username = "d", wins = 0, losses = 1 },
        ]);

        Assert.Equal(["b", "c", "d", "a"], ranked.Select(user => user.username));
        // The user named "test" would lead with 9 wins, yet the ranking leaves that name out
        // altogether.
        Assert.DoesNotContain(LeaderboardRanking.Rank([new() { username = "test", wins = 9 }, new() { username = "a" }]), user => user.username == "test");
        // PositionOf counts from zero, so d in third place gives 2, while the board displays ranks
        // from 1. A name that differs only in case is not found and gives -1.
        Assert.Equal(2, LeaderboardRanking.PositionOf(ranked, "d"));
        Assert.Equal(-1, LeaderboardRanking.PositionOf(ranked, "D"));
    }

    private static ScriptedBackend UsersBackend(string users)
    {
        var backend = new ScriptedBackend();
        backend.Answer("Users", "users", users);
        return backend;
    }

    /// <summary>
    /// The username is set before OpenMenu, so the menu opens for a player who already has a name.
    /// </summary>
    private static MenuWorld RegisteredAs(string name, string endpoint)
    {
        var world = new MenuWorld(endpoint);
        world.User.Username = name;
        return world.OpenMenu();
    }

    /// <summary>
    /// Remembers the current Users list and waits until a different instance takes its place, which
    /// also works for a second showing, when an older list is already there. The wait ends as well
    /// if the menu leaves the board, so a failed fetch does not keep it going. One more step runs
    /// before the callers read the rows.
    /// </summary>
    private static void ShowLeaderboard(MenuWorld world)
    {
        var before = world.Leaderboard.Users;
        world.Menu.SwitchScreen(world.LeaderboardScreen);
        Assert.Equal(Leaderboard.GatheringText, world.Menu.loadingText!.text);
        world.RunUntil(() => !ReferenceEquals(world.Leaderboard.Users, before) || world.Menu.currentScreen != world.LeaderboardScreen,
            "the leaderboard to fill");
        world.Step();
    }

    /// <summary>
    /// Returns one array of label texts per child of the content, in child order, so a list index
    /// equals the row's place on the board.
    /// </summary>
    private static List<string[]> Rows(MenuWorld world)
    {
        var content = world.Leaderboard.content;
        return Enumerable.Range(0, content.childCount)
            .Select(i => content.GetChild(i).gameObject.GetComponentsInChildren<TextLabel>().Select(label => label.text).ToArray())
            .ToList();
    }
}
