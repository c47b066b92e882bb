/*
 * Sets the player's name, token and online count by hand on a MenuWorld, steps the engine and
 * reads back what the menu shows. Name and token together decide which kind of label appears,
 * while the token alone decides the greying. The count is written directly because these worlds
 * have no server behind them, which is also why the label falls back to offline once the
 * connection limit has passed.
 */
using Game.Core;
using Game.Menu;

namespace Game.Tests.Menu;

/// <summary>The online-status label, the greying of the online and leaderboard choices, and the start of the online subscriptions.</summary>
public class MenuStatusTests
{
    /// <summary>
    /// The rows follow the order of precedence: without a name the token does not matter, with a
    /// name a null and an empty token both mean offline, and only name and token together show the
    /// count. A null name leaves the user as the client starts.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Unregistered")]
    [InlineData(null, "token", "Unregistered")]
    [InlineData("ann", null, "Offline")]
    [InlineData("ann", "", "Offline")]
    [InlineData("Test", null, "Offline")]
    [InlineData("ann", "token", "Online Users: 3")]
    public void Status_label_tells_unregistered_first_then_offline_then_the_count(string? registeredName, string? jwt, string expected)
    {
        using var world = new MenuWorld();
        if (registeredName is not null) world.User.Username = registeredName;
        world.OpenMenu();

        world.GameData.jwt = jwt;
        world.Step();
        world.GameData.Online.Players.Count = 3;
        world.Step();

        Assert.Equal(expected, world.Menu.onlineUsers.text);
    }

    /// <summary>
    /// Covers the four combinations of name and token; the expected value changes with the token
    /// only.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(false, "token", false)]
    [InlineData(true, null, true)]
    [InlineData(true, "token", false)]
    public void Online_and_leaderboard_choices_are_greyed_without_a_token_for_newcomers_and_players_alike(
        bool registered, string? jwt, bool greyed)
    {
        using var world = new MenuWorld();
        if (registered) world.User.Username = "ann";
        world.OpenMenu();

        world.GameData.jwt = jwt;
        world.Step();

        Assert.Equal(greyed, world.Menu.onlineButton.Inactive);
        Assert.Equal(greyed, world.Menu.leaderboardButton.Inactive);
    }

    [Fact]
    public void Choices_follow_the_token_every_frame_both_ways()
    {
        using var world = new MenuWorld();
        world.User.Username = "ann";
        world.OpenMenu();

        world.GameData.jwt = "token";
        world.Step();
        Assert.False(world.Menu.onlineButton.Inactive, "with a token the online choice is usable");

        world.GameData.jwt = "";
        world.Step();
        Assert.True(world.Menu.onlineButton.Inactive, "a lost token greys the online choice again");
        Assert.Equal("Offline", world.Menu.onlineUsers.text);
    }

    /// <summary>
    /// The count is set to 9 beforehand as a marker: starting the subscriptions must not reset it,
    /// so the first frame with a token already shows 9.
    /// </summary>
    [Fact]
    public void Online_subscriptions_start_once_on_the_first_frame_with_a_token()
    {
        using var world = new MenuWorld();
        world.User.Username = "ann";
        world.GameData.Online.Players.Count = 9;
        world.OpenMenu();
        world.Run(0.5f);
        Assert.False(world.Menu.hasSubscribed, "nothing is subscribed without a token");
        Assert.Equal(9, world.GameData.Online.Players.Count);

        world.GameData.jwt = "token";
        world.Step();
        Assert.True(world.Menu.hasSubscribed);
        Assert.Equal(9, world.GameData.Online.Players.Count);
        Assert.Equal("Online Users: 9", world.Menu.onlineUsers.text);

        world.GameData.Online.Players.Count = 5;
        world.Run(0.5f);
        Assert.Equal(5, world.GameData.Online.Players.Count);
        Assert.Equal("Online Users: 5", world.Menu.onlineUsers.text);
    }

    [Fact]
    public void Without_a_live_count_within_five_seconds_the_menu_says_offline()
    {
        // No server answers: the online users' socket never opens.
        using var world = new MenuWorld();
        world.User.Username = "ann";
        world.GameData.Online.Players.Count = 2;
        world.GameData.jwt = "token";
        world.OpenMenu();
        world.Run(1f);
        Assert.Equal("Online Users: 2", world.Menu.onlineUsers.text);

        // One second has already passed, so this ends a second beyond the limit without any count
        // from a server.
        world.Run(OnlineStatus.ConnectSeconds);

        Assert.Equal(OnlineStatus.OfflineText, world.Menu.onlineUsers.text);
    }

    [Fact]
    public void Flying_in_to_a_match_keeps_the_last_count_though_the_count_s_socket_closes()
    {
        // Entering a match closes the online users' socket on purpose; the fly-in still shows the menu for seconds.
        using var world = new MenuWorld();
        world.User.Username = "ann";
        world.GameData.Online.Players.Count = 2;
        world.GameData.jwt = "token";
        world.OpenMenu();
        world.Run(2f);
        Assert.Equal("Online Users: 2", world.Menu.onlineUsers.text);

        world.Menu.BattleAnimation(SceneIndex.Battle);
        // With the 2 seconds above this comes to ConnectSeconds + 0.5, half a second past the
        // limit. Without the fly-in the label would read offline by now, as the test before shows.
        world.Run(OnlineStatus.ConnectSeconds - 2f + 0.5f);

        Assert.Equal("Online Users: 2", world.Menu.onlineUsers.text);
    }
}
