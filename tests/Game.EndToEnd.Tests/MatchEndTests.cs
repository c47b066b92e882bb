/*
 * Plays duels between a shooter's and a defender's device against one test server, then breaks
 * something and checks what each device shows. Table steps the games: RunFor plays a stretch of
 * time and RunUntil waits for a condition, while the server's clock is moved ahead separately to
 * make silence count without waiting it out. A test starts a duel, waits for the shooter's turn
 * and lets TakeAim pass before it hits anything. The rematch tests share PlayToDefendersWin, which
 * brings a match to its regular end.
 */
using Game.TestSupport;
using Game.Core;
using Game.EndToEnd.Tests.Support;

namespace Game.EndToEnd.Tests;

/// <summary>
/// How a match ends when something other than the shots decides it: an opponent gone silent, a
/// rematch or a player leaving during the rematch wait, and the server going away mid-match.
/// </summary>
public sealed class MatchEndTests : DuelTestBase
{
    /// <summary>
    /// Compared as the whole text, markup and spaces included, so a change to the game's wording or
    /// size has to be made here too.
    /// </summary>
    private const string OpponentDisconnected = "<size=140>You Win! \n Opponent disconnected</size>";

    [Fact]
    public void A_shooter_gone_silent_hands_the_defender_the_win()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(1);
        Table.RunFor(1f);

        Shooter.Stop();
        // Moves the server 20 seconds on in one step, so the stopped shooter counts as gone
        // without the test waiting that long.
        Table.Server.Clock.Advance(TimeSpan.FromSeconds(20));
        Table.RunUntil(() => Defender.ShowsGameOver, "the defender's game over");

        Assert.Equal(OpponentDisconnected, Defender.GameOverText);
        Assert.False(Defender.Director.rematch.gameObject.activeSelf, "no rematch after a win by disconnection");
        // A failure that was only logged would leave the panel looking right, so the log is
        // checked as well.
        Assert.DoesNotContain(Defender.Game.Log.RecentLines(), line => line.Contains(" failed in "));
        // Plays on for a second, so a late update that overwrote the text would be seen.
        Table.RunFor(1f);
        Assert.Equal(OpponentDisconnected, Defender.GameOverText);
    }

    [Fact]
    public void After_a_win_by_disconnection_the_decided_record_no_longer_reaches_the_winner()
    {
        Table.StartRandomDuel();
        // Kept now because the winner's current battle later becomes the rematch record, and the
        // two ids have to be told apart.
        var decided = Shooter.GameData.battle!.id;
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(1);
        Table.RunFor(1f);

        // Silenced and not stopped, because this shooter has to come back later in the test.
        Shooter.IsSilent = true;
        Table.Server.Clock.Advance(TimeSpan.FromSeconds(20));
        Table.RunUntil(() => Defender.ShowsGameOver, "the defender's game over");
        var winnersPanel = Defender.Director;
        // Only once the winner follows another record can a change to the decided one be shown to
        // pass it by. A null battle on the way there counts as not yet.
        Table.RunUntil(() => Defender.GameData.battle is { } followed && followed.id != decided, "the winner following the rematch record");

        // The "gone" shooter comes back: its presence stamps the decided record again.
        Shooter.IsSilent = false;
        Table.RunFor(7f);
        // A later search's clean-up deletes the decided record.
        Table.Server.Clock.Advance(TimeSpan.FromMinutes(2));
        // The task is not awaited; the two seconds played next give the deletion time to reach the
        // server and any notice of it time to come back.
        Shooter.OnMainThread(() => _ = Shooter.GameData.Online.Records.DeleteOldBattles());
        Table.RunFor(2f);

        // The same director object means that the winner was not taken through a newly loaded
        // battle in the meantime.
        Assert.Same(winnersPanel, Defender.Director);
        Assert.True(Defender.ShowsGameOver, "the winner stays on the game-over panel");
        Assert.Equal(OpponentDisconnected, Defender.GameOverText);
        Assert.True(Defender.GameData.battleCws.IsOpen, "the rematch record is still followed");
        Assert.NotEqual(decided, Defender.GameData.battle?.id);
    }

    [Fact]
    public void A_rematch_accepted_by_both_starts_a_new_match_with_the_roles_of_the_rematch_record()
    {
        var firstBattle = PlayToDefendersWin();
        // ToList reads the directors now. A lazy query would be evaluated again inside the wait
        // below, find the new directors too, and the condition would not come true.
        var firstDirectors = Table.Players.Select(p => p.Director).ToList();
        Table.RunUntil(() => Table.Players.All(p => !p.Director.rematch.Inactive), "both rematch buttons active");

        foreach (var player in Table.Players) player.OnMainThread(player.GameData.Rematch);

        // InBattle can still be true for the finished match, so a director that was not there
        // before is required as well.
        Table.RunUntil(() => Table.Players.All(p => p.InBattle && !firstDirectors.Contains(p.Director)), "the new match on both devices");
        var rematch = Shooter.GameData.battle!;
        Assert.NotEqual(firstBattle, rematch.id);
        Assert.Equal(rematch.id, Defender.GameData.battle!.id);
        foreach (var player in Table.Players)
        {
            // The expected role comes from the rematch record, not from the first match: if the
            // record's shooter id is this player's id, SHOOTER is expected, otherwise DEFENDER.
            var expected = rematch.shooter!.id == player.GameData.user.Id ? User.Role.SHOOTER : User.Role.DEFENDER;
            Assert.Equal(expected, player.GameData.user.role);
        }
        Assert.NotEqual(Shooter.GameData.user.role, Defender.GameData.user.role);
        // Path and order both have to agree, since the two devices must show the same targets.
        Assert.Equal(Shooter.Targets.Select(t => t.path), Defender.Targets.Select(t => t.path));
    }

    [Fact]
    public void A_player_leaving_during_the_rematch_wait_is_shown_to_the_other()
    {
        PlayToDefendersWin();
        Table.RunUntil(() => Table.Players.All(p => !p.Director.rematch.Inactive), "both rematch buttons active");

        Shooter.OnMainThread(Shooter.Director.Quit);
        Table.RunUntil(() => Defender.GameOverText.Contains("Opponent left the match"), "the notice on the defender's device");

        // The defender's win has to stay at the head of the panel, with the notice added below it.
        Assert.StartsWith($"<size=100><color=green>{Defender.GameData.user.Username}</color> Wins</size>\n", Defender.GameOverText);
        Table.RunUntil(() => Shooter.InMenu, "the leaver back in the menu");
    }

    [Fact]
    public async Task The_server_going_away_mid_match_shows_the_disconnected_panel_and_nothing_crashes()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(1);
        Table.RunFor(0.5f);

        // Each device tries to follow the battle again, through whatever answers at the address, for a while.
        foreach (var player in Table.Players) player.GameData.Online.Following.ReconnectPatience = 3;
        await Table.Server.Running.DisposeAsync();
        // Gives the shooter's device something to send after the server has gone, so that failure
        // is covered too.
        Shooter.ShootAtTheSky();
        Table.RunUntil(() => Table.Players.All(p => p.ShowsDisconnected), "the disconnected panel on both devices", realSeconds: 60);

        // Leaves time for a delayed failure to appear after the panel is up.
        Table.RunFor(3f);
        foreach (var player in Table.Players)
        {
            Assert.True(player.InBattle);
            Assert.True(player.Avatar.inactive);
            Assert.False(player.Director.gameCanvas.activeSelf);
            Assert.DoesNotContain(player.Game.Log.RecentLines(), line => line.Contains(" failed in "));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_battle_socket_the_server_closes_is_opened_again_or_the_match_ends_on_the_disconnected_panel(bool serverBack)
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);

        // The clients are not stepped meanwhile: they learn of the closed sockets once the server is back, or for good gone.
        foreach (var player in Table.Players) player.GameData.Online.Following.ReconnectPatience = 3;
        if (serverBack) await Table.Server.RestartAsync();
        else await Table.Server.Running.DisposeAsync();

        if (serverBack)
        {
            Table.RunUntil(() => Table.Players.All(p => p.GameData.battleCws.IsOpen), "both devices following the battle again");
            // An open socket alone does not prove that the battle is followed; a fresh hit has to
            // travel from one device to the other, in the same order.
            var hit = Shooter.HitTargets(1);
            Table.RunUntil(() => Defender.GameData.hitTargets.SequenceEqual(hit), "the shooter's hit replayed on the defender's device");
            Assert.False(Defender.ShowsDisconnected);
        }
        else
        {
            Table.RunUntil(() => Defender.ShowsDisconnected, "the defender's disconnected panel", realSeconds: 60);
            // The panel would also appear if the device gave up at once; this line shows that it
            // tried to follow the battle again.
            Assert.Contains(Defender.Game.Log.RecentLines(), line => line.StartsWith("The battle subscription ended (1001); following the battle again", StringComparison.Ordinal));
        }
    }

    /// <summary>Plays a match the defender wins; gives the id of the battle it was played on.</summary>
    private int PlayToDefendersWin()
    {
        Table.StartRandomDuel();
        // Read at the start, because the devices move on to a rematch record after the match.
        var played = Shooter.GameData.battle!.id;
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(1);
        // One hit and six misses complete the shooter's turn, leaving the defender a single marked
        // target to answer.
        for (var i = 0; i < 6; i++) Shooter.ShootAtTheSky();
        Table.WaitForDefenderTurn();
        Defender.DefendMarkedTargets(Table);
        Table.WaitForGameOver();
        return played;
    }
}
