/*
 * Checks that the online-users subscription and the leaderboard fetch do not outlast or disturb
 * what the player does next. The subscription tests count a player's open handles through
 * UserSubscriptions while the player leaves the menu, returns, resets the session or loses the
 * server. The leaderboard test starts a search while the board's answer is still due.
 */
using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.Practice;
using Game.Scenes;

namespace Game.EndToEnd.Tests;

/// <summary>Work the menu starts ends with the menu visit, or the screen, that started it.</summary>
public sealed class MenuLifetimeTests : DuelTestBase
{
    [Fact]
    public void Each_menu_visit_follows_the_online_users_on_one_subscription_closed_when_the_visit_ends()
    {
        Table.OpenMenus();
        foreach (var player in Table.Players) Table.Register(player);

        // With the opening visit this makes three menu visits, so subscriptions left open would
        // have piled up to three where one is expected.
        for (var visit = 0; visit < 2; visit++)
        {
            Shooter.OnMainThread(() => Shooter.Menu.StartShootTraining());
            Table.RunUntil(() => Shooter.SceneIndex == SceneIndex.Practice, "the practice scene");
            Assert.Empty(UserSubscriptions(Shooter));
            Shooter.OnMainThread(() => Shooter.Scene.FindObjectOfType<PracticeManager>()!.BackToMenu());
            Table.RunUntil(() => Shooter.InMenu && Shooter.GameData.Online.Players.Socket.IsOpen, "the menu's online users again");
        }
        // A search given up resets the session; the menu still counts the players on its one subscription.
        Shooter.OnMainThread(() => Shooter.GameData.Reset());
        // Gives a second subscription opened after the reset time to show up before the count.
        Table.RunFor(6f);

        Assert.Single(UserSubscriptions(Shooter));
        Table.RunUntil(() => Shooter.Menu.onlineUsers.text == OnlineStatus.Text(Shooter.GameData.user, Shooter.GameData.jwt, 2),
            "the two players counted online");
    }

    [Fact]
    public async Task The_menu_follows_the_online_users_again_after_the_server_closed_their_socket()
    {
        Table.OpenMenus();
        foreach (var player in Table.Players) Table.Register(player);
        // The expected text for two players is worked out once and has to appear both before and
        // after the restart.
        var counted = OnlineStatus.Text(Shooter.GameData.user, Shooter.GameData.jwt, 2);
        Table.RunUntil(() => Shooter.Menu.onlineUsers.text == counted, "the two players counted online");

        await Table.Server.RestartAsync();

        // The text may still stand from before the restart, so an open socket is required along
        // with it.
        Table.RunUntil(() => UserSubscriptions(Shooter).Any(s => s.IsOpen) && Shooter.Menu.onlineUsers.text == counted,
            "the online users followed again", realSeconds: 30);
        Assert.Single(UserSubscriptions(Shooter));
        Assert.Contains("The online users' subscription ended; following them again", Shooter.Game.Log.RecentLines());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leaderboard_answer_that_comes_after_the_player_moved_on_leaves_the_search_alone(bool onTheBoard)
    {
        Table.OpenMenus([Shooter]);
        Table.Register(Shooter);
        var menu = Shooter.Menu;
        var board = Shooter.Scene.FindObjectOfType<Leaderboard>(includeInactive: true)!;

        // All steps run in one go on the main thread, so the search has begun before the board's
        // answer can be handled there.
        Shooter.OnMainThread(() =>
        {
            // A player missing from the board makes the fetch fail, which sends the menu to its title screen.
            if (!onTheBoard) Shooter.GameData.user.Username = "nobody" + Shooter.Name;
            menu.SwitchScreen(board.gameObject);
            menu.SwitchScreen(menu.onlineScreen);
            menu.StartBattle();
        });
        Table.RunUntil(() => Shooter.GameData.battle is not null, "the search's open battle");
        // Leaves time for the late answer, or its failure, to arrive; the checks below would
        // otherwise pass too early.
        Table.RunFor(3f);

        Assert.True(menu.loading.gameObject.activeSelf, "the search's loading indicator stays up");
        Assert.Equal(MenuManager.SearchingText, menu.loadingText!.text);
        Assert.Null(menu.currentScreen);
    }

    /// <summary>
    /// Builds a new list from the handles open at the moment of the call, so a condition that waits
    /// has to call it again.
    /// </summary>
    private static List<Platform.GraphQL.SubscriptionHandle> UserSubscriptions(Duelist player) =>
        player.GameData.GraphQL.OpenSubscriptions.Where(handle => handle.SocketId == "user").ToList();
}
