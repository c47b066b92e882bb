/*
 * Checks endings by what they do to both players' screens and to their wins and losses. The match
 * tests take a LeaderboardOf snapshot before the player leaves and compare it with one taken after
 * both devices have settled. The last test leaves matches aside and opens the leaderboard as a
 * player who has not registered. Calls into a device go through OnMainThread, and Table then steps
 * the games until the result shows.
 */
using Game.Contracts;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Online;
using Game.TestSupport;
using Game.EndToEnd.Tests.Support;

namespace Game.EndToEnd.Tests;

/// <summary>
/// The ways a match could end wrongly for the player, on the real scenes and the real server: leaving from
/// the disconnected panel, and a rematch left during its notice.
/// </summary>
public sealed class MatchFaultTests : DuelTestBase
{
    [Fact]
    public void Leaving_from_connection_lost_asks_first_counts_as_a_loss_and_tells_the_opponent_it_won()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        // Taken before the connection is lost, so the difference to the later snapshot is what
        // leaving cost.
        var before = LeaderboardOf(Shooter);
        var leaver = Defender.GameData.user.Username;
        var stayer = Shooter.GameData.user.Username;

        // The defender's device can no longer follow the battle.
        Defender.OnMainThread(() => new OnConnectionLost().FireEvent(Defender.Game.Engine.Events()));
        Table.RunUntil(() => Defender.ShowsDisconnected, "the defender's disconnected panel");
        Defender.OnMainThread(Defender.Director.LeaveFromDisconnected);
        // Half a second is played so that a first press which left at once would be noticed.
        Table.RunFor(0.5f);

        Assert.True(Defender.ShowsDisconnected, "the first press only asks");
        Assert.Contains(GameManager.LeaveQuestion, Defender.Director.disconnected.GetComponentInChildren<Game.Platform.Rendering.TextLabel>(includeInactive: true)!.text);
        // The same method again: the first call put the question, this one confirms it.
        Defender.OnMainThread(Defender.Director.LeaveFromDisconnected);
        Table.RunUntil(() => Defender.InMenu, "the leaver in the menu");
        Table.RunUntil(() => Shooter.ShowsGameOver, "the stayer's game over");

        Assert.Equal(BattleFollowing.OpponentLeftMessage, Shooter.GameOverText);
        Assert.False(Shooter.ShowsDisconnected);
        var after = LeaderboardOf(Shooter);
        // Exactly one result is added to each side. With 2 wins and 1 loss before, the stayer must
        // have 3 and 1; a leaver with 0 and 4 must have 0 and 5.
        Assert.Equal((before[stayer].Wins + 1, before[stayer].Losses), after[stayer]);
        Assert.Equal((before[leaver].Wins, before[leaver].Losses + 1), after[leaver]);
    }

    [Fact]
    public void A_rematch_left_during_its_notice_brings_the_other_back_to_the_menu_and_charges_nobody()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(1);
        for (var i = 0; i < 6; i++) Shooter.ShootAtTheSky();
        Table.WaitForDefenderTurn();
        Defender.DefendMarkedTargets(Table);
        Table.WaitForGameOver();
        Table.RunUntil(() => Table.Players.All(p => !p.Director.rematch.Inactive), "both rematch buttons active");
        // Taken after the first match is over, so the comparison at the end concerns the abandoned
        // rematch alone.
        var before = LeaderboardOf(Shooter);

        foreach (var player in Table.Players) player.OnMainThread(player.GameData.Rematch);
        // Both devices have to be in this stage before one quits; earlier would test leaving
        // during the wait for an answer, later would test leaving a running match.
        Table.RunUntil(() => Table.Players.All(p => p.GameData.Match.Phase.Value.Stage == MatchStage.RematchStarting), "the rematch notice on both devices");
        var leaving = Shooter;
        var staying = Defender;
        leaving.OnMainThread(leaving.Director.Quit);
        Table.RunUntil(() => staying.InMenu && leaving.InMenu, "both back in the menu", realSeconds: 30);

        Assert.Equal(BattleFollowing.RematchLeftMessage, staying.Menu.notice!.text);
        // Plays on for a while, so a battle that still opened late would pull the player out of
        // the menu and fail the next check.
        Table.RunFor(3f);
        Assert.True(staying.InMenu, "the staying player is not left on a battle with no record");
        // The whole board is compared, so a win credited to the staying player would fail just as
        // a loss would.
        Assert.Equal(before, LeaderboardOf(Shooter));
    }

    [Fact]
    public void An_unregistered_player_pressing_leaderboard_sees_the_board_with_a_line_asking_to_register()
    {
        Table.OpenMenus();
        Table.Register(Shooter);
        // Only the other player was registered, so this one has no place on the board.
        var guest = Defender;
        Assert.False(guest.GameData.user.IsRegistered);

        guest.OnMainThread(() => guest.Menu.leaderboardButton.released.Invoke());
        var board = guest.Scene.FindObjectOfType<Game.Menu.Leaderboard>(includeInactive: true)!;
        Table.RunUntil(() => board.Filled, "the board");
        Table.RunFor(1f);

        Assert.True(board.gameObject.activeInHierarchy, "the guest stays on the board");
        // A guest sent back to the title screen would fail here even if the board had been filled
        // first.
        Assert.NotEqual(guest.Menu.titleScreen, guest.Menu.currentScreen);
        Assert.Equal(Game.Menu.Leaderboard.UnrankedText, board.userStats.text);
        Assert.Contains(board.Lines, line => line.username == Shooter.GameData.user.Username);
    }

    /// <summary>
    /// Starts the request inside the reader's engine and steps the table until it completes,
    /// instead of blocking while the games stand still. Records without a username are dropped
    /// because null cannot be a key; a repeated username would throw, and a failed request throws
    /// when its result is read.
    /// </summary>
    private Dictionary<string, (int Wins, int Losses)> LeaderboardOf(Duelist reader)
    {
        Task<List<UserRecord>>? request = null;
        using (reader.Game.Engine.Enter()) request = reader.GameData.Online.Accounts.GetUsers();
        Table.RunUntil(() => request.IsCompleted, "the leaderboard");
        return request.Result.Where(u => u.username is not null)
            .ToDictionary(u => u.username!, u => (u.wins, u.losses));
    }
}
