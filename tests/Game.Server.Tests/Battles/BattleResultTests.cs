/*
 * Checks over the API that a battle's result enters both players' records once, whichever way the
 * battle ends: by the defender's last write, by a player falling silent, or with the record
 * deleted afterwards. The tests play a battle with UpdateAsync, send the winner's BattleComplete
 * report and read wins and losses with RecordAsync. Players are newly registered for each battle,
 * so counts start at zero. Silence is produced by advancing the fixture's clock, and it is the
 * opponent's ShooterOffline check that turns it into a loss.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>Wins and losses: recorded by the server once, when a battle becomes decided, from the record.</summary>
public abstract class BattleResultTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// The defender wins when no hit is left undefended, which includes an attack without hits. In
    /// the last row target 7 got through, so the shooter wins.
    /// </summary>
    [SkippableTheory]
    [InlineData("3 7 ", "3 7 ", "defender")]
    [InlineData("", "", "defender")]
    [InlineData("3 7 ", "3 ", "shooter")]
    public async Task The_game_end_records_the_winner_once_however_often_it_is_reported(string hits, string defences, string winner)
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await api.UpdateAsync(shooter, id, new { hitTargets = hits, timeTaken = 7.5, attackComplete = true });
        await api.UpdateAsync(defender, id, new { defendedTargets = defences, gameComplete = true });

        // Repeats the write that has already decided the battle. With the two reports below, the
        // same result reaches the server four times and may count once.
        await api.UpdateAsync(defender, id, new { defendedTargets = defences, gameComplete = true });
        var reportedBy = winner == "defender" ? defender : shooter;
        for (var report = 0; report < 2; report++)
            Assert.False((await api.RunAsync(reportedBy.Token, "BattleComplete", new { id })).HasErrors, "the winner's report is answered as success");

        var (winning, losing) = winner == "defender" ? (defender, shooter) : (shooter, defender);
        Assert.Equal((1, 0), await api.RecordAsync(shooter, winning.Id));
        Assert.Equal((0, 1), await api.RecordAsync(shooter, losing.Id));
    }

    [SkippableFact]
    public async Task A_player_silent_for_15_seconds_is_declared_gone_and_loses()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // The same request is sent at several moments below; its number of affected rows tells
        // whether the server agreed that the shooter is gone.
        var check = new { where = GameApi.Where(id), _set = new { shooter_quit = true } };

        Assert.Equal(0, (await api.DataAsync(defender.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());
        fixture.Clock.Advance(TimeSpan.FromSeconds(10));
        // An ordinary hit also stamps the shooter as present, so the silence is counted from here
        // and not from the start of the battle.
        await api.UpdateAsync(shooter, id, new { hitTargets = "4 ", timeTaken = 1.0 });
        fixture.Clock.Advance(TimeSpan.FromSeconds(10));
        // Twenty seconds into the battle, but ten since the shooter's last write: still present.
        Assert.Equal(0, (await api.DataAsync(defender.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());

        // Now 16 seconds have passed since that write, over the limit of 15. The check succeeds
        // once, and its repeat changes no row because the battle is already decided.
        fixture.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(1, (await api.DataAsync(defender.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());
        Assert.Equal(0, (await api.DataAsync(defender.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());
        Assert.False((await api.RunAsync(defender.Token, "BattleComplete", new { id })).HasErrors);

        Assert.True((await api.BattleAsync(defender, id))!.Value.GetProperty("shooter_quit").GetBoolean());
        Assert.Equal((1, 0), await api.RecordAsync(defender, defender.Id));
        Assert.Equal((0, 1), await api.RecordAsync(defender, shooter.Id));
    }

    [SkippableFact]
    public async Task A_rematch_accepted_long_after_it_was_prepared_starts_with_both_players_present()
    {
        var api = fixture.Api;
        var (shooter, defender, _) = await api.StartedBattleAsync();
        var prepared = (await api.DataAsync(shooter.Token, "CreateBattle",
            new { objects = new { shooter_id = defender.Id, defender_id = shooter.Id, seed = 5 } })).GetProperty("returning")[0];
        var rematch = prepared.GetProperty("id").GetInt32();
        var check = new { where = GameApi.Where(rematch), _set = new { shooter_quit = true } };
        // The server drew the roles: the rematch's defender is the one who may declare its shooter gone.
        var checker = prepared.GetProperty("shooter_id").GetInt32() == shooter.Id ? defender : shooter;

        fixture.Clock.Advance(TimeSpan.FromMinutes(2)); // the first match is played
        // The flags go by the seats of the first match, so these two writes are right whichever
        // way the server drew the roles.
        await api.UpdateAsync(defender, rematch, new { defenderReady = true });
        fixture.Clock.Advance(TimeSpan.FromSeconds(40)); // the other player thinks it over
        // The second flag makes the rematch playable and stamps both players. Without that, the
        // player who was ready first would count as silent for 40 + 7 = 47 seconds at the first
        // check and lose at once.
        await api.UpdateAsync(shooter, rematch, new { shooterReady = true });
        fixture.Clock.Advance(TimeSpan.FromSeconds(7)); // rematch notice and the first presence stamp

        Assert.Equal(0, (await api.DataAsync(checker.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());
        // Seven and nine seconds make 16 since the second flag, so the normal limit applies again
        // from that moment.
        fixture.Clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(1, (await api.DataAsync(checker.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());
    }

    [SkippableFact]
    public async Task The_result_is_kept_when_the_loser_deletes_the_record_before_the_winner_reports()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await api.UpdateAsync(shooter, id, new { hitTargets = "2 5 ", timeTaken = 12.0, attackComplete = true });
        // This write decides the battle for the shooter, as target 5 is undefended, and the result
        // is recorded here. The deletion that follows therefore takes nothing away from either
        // player.
        await api.UpdateAsync(defender, id, new { defendedTargets = "2 ", gameComplete = true });

        await api.DataAsync(defender.Token, "DeleteBattle", new { where = GameApi.Where(id) });
        // The winner's client cannot know that the record is gone, so its report must still be
        // answered without an error and without counting again.
        var report = await api.RunAsync(shooter.Token, "BattleComplete", new { id });

        Assert.False(report.HasErrors, $"the report of a deleted battle is answered as success: {report.Body}");
        Assert.Equal((1, 0), await api.RecordAsync(shooter, shooter.Id));
        Assert.Equal((0, 1), await api.RecordAsync(shooter, defender.Id));
    }

    [SkippableFact]
    public async Task A_battle_still_being_played_records_nothing()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // The attack is over but the defender has not finished, so a hit with no defence yet must
        // not be taken for a win.
        await api.UpdateAsync(shooter, id, new { hitTargets = "2 ", timeTaken = 2.0, attackComplete = true });

        var early = await api.RunAsync(shooter.Token, "BattleComplete", new { id });

        Assert.True(early.HasErrors, "an undecided battle has no result to report");
        Assert.Equal((0, 0), await api.RecordAsync(shooter, shooter.Id));
        Assert.Equal((0, 0), await api.RecordAsync(shooter, defender.Id));
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBattleResultTests(SqliteServerFixture fixture) : BattleResultTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBattleResultTests(PostgresServerFixture fixture) : BattleResultTests<PostgresServerFixture>(fixture);
