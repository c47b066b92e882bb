/*
 * Opens the leaderboard screen against a scripted server and checks rows, page offsets, the
 * player's own line and the requests sent. PagedBackend answers board requests from their limit
 * and offset, like a server that ranks and cuts the pages itself. RegisteredAs opens the menu
 * under a name, ShowLeaderboard switches to the board and waits for it, and WaitForPage waits
 * again after a page turn; Rows and Stripe then read the result from the scene's objects. The
 * waits matter because a page arrives some steps after it was asked for.
 */
using System.Text.Json.Nodes;
using Game.Menu;
using Game.Online;
using Game.Platform.Input;
using Game.Platform.Rendering;

namespace Game.Tests.Menu;

/// <summary>The leaderboard screen: pages the server ranked, two tabs, and the player's own line.</summary>
public class LeaderboardTests
{
    [Fact]
    public void The_first_page_shows_the_servers_ranks_and_the_own_line_shows_the_players_rank_from_any_page()
    {
        // Player 17 is on the second page, so the own line cannot come from the ten rows shown;
        // the server's separate LeaderboardMe answer supplies it.
        using var backend = PagedBackend(total: 25, own: 17);
        using var world = RegisteredAs("p17", backend.Endpoint);

        ShowLeaderboard(world);

        Assert.Equal(Enumerable.Range(1, 10).Select(r => $"{r}. p{r}"), Rows(world).Select(labels => labels[0]));
        Assert.Equal("p17\nRank 17\nWins: 17\nLosses: 3", world.Leaderboard.userStats.text);
        var asked = backend.RequestsOf("Leaderboard").Single().Variables!;
        Assert.Equal(("SCORE", 10, 0), ((string)asked["by"]!, (int)asked["limit"]!, (int)asked["offset"]!));
        world.Run(2f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator leaves once the board is filled");
    }

    [Fact]
    public void The_wheel_and_the_keys_turn_the_pages_and_stop_at_both_ends()
    {
        using var backend = PagedBackend(total: 25, own: 17);
        using var world = RegisteredAs("p17", backend.Endpoint);
        ShowLeaderboard(world);

        // A negative turn of the wheel pages forward and a positive one pages back.
        world.Engine.Input.TurnWheel(-1f);
        WaitForPage(world, 10);
        Assert.Equal("11. p11", Rows(world)[0][0]);
        // The page starts after rank 10, so child 6 is rank 10 + 6 + 1 = 17, the player.
        Assert.True(Leaderboard.OwnRowColor == Stripe(world, 6), "the player's own row is picked out");

        world.Engine.Input.PressKey(Key.PageDown);
        WaitForPage(world, 20);
        Assert.Equal(["21. p21", "22. p22", "23. p23", "24. p24", "25. p25"], Rows(world).Select(labels => labels[0]));
        // Offset 20 already shows ranks 21 to 25 of 25, so a further turn must leave the offset
        // alone.
        world.Engine.Input.PressKey(Key.PageDown);
        world.Run(0.5f);
        Assert.Equal(20, world.Leaderboard.Offset);

        world.Engine.Input.TurnWheel(1f);
        WaitForPage(world, 10);
        world.Engine.Input.PressKey(Key.Up);
        WaitForPage(world, 0);
        world.Engine.Input.PressKey(Key.PageUp);
        world.Run(0.5f);
        Assert.Equal(0, world.Leaderboard.Offset);
        // Five requests for five pages shown: the key presses at both ends sent none.
        Assert.Equal([0, 10, 20, 10, 0], backend.RequestsOf("Leaderboard").Select(r => (int)r.Variables!["offset"]!));
    }

    [Fact]
    public void The_rating_tab_orders_by_rating_and_shows_provisional_ratings_with_a_question_mark()
    {
        using var backend = PagedBackend(total: 3, own: 2);
        using var world = RegisteredAs("p2", backend.Endpoint);
        ShowLeaderboard(world);

        world.Engine.Input.PressKey(Key.Right);
        world.RunUntil(() => world.Leaderboard.Filled && world.Leaderboard.Order == BoardOrder.Rating, "the rating tab");
        world.Step();

        Assert.Equal("RATING", (string)backend.RequestsOf("Leaderboard").Last().Variables!["by"]!);
        Assert.Equal("RATING", (string)backend.RequestsOf("LeaderboardMe").Last().Variables!["by"]!);
        // The figures follow from the backend's formula: 1600 + 1, 1500 + 2 and 1400 + 3. Only
        // player 2 has a deviation of 200, hence the one question mark.
        Assert.Equal(["1601", "1502?", "1403"], Rows(world).Select(labels => labels[1]));
        Assert.Equal("p2\nRank 2\nRating: 1502?\nGames: 20", world.Leaderboard.userStats.text);
        Assert.Equal("Rating", world.Leaderboard.secondHeading!.text);
    }

    [Fact]
    public void An_unregistered_player_sees_the_board_and_is_asked_to_register_to_be_ranked()
    {
        using var backend = PagedBackend(total: 3, own: 0);
        using var world = new MenuWorld(backend.Endpoint).OpenMenu();

        ShowLeaderboard(world);

        Assert.Equal(3, Rows(world).Count);
        Assert.Equal(Leaderboard.UnrankedText, world.Leaderboard.userStats.text);
        // With no name there is no rank to ask for, so the own line is not requested.
        Assert.Empty(backend.RequestsOf("LeaderboardMe"));
    }

    [Fact]
    public void A_board_that_cannot_be_filled_sends_the_menu_back_to_the_title_screen()
    {
        using var backend = new ScriptedBackend();
        backend.Refuse("Leaderboard");
        using var world = RegisteredAs("ann", backend.Endpoint);

        world.Menu.SwitchScreen(world.LeaderboardScreen);
        world.RunUntil(() => world.Menu.currentScreen == world.Menu.titleScreen, "the title screen");

        Assert.Equal("Leaderboard unavailable: the server refused the request", world.Menu.notice!.text);
        Assert.Equal(0, world.Leaderboard.content.childCount);
        world.Run(2.5f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator leaves after a failed fetch too");
    }

    [Fact]
    public void Rows_stack_downwards_one_spacing_apart()
    {
        using var backend = PagedBackend(total: 6, own: 1);
        using var world = RegisteredAs("p1", backend.Endpoint);

        ShowLeaderboard(world);

        var tops = Enumerable.Range(0, world.Leaderboard.content.childCount)
            .Select(i => world.Leaderboard.content.GetChild(i).gameObject.GetComponent<Game.Platform.Ui.UiElement>()!.position.Y)
            .ToList();
        // Y grows upwards, so each row lies one rowSpacing lower than the one before; row 3 is at
        // tops[0] - 3 * rowSpacing. The comparison also fixes the number of rows at six.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => tops[0] - i * world.Leaderboard.rowSpacing), tops);
    }

    /// <summary>
    /// At the largest text size the board shows fewer rows a page, asks the server for pages of that length, and
    /// the own line reads two figures a line below the board; back at the usual size the page is ten rows again.
    /// </summary>
    [Fact]
    public void At_the_largest_text_the_board_pages_fewer_rows_and_the_standing_reads_two_figures_a_line_below_it()
    {
        using var backend = PagedBackend(total: 25, own: 17);
        using var world = new MenuWorld(backend.Endpoint);
        world.Engine.Screen.Width = 1280;
        world.Engine.Screen.Height = 720;
        world.User.Username = "p17";
        world.OpenMenu();
        Game.Platform.Ui.UiSystem.Of(world.Engine).TextZoom.Scale = 2f;
        ShowLeaderboard(world);
        // Filled does not tell how long the page is, so the wait also compares the rows with
        // pageSize.
        world.RunUntil(() => world.Leaderboard.Filled && Rows(world).Count == world.Leaderboard.pageSize, "the page at its length");
        var board = world.Leaderboard;
        Assert.InRange(board.pageSize, 3, 9);
        Assert.Equal(Enumerable.Range(1, board.pageSize).Select(r => $"{r}. p{r}"), Rows(world).Select(labels => labels[0]));
        Assert.Equal("p17 \u00b7 Rank 17\nWins: 17 \u00b7 Losses: 3", board.userStats.text);
        var own = board.userStats.GetCanvasRect();
        var rows = board.content.gameObject.GetComponent<Game.Platform.Ui.UiElement>()!.GetCanvasRect();
        // The own line's top edge must not rise above the lower edge of the rows.
        Assert.True(own.yMax <= rows.y, "the standing stands below the board's rows");

        // A turn moves by the current page length: with a pageSize of 6 the next offset would be 6
        // and its first row "7. p7".
        board.TurnPage(+1);
        WaitForPage(world, board.pageSize);
        Assert.Equal($"{board.pageSize + 1}. p{board.pageSize + 1}", Rows(world)[0][0]);
        Assert.Equal(board.pageSize, (int)backend.RequestsOf("Leaderboard")[^1].Variables!["limit"]!);

        Game.Platform.Ui.UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
        world.RunUntil(() => board.Filled && Rows(world).Count == 10, "the page of ten");
        Assert.Equal("p17\nRank 17\nWins: 17\nLosses: 3", board.userStats.text);
        Assert.Equal(10, (int)backend.RequestsOf("Leaderboard")[^1].Variables!["limit"]!);
    }

    /// <summary>
    /// The mark starts above a deviation of 110: exactly 110 shows none, 110.5 does. Ratings round
    /// to the nearest point, so 1519.6 reads 1520 and 1480.2 reads 1480.
    /// </summary>
    [Theory]
    [InlineData(1519.6, 60, "1520")]
    [InlineData(1519.6, 110.5, "1520?")]
    [InlineData(1480.2, 110, "1480")]
    public void A_rating_reads_in_whole_points_with_a_question_mark_while_provisional(double rating, double deviation, string shown) =>
        Assert.Equal(shown, RatingDisplay.Text(rating, deviation));

    // A board of `total` players p1..pN, ranked by their number; player n has n wins, 3 losses, 20 games and a rating of 1600 - 100(n-1) + n.
    private static ScriptedBackend PagedBackend(int total, int own)
    {
        var backend = new ScriptedBackend();
        JsonObject Line(int n) => new()
        {
            ["rank"] = n, ["id"] = 100 + n, ["username"] = $"p{n}", ["wins"] = n, ["losses"] = 3,
            ["rating"] = 1600 - 100 * (n - 1) + n, ["rating_deviation"] = n == 2 ? 200 : 60, ["games"] = 20,
        };
        backend.Answer("Leaderboard", request =>
        {
            var limit = (int)request.Variables!["limit"]!;
            var offset = (int)request.Variables!["offset"]!;
            // The count is what remains after the offset, at most limit and at least 0: 25 players
            // at offset 20 give min(10, 5) = 5 rows, and an offset of 30 gives an empty page
            // instead of a negative count.
            var page = new JsonArray(Enumerable.Range(offset + 1, Math.Max(0, Math.Min(limit, total - offset))).Select(n => (JsonNode)Line(n)).ToArray());
            return ScriptedBackend.Data("leaderboard", page.ToJsonString());
        });
        // An own number of 0 stands for a player without a rank and answers null.
        backend.Answer("LeaderboardMe", "leaderboard_me", own == 0 ? "null" : Line(own).ToJsonString());
        return backend;
    }

    private static MenuWorld RegisteredAs(string name, string endpoint)
    {
        var world = new MenuWorld(endpoint);
        world.User.Username = name;
        return world.OpenMenu();
    }

    /// <summary>
    /// The gathering text is checked before any step runs. The wait also ends when the menu leaves
    /// the screen, so a failed fetch does not keep it waiting; callers that need rows must check
    /// them.
    /// </summary>
    private static void ShowLeaderboard(MenuWorld world)
    {
        world.Menu.SwitchScreen(world.LeaderboardScreen);
        Assert.Equal(Leaderboard.GatheringText, world.Menu.loadingText!.text);
        world.RunUntil(() => world.Leaderboard.Filled || world.Menu.currentScreen != world.LeaderboardScreen, "the leaderboard to fill");
        world.Step();
    }

    /// <summary>
    /// Filled can still be true from the page before when the input has just been given, so the
    /// offset has to match as well.
    /// </summary>
    private static void WaitForPage(MenuWorld world, int offset)
    {
        world.RunUntil(() => world.Leaderboard.Filled && world.Leaderboard.Offset == offset, $"the page at {offset}");
        world.Step();
    }

    /// <summary>
    /// Takes the first panel found in the row's object; rows count from 0 within the page shown.
    /// </summary>
    private static Game.Platform.Color Stripe(MenuWorld world, int row) =>
        world.Leaderboard.content.GetChild(row).gameObject.GetComponentInChildren<Game.Platform.Ui.UiPanel>()!.color;

    /// <summary>
    /// Gives the label texts of each visible row in hierarchy order: [0] is rank and name, and on
    /// the rating tab [1] is the rating. Inactive children are skipped, so a hidden row does not
    /// count towards the page.
    /// </summary>
    private static List<string[]> Rows(MenuWorld world)
    {
        var content = world.Leaderboard.content;
        return Enumerable.Range(0, content.childCount)
            .Where(i => content.GetChild(i).gameObject.activeSelf)
            .Select(i => content.GetChild(i).gameObject.GetComponentsInChildren<TextLabel>().Select(label => label.text).ToArray())
            .ToList();
    }
}
