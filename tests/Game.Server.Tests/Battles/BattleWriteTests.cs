/*
 * Plays shooter, defender, stranger and guest against the battle API of a running server and
 * checks which writes are taken, refused or ignored. The tests sit in an abstract generic class,
 * and the two sealed classes at the end bind it to a SQLite and a PostgreSQL fixture, so a rule
 * added here is checked on both. A typical test makes its own players and battle, sends writes,
 * then reads the battle back, because an answer alone does not show what was stored. A refusal is
 * an error in the answer; a join or conditional update that matches nothing is an empty result
 * without one.
 */
using System.Text.Json;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>Who may write what in a battle record, over the real API.</summary>
public abstract class BattleWriteTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableFact]
    public async Task Each_player_writes_only_its_own_side_and_nothing_changes_when_it_oversteps()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // Snapshot taken before the writes; the refusals below prove little unless the same read
        // afterwards gives the same text.
        var before = await api.BattleAsync(shooter, id);

        // Each of these four writes crosses over: hits, time and the end of the attack belong to
        // the shooter, defended targets and the end of the game to the defender.
        var shooterDefends = await api.UpdateAsync(shooter, id, new { defendedTargets = "1 " });
        var defenderHits = await api.UpdateAsync(defender, id, new { hitTargets = "1 ", timeTaken = 3.0 });
        var defenderEndsAttack = await api.UpdateAsync(defender, id, new { attackComplete = true });
        var shooterEndsGame = await api.UpdateAsync(shooter, id, new { gameComplete = true });

        foreach (var refused in new[] { shooterDefends, defenderHits, defenderEndsAttack, shooterEndsGame })
            Assert.True(refused.HasErrors, $"a write of the other side is refused: {refused.Body}");
        var after = await api.BattleAsync(shooter, id);
        Assert.Equal(Columns(before), Columns(after));

        // This comes after the comparison because it is a write that succeeds and would change the
        // columns. It holds for a first battle; a rematch has a stricter rule, tested further
        // down.
        Assert.False((await api.UpdateAsync(defender, id, new { shooterReady = true, defenderReady = true })).HasErrors, "either player sets either ready flag");
    }

    [SkippableFact]
    public async Task Another_pairs_battle_is_refused_and_left_as_it_was()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        var stranger = await api.RegisterAsync();
        var before = await api.BattleAsync(shooter, id);

        // The awaits in the initializer run one after another, so the attempts reach the server in
        // this order. The last one filters on the shooter's id instead of the battle's, so the
        // check must hold for whatever battles a filter selects, not just for a battle named by
        // id.
        var attempts = new[]
        {
            await api.UpdateAsync(stranger, id, new { shooterReady = false }),
            await api.RunAsync(stranger.Token, "DeleteBattle", new { where = GameApi.Where(id) }),
            await api.RunAsync(stranger.Token, "ShooterOffline", new { where = GameApi.Where(id), _set = new { shooter_quit = true } }),
            await api.RunAsync(stranger.Token, "BattleComplete", new { id }),
            await api.RunAsync(stranger.Token, "UpdateBattle", new { where = new { shooter_id = new { _eq = shooter.Id } }, _set = new { shooterReady = false } }),
        };

        foreach (var attempt in attempts) Assert.True(attempt.HasErrors, $"a stranger's write is refused: {attempt.Body}");
        Assert.Equal(Columns(before), Columns(await api.BattleAsync(shooter, id)));
    }

    [SkippableTheory]
    [InlineData("CreateBattle")]
    [InlineData("GetBattles")]
    [InlineData("GetOnlineBattles")]
    [InlineData("UpdateBattle")]
    [InlineData("UpdateOnlineBattle")]
    [InlineData("DeleteBattle")]
    [InlineData("DeleteOldBattles")]
    [InlineData("BattleComplete")]
    [InlineData("ShooterOffline")]
    public async Task The_guest_cannot_touch_battles(string operation)
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        var before = await api.BattleAsync(shooter, id);
        // Each operation gets variables of its own shape, so that it is the guest who is refused
        // and not a badly formed request. Where a player must be named, the guest names itself,
        // which keeps the rule against acting in another's name out of the result. The reads and
        // deletes share the last arm, a plain filter on the battle.
        object variables = operation switch
        {
            "CreateBattle" => new { objects = new { shooter_id = Caller.GuestId, seed = 1 } },
            "UpdateBattle" => new { where = GameApi.Where(id), _set = new { shooterReady = false } },
            "UpdateOnlineBattle" => new { where = GameApi.Where(id), _set = new { defender_id = Caller.GuestId, defenderReady = true } },
            "ShooterOffline" => new { where = GameApi.Where(id), _set = new { shooter_quit = true } },
            "BattleComplete" => new { id },
            _ => new { where = GameApi.Where(id) },
        };

        var answer = await api.RunAsync(await api.GuestTokenAsync(), operation, variables);

        Assert.True(answer.HasErrors, $"{operation} by the guest is refused: {answer.Body}");
        // Read back as the shooter, since the guest may not read battles either.
        Assert.Equal(Columns(before), Columns(await api.BattleAsync(shooter, id)));
    }

    [SkippableFact]
    public async Task A_late_write_never_takes_the_record_back()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();

        // Puts all three values ahead of the write that follows: targets 3 and 7 against 3, 6.0
        // seconds against 5.0, attack over against not over. Each assertion below would fail if
        // its own value were simply overwritten.
        await api.UpdateAsync(shooter, id, new { hitTargets = "3 7 ", timeTaken = 6.0, attackComplete = true });
        var late = await api.UpdateAsync(shooter, id, new { hitTargets = "3 ", timeTaken = 5.0, attackComplete = false });

        Assert.False(late.HasErrors, "a late write is not an error, it is ignored");
        var battle = (await api.BattleAsync(shooter, id))!.Value;
        Assert.Equal([3, 7], battle.GetProperty("hitTargets").EnumerateArray().Select(i => i.GetInt32()));
        Assert.Equal(6.0, battle.GetProperty("timeTaken").GetDouble());
        Assert.True(battle.GetProperty("attackComplete").GetBoolean(), "the attack stays over");
    }

    /// <summary>
    /// A list is numbers each followed by a space, as in the "3 7 " accepted above. "20 " has that
    /// shape and is refused for its number; the other three are refused for their form.
    /// </summary>
    [SkippableTheory]
    [InlineData("20 ")]
    [InlineData("3,7,12")]
    [InlineData("[3, 7]")]
    [InlineData("x ")]
    public async Task A_malformed_target_list_is_refused_and_nothing_is_stored(string hitTargets)
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // Stores a good list first, so that a refused write which emptied or replaced it would
        // show.
        await api.UpdateAsync(shooter, id, new { hitTargets = "1 " });

        var answer = await api.UpdateAsync(shooter, id, new { hitTargets, timeTaken = 8.0 });

        Assert.True(answer.HasErrors, $"\"{hitTargets}\" is refused");
        var battle = (await api.BattleAsync(shooter, id))!.Value;
        Assert.Equal([1], battle.GetProperty("hitTargets").EnumerateArray().Select(i => i.GetInt32()));
        // The refused write also carried a time of 8.0. Finding 0.0 shows that one bad value stops
        // the whole write, including its other columns.
        Assert.Equal(0.0, battle.GetProperty("timeTaken").GetDouble());
    }

    [SkippableFact]
    public async Task Misses_are_counted_by_the_server_one_per_write()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();

        // Both increments are sent without waiting for each other. A server that read the count,
        // added one and wrote it back could let both start from 0 and end at 1; only adding inside
        // the database gives 2 reliably.
        await Task.WhenAll(
            api.UpdateAsync(shooter, id, new { shooter_lastseen = "now()" }, new { shooterMisses = 1 }),
            api.UpdateAsync(shooter, id, new { shooter_lastseen = "now()" }, new { shooterMisses = 1 }));

        var battle = (await api.BattleAsync(shooter, id))!.Value;
        Assert.Equal(2, battle.GetProperty("shooterMisses").GetInt32());
        Assert.Equal(0, battle.GetProperty("defenderMisses").GetInt32());
        // The word now() was accepted as a stamp in the writes above, while a literal date from
        // the client is an error.
        Assert.True((await api.UpdateAsync(defender, id, new { defender_lastseen = "2030-01-01" })).HasErrors, "a stamp is the server's clock only");
    }

    [SkippableFact]
    public async Task Joining_succeeds_only_while_the_battle_has_no_defender()
    {
        var api = fixture.Api;
        var shooter = await api.RegisterAsync();
        var first = await api.RegisterAsync();
        var second = await api.RegisterAsync();
        var id = await api.CreateBattleAsync(shooter);

        // Joining one's own battle gives an empty result, and the battle must stay open afterwards
        // or the next join would fail.
        var own = await api.JoinAsync(shooter, id);
        Assert.Equal(0, own.GetProperty("returning").GetArrayLength());
        var joined = await api.JoinAsync(first, id);
        var late = await api.JoinAsync(second, id);

        Assert.Equal(id, joined.GetProperty("returning")[0].GetProperty("id").GetInt32());
        Assert.Equal(0, late.GetProperty("returning").GetArrayLength());
        Assert.Equal(first.Id, (await api.BattleAsync(shooter, id))!.Value.GetProperty("defender_id").GetInt32());
        // By now the battle has a defender, so an honest join would just match nothing. Expecting
        // an error here shows that the name in defender_id is checked against the caller
        // separately from whether the place is free.
        var asSomeoneElse = await api.RunAsync(second.Token, "UpdateOnlineBattle",
            new { where = GameApi.Where(id), _set = new { defender_id = first.Id, defenderReady = true } });
        Assert.True(asSomeoneElse.HasErrors, "nobody joins in another player's name");
    }

    [SkippableFact]
    public async Task Of_two_players_joining_at_once_exactly_one_becomes_the_defender()
    {
        var api = fixture.Api;
        var shooter = await api.RegisterAsync();
        // Four players are registered beforehand so that only the joins themselves race in the
        // step below.
        var joiners = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => api.RegisterAsync()));
        var id = await api.CreateBattleAsync(shooter);

        var answers = await Task.WhenAll(joiners.Select(joiner => api.JoinAsync(joiner, id)));

        // A join that took the place returns one row and a join that lost returns none, so
        // counting the single-row answers counts the winners.
        var winners = answers.Where(a => a.GetProperty("returning").GetArrayLength() == 1).ToList();
        Assert.Single(winners);
        var defenderId = winners[0].GetProperty("returning")[0].GetProperty("defender").GetProperty("id").GetInt32();
        // Compares the winner's answer with the stored record, which would differ if a later join
        // had overwritten an earlier one.
        Assert.Equal(defenderId, (await api.BattleAsync(shooter, id))!.Value.GetProperty("defender_id").GetInt32());
    }

    [SkippableFact]
    public async Task A_new_battle_has_the_caller_as_shooter_or_is_a_rematch_of_a_pair()
    {
        var api = fixture.Api;
        var (shooter, defender, _) = await api.StartedBattleAsync();
        var stranger = await api.RegisterAsync();

        var forOther = await api.RunAsync(stranger.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, seed = 1 } });
        var rematchWithStranger = await api.RunAsync(stranger.Token, "CreateBattle",
            new { objects = new { shooter_id = shooter.Id, defender_id = stranger.Id, seed = 1 } });
        // Here the former defender asks to be the shooter. It is accepted because the two have
        // already been in a battle together, unlike the stranger and the shooter above.
        var rematch = await api.RunAsync(defender.Token, "CreateBattle",
            new { objects = new { shooter_id = defender.Id, defender_id = shooter.Id, seed = 1, battleCode = 55 } });

        Assert.True(forOther.HasErrors, "nobody creates a battle in another player's name");
        Assert.True(rematchWithStranger.HasErrors, "a rematch needs a pair that has played");
        var record = rematch.Data("insert_battles").GetProperty("returning")[0];
        int[] players = [record.GetProperty("shooter").GetProperty("id").GetInt32(), record.GetProperty("defender").GetProperty("id").GetInt32()];
        // Sorts both sides because the server draws the roles of a rematch: the pair is fixed, but
        // who is the shooter is not.
        Assert.Equal(new[] { shooter.Id, defender.Id }.Order(), players.Order());
        Assert.Equal(55, record.GetProperty("battleCode").GetInt32());
    }

    [SkippableFact]
    public async Task The_roles_of_a_rematch_are_drawn_by_the_server_whatever_the_caller_asks_for()
    {
        var api = fixture.Api;
        var asked = 0;
        var drawnAsAsked = 0;
        for (var pair = 0; pair < 16; pair++)
        {
            // A new pair for each draw, so no draw depends on an earlier rematch of the same
            // players.
            var (shooter, defender, _) = await api.StartedBattleAsync();
            // Asks for the same roles each time. A server that obeyed the caller would give 16 out
            // of 16, and one that always swapped them 0; both fall outside the accepted 1 to 15.
            var created = await api.DataAsync(shooter.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, defender_id = defender.Id, seed = 2 } });
            asked++;
            if (created.GetProperty("returning")[0].GetProperty("shooter_id").GetInt32() == shooter.Id) drawnAsAsked++;
        }

        // Sixteen draws all one way happen once in 32,768 runs.
        Assert.InRange(drawnAsAsked, 1, asked - 1);
    }

    [SkippableFact]
    public async Task One_player_cannot_set_both_ready_flags_of_a_rematch()
    {
        var api = fixture.Api;
        var (shooter, defender, _) = await api.StartedBattleAsync();
        var rematch = (await api.DataAsync(shooter.Token, "CreateBattle",
            new { objects = new { shooter_id = shooter.Id, defender_id = defender.Id, seed = 4 } })).GetProperty("returning")[0].GetProperty("id").GetInt32();

        // The order matters: the two refused writes come before the accepted one, so a flag they
        // had set by mistake would still be seen in the final record.
        var both = await api.UpdateAsync(shooter, rematch, new { shooterReady = true, defenderReady = true });
        var others = await api.UpdateAsync(shooter, rematch, new { defenderReady = true });
        var own = await api.UpdateAsync(shooter, rematch, new { shooterReady = true });
        var unset = await api.UpdateAsync(defender, rematch, new { shooterReady = false });

        // Joins the four error codes into one string so that a failure shows them all at once. A
        // dash is an answer without a code, so only the third write was taken.
        Assert.Equal("FORBIDDEN FORBIDDEN - FORBIDDEN", string.Join(" ", new[] { both.FirstCode, others.FirstCode, own.FirstCode, unset.FirstCode }.Select(c => c ?? "-")));
        var record = (await api.BattleAsync(defender, rematch))!.Value;
        Assert.Equal((true, false), (record.GetProperty("shooterReady").GetBoolean(), record.GetProperty("defenderReady").GetBoolean()));
    }

    [SkippableFact]
    public async Task A_search_or_a_join_sent_again_gets_the_battle_the_first_made_and_gives_nobody_else_a_way_in()
    {
        // A request no server answered may have been carried out: the game sends it again and must not make a second battle.
        var api = fixture.Api;
        var (shooter, defender) = await api.PairAsync();
        var stranger = await api.RegisterAsync();
        var seed = Random.Shared.Next(1, 100_000);
        // The caller and the seed together make a search recognizable. The same shooter with this
        // seed must get this id back, while another player with the same seed, or the shooter with
        // seed + 1, must get a different battle.
        var first = await api.CreateBattleAsync(shooter, seed: seed);

        var searchAgain = await api.CreateBattleAsync(shooter, seed: seed);
        var joined = await api.JoinAsync(defender, first);
        var joinAgain = await api.JoinAsync(defender, first);
        // Repeated once the battle has a defender, because a resend can arrive late; it must still
        // find the first battle and not only an open one.
        var searchAgainAfterTheJoin = await api.CreateBattleAsync(shooter, seed: seed);
        var strangerJoins = await api.JoinAsync(stranger, first);
        var strangerNamesTheShooter = await api.RunAsync(stranger.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, seed } });
        var strangerSameSeed = await api.CreateBattleAsync(stranger, seed: seed);

        Assert.Equal((first, first), (searchAgain, searchAgainAfterTheJoin));
        // A repeated join by the defender reports one row like the first, so the client cannot
        // mistake its own success for a lost place. The stranger gets zero.
        Assert.Equal((1, 1, 0), (Affected(joined), Affected(joinAgain), Affected(strangerJoins)));
        Assert.Equal(first, joinAgain.GetProperty("returning")[0].GetProperty("id").GetInt32());
        Assert.Equal("FORBIDDEN", strangerNamesTheShooter.FirstCode);
        Assert.NotEqual(first, strangerSameSeed);
        var record = (await api.BattleAsync(shooter, first))!.Value;
        Assert.Equal(defender.Id, record.GetProperty("defender").GetProperty("id").GetInt32());
        // A new search of the shooter's own (another seed) is a new battle; the one being played stays.
        var next = await api.CreateBattleAsync(shooter, seed: seed + 1);
        Assert.NotEqual(first, next);
        Assert.NotNull(await api.BattleAsync(shooter, first));
    }

    [SkippableFact]
    public async Task A_miss_that_holds_the_count_it_adds_to_counts_once_however_often_it_is_sent()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // Puts the count the sender last saw into the filter. Starting at 0, Miss(0) matches and
        // makes it 1, a second Miss(0) finds 1 and changes no row, and Miss(1) makes it 2. This is
        // how a client can resend safely, where the plain increments tested above add up each
        // time.
        object Miss(int countBefore) => new { where = new { id = new { _eq = id }, shooterMisses = new { _eq = countBefore } }, _inc = new { shooterMisses = 1 } };

        var first = await api.RunAsync(shooter.Token, "UpdateBattle", Miss(0));
        var again = await api.RunAsync(shooter.Token, "UpdateBattle", Miss(0));
        var next = await api.RunAsync(shooter.Token, "UpdateBattle", Miss(1));

        Assert.Equal((1, 0, 1), (Affected(first.Data("update_battles")), Affected(again.Data("update_battles")), Affected(next.Data("update_battles"))));
        Assert.Equal(2, (await api.BattleAsync(shooter, id))!.Value.GetProperty("shooterMisses").GetInt32());
    }

    private static int Affected(JsonElement answer) => answer.GetProperty("affected_rows").GetInt32();

    /// <summary>
    /// Compares battles as raw JSON, so a change in any returned column shows without listing them.
    /// A missing battle becomes "null", which makes a deletion show as a difference too.
    /// </summary>
    private static string Columns(JsonElement? battle) => battle?.GetRawText() ?? "null";
}

/// <summary>
/// The collection name selects the server fixture that xUnit passes to the constructor, and the
/// inherited tests run against it.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBattleWriteTests(SqliteServerFixture fixture) : BattleWriteTests<SqliteServerFixture>(fixture);

/// <summary>
/// The same inherited tests on PostgreSQL, where the racing joins and increments meet a different
/// way of locking.
/// </summary>
[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBattleWriteTests(PostgresServerFixture fixture) : BattleWriteTests<PostgresServerFixture>(fixture);
