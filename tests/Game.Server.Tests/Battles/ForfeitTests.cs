/*
 * Drives players out of matches on a running server and checks the win and loss counts that
 * follow. Each test sets up a battle through the fixture's GameApi, lets one player go, often
 * through LeaveAsync, and then reads the records or the answers to later writes. Going silent
 * depends on the fixture's clock, which the tests push forward instead of waiting. The abstract
 * class holds the tests, and the two sealed classes at the end bind them to a database fixture and
 * its collection.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>How a player leaves a match.</summary>
public enum Leaving
{
    Leave,
    Delete,
    /// <summary>
    /// The leaver sends nothing at all; the stayer has to declare it gone once its last sign of
    /// life is too old.
    /// </summary>
    Silence,
}

/// <summary>Leaving a match: by the leave operation, by deleting the record, or by going silent; and who it counts for.</summary>
public abstract class ForfeitTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableTheory]
    [InlineData(Leaving.Leave, "shooter")]
    [InlineData(Leaving.Leave, "defender")]
    [InlineData(Leaving.Delete, "shooter")]
    [InlineData(Leaving.Delete, "defender")]
    [InlineData(Leaving.Silence, "shooter")]
    [InlineData(Leaving.Silence, "defender")]
    public async Task A_player_who_leaves_a_match_both_entered_loses_it_once(Leaving how, string who)
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        var (leaver, stayer) = who == "shooter" ? (shooter, defender) : (defender, shooter);

        await LeaveAsync(how, leaver, stayer, id);
        // Three further endings follow the first one, from both sides. Their answers are ignored,
        // because the point is the totals: if any of them counted again, the stayer would show 2
        // wins or the leaver 2 losses.
        await api.RunAsync(leaver.Token, "LeaveBattle", new { where = GameApi.Where(id) });
        await api.RunAsync(stayer.Token, "BattleComplete", new { id });
        await api.RunAsync(leaver.Token, "DeleteBattle", new { where = GameApi.Where(id) });

        // The pairs read as (wins, losses), and both records are read through the stayer's
        // account.
        Assert.Equal((1, 0), await api.RecordAsync(stayer, stayer.Id));
        Assert.Equal((0, 1), await api.RecordAsync(stayer, leaver.Id));
    }

    [SkippableTheory]
    [InlineData(Leaving.Leave)]
    [InlineData(Leaving.Delete)]
    public async Task Leaving_a_battle_the_other_never_entered_counts_for_nobody(Leaving how)
    {
        var api = fixture.Api;
        var (shooter, defender) = await api.PairAsync();
        var id = await api.CreateBattleAsync(shooter);
        await api.JoinAsync(defender, id); // the shooter never readied: it has not entered

        // For Leave, the helper still expects one affected row, so the exit itself is accepted and
        // yet neither record moves off (0, 0).
        await LeaveAsync(how, defender, shooter, id);

        Assert.Equal((0, 0), await api.RecordAsync(shooter, shooter.Id));
        Assert.Equal((0, 0), await api.RecordAsync(shooter, defender.Id));
    }

    /// <summary>
    /// The code follows from how the player left, not from what the late write carries: a bare
    /// presence stamp, a score and a miss increment give STOPPED_ANSWERING after silence and
    /// MATCH_FORFEITED after leaving.
    /// </summary>
    [SkippableTheory]
    [InlineData(Leaving.Silence, "{shooter_lastseen: \"now()\"}", null, "STOPPED_ANSWERING")]
    [InlineData(Leaving.Silence, "{hitTargets: \"2 \", timeTaken: 20}", null, "STOPPED_ANSWERING")]
    [InlineData(Leaving.Silence, "{shooter_lastseen: \"now()\"}", "{shooterMisses: 1}", "STOPPED_ANSWERING")]
    [InlineData(Leaving.Leave, "{shooter_lastseen: \"now()\"}", null, "MATCH_FORFEITED")]
    [InlineData(Leaving.Leave, "{hitTargets: \"2 \", timeTaken: 20}", "{shooterMisses: 1}", "MATCH_FORFEITED")]
    public async Task The_device_that_left_or_was_judged_gone_is_told_which_on_its_next_write_and_the_record_stays_as_it_was(
        Leaving how, string set, string? inc, string code)
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await LeaveAsync(how, shooter, defender, id);
        // Taken after the exit, so the comparison below covers the late write alone and not the
        // changes made by the forfeit.
        var before = await api.ColumnsAsync(defender, id);

        // The set and inc values are GraphQL literals, so they are pasted into a raw document,
        // where doubled braces come out as single ones. A null inc leaves the _inc argument out
        // altogether.
        var late = await api.PostAsync(fixture.Server.GraphQLUrl, shooter.Token,
            $"mutation {{ update_battles(where: {{id: {{_eq: {id}}}}}, _set: {set}{(inc is null ? "" : ", _inc: " + inc)}) {{ affected_rows }} }}");

        Assert.Equal(code, late.FirstCode);
        Assert.Equal(before, await api.ColumnsAsync(defender, id));
        Assert.True(await api.HealthyAsync(defender));
    }

    [SkippableFact]
    public async Task The_device_waiting_on_a_player_who_left_learns_it_from_its_opponent_check()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        var check = new { where = GameApi.Where(id), _set = new { shooter_quit = true } };
        // With the shooter still present the check is answered without an error but touches no
        // row; this is the baseline for the same request below.
        Assert.Equal(0, (await api.DataAsync(defender.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());

        await api.DataAsync(shooter.Token, "LeaveBattle", new { where = GameApi.Where(id) });

        // No clock was advanced in between, so the row comes from the leave itself and not from a
        // presence age running out.
        Assert.Equal(1, (await api.DataAsync(defender.Token, "ShooterOffline", check)).GetProperty("affected_rows").GetInt32());
        Assert.Equal((1, 0), await api.RecordAsync(defender, defender.Id));
    }

    [SkippableFact]
    public async Task A_fresh_record_gives_its_players_the_whole_presence_age_before_either_is_judged_gone()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        var shooterGone = new { where = GameApi.Where(id), _set = new { shooter_quit = true } };
        var defenderGone = new { where = GameApi.Where(id), _set = new { defender_quit = true } };

        // Stays below the presence age, which the outage test places between 14 and 16 seconds,
        // and leaves room for the time the requests themselves take.
        fixture.Clock.Advance(TimeSpan.FromSeconds(14)); // the clock also runs in real time

        Assert.Equal(0, (await api.DataAsync(defender.Token, "ShooterOffline", shooterGone)).GetProperty("affected_rows").GetInt32());
        Assert.Equal(0, (await api.DataAsync(shooter.Token, "DefenderOffline", defenderGone)).GetProperty("affected_rows").GetInt32());
    }

    [SkippableFact]
    public async Task A_player_cannot_score_against_someone_who_never_played_the_record()
    {
        var api = fixture.Api;
        var (cheat, victim, _) = await api.StartedBattleAsync();
        // The rematch swaps the roles: the caller is now the defender, and the player named as
        // shooter sends no write to this record at all.
        var rematch = (await api.DataAsync(cheat.Token, "CreateBattle",
            new { objects = new { shooter_id = victim.Id, defender_id = cheat.Id, seed = 3 } })).GetProperty("returning")[0].GetProperty("id").GetInt32();

        // One player claims both ready flags. The answer is not checked, because the test rests on
        // the refusal below and on the final records.
        await api.UpdateAsync(cheat, rematch, new { shooterReady = true, defenderReady = true });
        var endsEarly = await api.UpdateAsync(cheat, rematch, new { defendedTargets = "", gameComplete = true });
        // Twenty seconds are longer than the presence age, so the offline check below cannot fail
        // merely for being early. Even so, neither it nor BattleComplete may produce a win.
        fixture.Clock.Advance(TimeSpan.FromSeconds(20));
        await api.RunAsync(cheat.Token, "ShooterOffline", new { where = GameApi.Where(rematch), _set = new { shooter_quit = true } });
        await api.RunAsync(cheat.Token, "BattleComplete", new { id = rematch });

        Assert.Equal("FORBIDDEN", endsEarly.FirstCode);
        Assert.Equal((0, 0), await api.RecordAsync(cheat, cheat.Id));
        Assert.Equal((0, 0), await api.RecordAsync(cheat, victim.Id));
    }

    [SkippableFact]
    public async Task Both_devices_preparing_the_next_rematch_share_one_record()
    {
        var api = fixture.Api;
        var (shooter, defender, _) = await api.StartedBattleAsync();

        // The two seeds differ, so the shared id below shows that the second create is answered
        // with the waiting record rather than matched by its seed.
        var first = await api.DataAsync(shooter.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, defender_id = defender.Id, seed = 8 } });
        var second = await api.DataAsync(defender.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, defender_id = defender.Id, seed = 9 } });

        var firstId = first.GetProperty("returning")[0].GetProperty("id").GetInt32();
        Assert.Equal(firstId, second.GetProperty("returning")[0].GetProperty("id").GetInt32());
        // The filter asks for both roles, so a second rematch record would be found whichever side
        // the defender had in it.
        var rematches = await api.DataAsync(defender.Token, "GetBattles", new
        {
            where = new { _or = new object[] { new { shooter_id = new { _eq = defender.Id } }, new { defender_id = new { _eq = defender.Id } } } },
        });
        Assert.Equal(2, rematches.GetArrayLength()); // the match played and the one prepared record
    }

    /// <summary>
    /// Makes the leaver leave battle id in the given way, and for Leave and Silence asserts that
    /// one row was affected. Silence expects a match both have entered; if the defender is the one
    /// to fall silent, the attack must still be open, because the stayer completes it here.
    /// </summary>
    private async Task LeaveAsync(Leaving how, Player leaver, Player stayer, int id)
    {
        var api = fixture.Api;
        switch (how)
        {
            case Leaving.Leave:
                var left = await api.DataAsync(leaver.Token, "LeaveBattle", new { where = GameApi.Where(id) });
                Assert.Equal(1, left.GetProperty("affected_rows").GetInt32());
                break;
            case Leaving.Delete:
                await api.DataAsync(leaver.Token, "DeleteBattle", new { where = GameApi.Where(id) });
                break;
            default:
                var battle = (await api.BattleAsync(stayer, id))!.Value;
                // The role is read from the record, since the leaver and stayer arguments do not
                // tell who shoots.
                var leaverIsShooter = battle.GetProperty("shooter_id").GetInt32() == leaver.Id;
                // The stayer waits for its opponent: the defender during the attack, the shooter after it.
                if (!leaverIsShooter) await api.UpdateAsync(stayer, id, new { hitTargets = "1 ", timeTaken = 2.0, attackComplete = true });
                // Two steps of 10 seconds with the stayer's stamp between them: at the declaration
                // the leaver has been silent for about 20 seconds, the stayer for about 10. A
                // single step of 20 would leave both equally stale.
                fixture.Clock.Advance(TimeSpan.FromSeconds(10));
                await api.UpdateAsync(stayer, id, leaverIsShooter ? new { defender_lastseen = "now()" } : new { shooter_lastseen = "now()" });
                fixture.Clock.Advance(TimeSpan.FromSeconds(10));
                // Each role has its own operation and flag, and the stayer must use the pair that
                // names the leaver, not itself.
                var declared = leaverIsShooter
                    ? await api.DataAsync(stayer.Token, "ShooterOffline", new { where = GameApi.Where(id), _set = new { shooter_quit = true } })
                    : await api.DataAsync(stayer.Token, "DefenderOffline", new { where = GameApi.Where(id), _set = new { defender_quit = true } });
                Assert.Equal(1, declared.GetProperty("affected_rows").GetInt32());
                break;
        }
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so a clock advance in one test does
/// not reach into another test's battle in the same collection.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteForfeitTests(SqliteServerFixture fixture) : ForfeitTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresForfeitTests(PostgresServerFixture fixture) : ForfeitTests<PostgresServerFixture>(fixture);
