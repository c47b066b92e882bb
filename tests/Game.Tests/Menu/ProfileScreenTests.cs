/*
 * Scripts a backend with match figures and a history, opens the profile screen in a MenuWorld and
 * compares the texts and rows it shows. The answers and the player's name are in place before the
 * switch to the screen; RunUntil then waits for its Filled flag. Besides the wording of a match,
 * the tests cover a player without a name and paging at double text size.
 */
using Game.Menu;
using Game.Platform.Rendering;

namespace Game.Tests.Menu;

/// <summary>The profile screen: the player's figures and its last matches, from the server's history.</summary>
public class ProfileScreenTests
{
    /// <summary>
    /// These figures exercise the rounding: 0.625 must read as 63% and 3.04 s as 3.0 s.
    /// </summary>
    private const string Stats = """{"matches":3,"wins_as_shooter":1,"wins_as_defender":1,"accuracy":0.625,"average_first_hit_seconds":3.04}""";
    /// <summary>
    /// One ranked win and one unranked loss. The change from 1662.3 to 1676.1 is 13.8 and must show
    /// as +14; the second match has null ratings and must show no number.
    /// </summary>
    private const string History = """
        [{"battle_id":9,"opponent_id":4,"opponent":"Bob","role":"DEFENDER","result":"WIN","decided_by":"DEFENDED","ranked":true,
          "rating_before":1662.3,"rating_after":1676.1,"hits":3,"defended":3,"time":21.5,"when":"2027-01-02T03:00:00.000Z"},
         {"battle_id":7,"opponent_id":4,"opponent":"Bob","role":"SHOOTER","result":"LOSS","decided_by":"SHOOTER_LEFT","ranked":false,
          "rating_before":null,"rating_after":null,"hits":1,"defended":0,"time":4,"when":"2027-01-01T22:10:00.000Z"}]
        """;

    [Fact]
    public void The_figures_and_each_match_read_from_the_players_side()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("MatchStats", "match_stats", Stats);
        backend.Answer("MatchHistory", "match_history", History);
        using var world = new MenuWorld(backend.Endpoint);
        world.User.Username = "ann";
        world.OpenMenu();
        var profile = world.Menu.profileScreen!.GetComponent<Profile>()!;

        world.Menu.SwitchScreen(world.Menu.profileScreen!);
        world.RunUntil(() => profile.Filled, "the profile");
        world.Step();

        Assert.Equal("3 matches \u00b7 1 won as shooter \u00b7 1 won as defender\nAccuracy 63% \u00b7 first hit after 3.0 s on average", profile.stats.text);
        // Collects the texts of each row, one array per match. The comparisons below start at
        // index 1, so they cover opponent, result and rating, and for the first match the figures
        // too.
        var rows = Enumerable.Range(0, profile.rows.childCount)
            .Select(i => profile.rows.GetChild(i).gameObject.GetComponentsInChildren<TextLabel>().Select(l => l.text).ToArray()).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(["Bob \u00b7 you defended", "Won: every hit defended", "+14", "3 hits \u00b7 3 defended \u00b7 21.5 s"], rows[0][1..]);
        Assert.Equal(["Bob \u00b7 you shot", "Lost: you left", "unranked"], rows[1][1..4]);
    }

    [Fact]
    public void The_unregistered_player_is_asked_to_register_and_nothing_is_asked_of_the_server()
    {
        using var backend = new ScriptedBackend();
        using var world = new MenuWorld(backend.Endpoint).OpenMenu();

        world.Menu.SwitchScreen(world.Menu.profileScreen!);
        // Half a second of frames gives a request the chance to go out, so the empty list below
        // means that none was made.
        world.Run(0.5f);

        Assert.Equal(Profile.UnregisteredText, world.Menu.profileScreen!.GetComponent<Profile>()!.stats.text);
        Assert.Empty(backend.RequestsOf("MatchHistory"));
    }

    /// <summary>
    /// At the largest text size each match takes two lines and the matches come a page at a time: the page
    /// buttons appear and leaf through every match; at the usual size all show at once and the buttons go.
    /// </summary>
    [Fact]
    public void At_the_largest_text_the_matches_come_a_page_at_a_time()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("MatchStats", "match_stats", Stats);
        // Twenty copies of the first match differ only by position, so the checks below count rows
        // and compare FirstRow instead of reading texts.
        var match = System.Text.Json.Nodes.JsonNode.Parse(History)!.AsArray()[0]!.ToJsonString();
        backend.Answer("MatchHistory", "match_history", "[" + string.Join(",", Enumerable.Repeat(match, 20)) + "]");
        using var world = new MenuWorld(backend.Endpoint);
        world.Engine.Screen.Width = 1280;
        world.Engine.Screen.Height = 720;
        world.User.Username = "ann";
        world.OpenMenu();
        var profile = world.Menu.profileScreen!.GetComponent<Profile>()!;
        Game.Platform.Ui.UiSystem.Of(world.Engine).TextZoom.Scale = 2f;
        world.Menu.SwitchScreen(world.Menu.profileScreen!);
        world.RunUntil(() => profile.Filled, "the profile");
        world.Run(0.1f);

        Assert.InRange(profile.pageSize, 2, 19);
        Assert.True(profile.nextPage!.gameObject.activeInHierarchy && profile.nextPage.interactable);
        Assert.False(profile.previousPage!.interactable);
        var seen = 0;
        // Each page must start where the rows counted so far end, so none is skipped or shown
        // twice. With 8 to a page, FirstRow would be 0, 8, 16 and the rows shown 8, 8, 4, which
        // makes 20; the loop ends when the next button can no longer be used.
        while (true)
        {
            Assert.Equal(profile.FirstRow, seen);
            seen += ActiveRows(profile);
            if (!profile.nextPage.interactable) break;
            profile.nextPage.onClick.Invoke();
            world.Run(0.1f);
        }
        Assert.Equal(20, seen);
        // FirstRow counts from 0 and the label from 1: a last page starting at 16 reads 17 to 20.
        Assert.Equal($"{profile.FirstRow + 1}\u2013{20} of 20", profile.pageText!.text);

        Game.Platform.Ui.UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
        world.Run(0.1f);
        Assert.Equal(20, ActiveRows(profile));
        Assert.False(profile.nextPage.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Goes by each row's own active flag, since rows off the current page stay children of the
    /// list and childCount includes them.
    /// </summary>
    private static int ActiveRows(Profile profile) =>
        Enumerable.Range(0, profile.rows.childCount).Count(i => profile.rows.GetChild(i).gameObject.activeSelf);
}
