/*
 * Plays whole duels against a private server and checks what remains of them: the archive, the
 * match history, the ratings and the win and loss counts. InitializeAsync starts that server with
 * two ranked results per pair and day and 30 days of replays, and the expected numbers in the
 * tests depend on both settings. PlayAsync gives each duel the same outcome, a win for the
 * shooter, so a test chooses the winner by the order of its arguments. Tests move the server's
 * clock between duels instead of waiting, then read the results over GraphQL.
 */
using System.Text.Json;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>The archive of decided duels, for replays and the match history, and the bound on a pair's ranked results.</summary>
public sealed class DuelArchiveTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test. As xUnit makes a new instance
    /// per test, clock moves and duels do not leak from one test into another.
    /// </summary>
    private OwnGameServer own = null!;

    private GameApi Api => new(own.Running);

    public async Task InitializeAsync() => own = await OwnGameServer.StartAsync(new Dictionary<string, string?>
    {
        ["Rules:RankedPerPairPerDay"] = "2",
        ["Storage:ReplayDays"] = "30",
    });

    public async Task DisposeAsync() => await own.DisposeAsync();

    /// <summary>
    /// Fired at 2.5 seconds, inside the 4.0 seconds PlayAsync reports for the attack. The archive
    /// test looks for this time and for the z direction of 1.0.
    /// </summary>
    private static readonly object Shot = new { time = 2.5, origin = new { x = 0.0, y = 1.7, z = 0.0 }, direction = new { x = 0.0, y = 0.0, z = 1.0 } };

    /// <summary>A duel of the pair that the shooter wins: one hit, not defended.</summary>
    private async Task<int> PlayAsync(Player shooter, Player defender)
    {
        var api = Api;
        var id = await api.CreateBattleAsync(shooter);
        await api.JoinAsync(defender, id);
        // Each step goes through Taken, so a refused write stops the test here and not at a
        // puzzling assertion later.
        await Taken(api.UpdateAsync(shooter, id, new { shooterReady = true }));
        await Taken(api.UpdateAsync(shooter, id, new { hitTargets = "3 ", timeTaken = 4.0, attackComplete = true, shots = new[] { Shot } }));
        // Must come after the attack is complete: this write ends the game, and with target 3 hit
        // and not defended it makes the shooter the winner.
        await Taken(api.UpdateAsync(defender, id, new { defendedTargets = "", gameComplete = true }));
        return id;
    }

    private async Task<JsonElement> ArchiveAsync(Player reader, int limit = 20) =>
        (await Api.PostAsync(own.Running.GraphQLUrl, reader.Token, """
            query ($limit: Int) { duel_archive(limit: $limit) { battle_id seed shooter_id shooter_username defender_id defender_username
              winner_id ranked timeTaken hitTargets defendedTargets shooterShots { time direction { z } target } defenderShots { time } decided_at } }
            """, new { limit })).Data("duel_archive");

    [Fact]
    public async Task A_decided_duel_is_kept_with_its_players_result_and_shots_after_its_record_is_gone_and_only_its_players_see_it()
    {
        var api = Api;
        var (shooter, defender) = await api.PairAsync();
        var stranger = await api.RegisterAsync();
        var first = await PlayAsync(shooter, defender);
        // Separates the two duels in time, so that the newest-first order expected below is
        // certain.
        own.Clock.Advance(TimeSpan.FromMinutes(1));
        var second = await PlayAsync(defender, shooter);
        // Removes the live record of the first duel only. Its archive entry, checked in detail
        // below, must not depend on that record.
        await Taken(api.RunAsync(shooter.Token, "DeleteBattle", new { where = GameApi.Where(first) }));

        var duels = (await ArchiveAsync(shooter)).EnumerateArray().ToList();
        Assert.Equal([second, first], duels.Select(d => d.GetProperty("battle_id").GetInt32()));
        // The older duel comes second in the list, so this is the one whose record was deleted.
        var kept = duels[1];
        Assert.Equal((shooter.Id, shooter.Username, defender.Id, defender.Username, shooter.Id),
            (kept.GetProperty("shooter_id").GetInt32(), kept.GetProperty("shooter_username").GetString(), kept.GetProperty("defender_id").GetInt32(),
                kept.GetProperty("defender_username").GetString(), kept.GetProperty("winner_id").GetInt32()));
        // PlayAsync names no seed, so this must match the one a battle gets from the test helper
        // by default.
        Assert.Equal(4242, kept.GetProperty("seed").GetInt32());
        Assert.True(kept.GetProperty("ranked").GetBoolean());
        Assert.Equal([3], kept.GetProperty("hitTargets").EnumerateArray().Select(t => t.GetInt32()));
        var shot = Assert.Single(kept.GetProperty("shooterShots").EnumerateArray().ToList());
        Assert.Equal(2.5, shot.GetProperty("time").GetDouble());
        Assert.Equal(1.0, shot.GetProperty("direction").GetProperty("z").GetDouble());
        Assert.Empty(kept.GetProperty("defenderShots").EnumerateArray());

        Assert.Equal(2, (await ArchiveAsync(defender)).GetArrayLength());
        // To a stranger the list is empty and the single duel below is null; neither is an error.
        Assert.Equal(0, (await ArchiveAsync(stranger)).GetArrayLength());
        const string one = "query ($id: Int!) { archived_duel(battle_id: $id) { battle_id shooterShots { time } } }";
        Assert.Equal(JsonValueKind.Null, (await api.PostAsync(own.Running.GraphQLUrl, stranger.Token, one, new { id = first })).Data("archived_duel").ValueKind);
        Assert.Equal(1, (await api.PostAsync(own.Running.GraphQLUrl, defender.Token, one, new { id = first })).Data("archived_duel").GetProperty("shooterShots").GetArrayLength());
        Assert.Equal(1, (await ArchiveAsync(shooter, limit: 1)).GetArrayLength());
        // Limits of 0 and 51 are refused, not trimmed to the nearest allowed value.
        foreach (var limit in new[] { 0, 51 })
        {
            var refused = await api.PostAsync(own.Running.GraphQLUrl, shooter.Token, "query ($l: Int) { duel_archive(limit: $l) { battle_id } }", new { l = limit });
            Assert.Equal("BAD_INPUT", refused.FirstCode);
        }
    }

    [Fact]
    public async Task A_pairs_results_beyond_the_days_bound_play_as_usual_unranked_and_count_again_after_a_day()
    {
        var api = Api;
        var (ann, bo) = await api.PairAsync();
        var ids = new List<int>();
        // Three duels within half an hour against a bound of two: the first two are ranked, the
        // third is not.
        for (var duel = 0; duel < 3; duel++)
        {
            ids.Add(await PlayAsync(ann, bo));
            own.Clock.Advance(TimeSpan.FromMinutes(10));
        }

        Assert.Equal((2, 0), await api.RecordAsync(ann, ann.Id));
        Assert.Equal((0, 2), await api.RecordAsync(ann, bo.Id));
        // The unranked third result leaves both ratings where the two ranked ones put them.
        var newcomer = Game.Server.Ratings.PlayerRating.Newcomer;
        // Expected ratings come from the server's own rating code, with 1 for a win and 0 for a
        // loss. The second round assigns both values in one tuple, so each player is rated against
        // the other's rating from before that duel; two separate statements would feed the new
        // winner into the loser's result.
        var winner = Game.Server.Ratings.Glicko2.Update(newcomer, [new(newcomer, 1)]);
        var loser = Game.Server.Ratings.Glicko2.Update(newcomer, [new(newcomer, 0)]);
        (winner, loser) = (Game.Server.Ratings.Glicko2.Update(winner, [new(loser, 1)]), Game.Server.Ratings.Glicko2.Update(loser, [new(winner, 0)]));
        async Task<double> RatingAsync(Player player) =>
            (await api.PostAsync(own.Running.GraphQLUrl, player.Token, "{ leaderboard_me { rating } }")).Data("leaderboard_me").GetProperty("rating").GetDouble();
        Assert.Equal(winner.Rating, await RatingAsync(ann), 6);
        Assert.Equal(loser.Rating, await RatingAsync(bo), 6);
        Assert.False((await api.BattleAsync(ann, ids[2]))!.Value.GetProperty("ranked").GetBoolean(), "the record tells the result panel");
        Assert.True((await api.BattleAsync(ann, ids[1]))!.Value.GetProperty("ranked").GetBoolean());
        // Newest first, so the unranked third duel leads.
        Assert.Equal([false, true, true], (await ArchiveAsync(ann)).EnumerateArray().Select(d => d.GetProperty("ranked").GetBoolean()));
        // Another opponent is not bounded by this pair's duels.
        var cy = await api.RegisterAsync();
        await PlayAsync(ann, cy);
        Assert.Equal((3, 0), await api.RecordAsync(ann, ann.Id));

        // The loop left the clock 30 minutes after the first duel, and the second ranked one was
        // played at minute 10. After this step it is 24 hours and 20 minutes old, so the pair's
        // bound is free again and the win count goes from 3 to 4.
        own.Clock.Advance(TimeSpan.FromHours(24));
        await PlayAsync(ann, bo);
        Assert.Equal((4, 0), await api.RecordAsync(ann, ann.Id));
    }

    [Fact]
    public async Task The_archive_forgets_unranked_duels_older_than_its_days_and_keeps_the_ranked_history()
    {
        var api = Api;
        var (ann, bo) = await api.PairAsync();
        var ranked = new[] { await PlayAsync(ann, bo), await PlayAsync(ann, bo) };
        var unranked = await PlayAsync(ann, bo); // beyond the pair's two ranked results of the day
        // One day past the 30 set in InitializeAsync, so all three earlier duels are too old and
        // only being ranked can keep one.
        own.Clock.Advance(TimeSpan.FromDays(31));
        var recent = await PlayAsync(ann, bo);

        Assert.Equal([recent, ranked[1], ranked[0]], (await ArchiveAsync(ann)).EnumerateArray().Select(d => d.GetProperty("battle_id").GetInt32()));
        // Confirms that the id missing from the list above really is a separate duel and not one
        // of the ranked two.
        Assert.DoesNotContain(unranked, ranked);
    }

    [Fact]
    public async Task The_match_history_shows_each_duel_from_the_callers_side_and_the_stats_count_the_judged_shots()
    {
        var api = Api;
        var (ann, bo) = await api.PairAsync();
        var first = await PlayAsync(ann, bo);
        own.Clock.Advance(TimeSpan.FromMinutes(5));
        // Ann now defends and loses, which gives her one row of each role and result.
        var second = await PlayAsync(bo, ann);

        var history = (await Api.PostAsync(own.Running.GraphQLUrl, ann.Token, """
            { match_history { battle_id opponent_id opponent role result decided_by ranked rating_before rating_after hits defended time when } }
            """)).Data("match_history").EnumerateArray().ToList();

        Assert.Equal([second, first], history.Select(h => h.GetProperty("battle_id").GetInt32()));
        var (won, lost) = (history[1], history[0]);
        Assert.Equal(("SHOOTER", "WIN", "NOT_DEFENDED", bo.Username), (won.GetProperty("role").GetString(), won.GetProperty("result").GetString(),
            won.GetProperty("decided_by").GetString(), won.GetProperty("opponent").GetString()));
        Assert.Equal(("DEFENDER", "LOSS"), (lost.GetProperty("role").GetString(), lost.GetProperty("result").GetString()));
        var newcomer = Game.Server.Ratings.PlayerRating.Newcomer;
        var afterWin = Game.Server.Ratings.Glicko2.Update(newcomer, [new(newcomer, 1)]);
        Assert.Equal(1500, won.GetProperty("rating_before").GetDouble(), 6);
        Assert.Equal(afterWin.Rating, won.GetProperty("rating_after").GetDouble(), 6);
        // The ratings form a chain: 1500 before the win, and the value after the win is the value
        // before the loss.
        Assert.Equal(afterWin.Rating, lost.GetProperty("rating_before").GetDouble(), 6);
        Assert.True(lost.GetProperty("rating_after").GetDouble() < afterWin.Rating);
        Assert.Equal((1, 0, 4.0), (won.GetProperty("hits").GetInt32(), won.GetProperty("defended").GetInt32(), won.GetProperty("time").GetDouble()));
        Assert.True(won.GetProperty("ranked").GetBoolean());

        var stats = (await Api.PostAsync(own.Running.GraphQLUrl, ann.Token,
            "{ match_stats { matches wins_as_shooter wins_as_defender accuracy average_first_hit_seconds } }")).Data("match_stats");
        Assert.Equal((2, 1, 0), (stats.GetProperty("matches").GetInt32(), stats.GetProperty("wins_as_shooter").GetInt32(), stats.GetProperty("wins_as_defender").GetInt32()));
        // Ann shot once, as the shooter; with the judgement off here no shot is found to explain a hit, so none counts.
        Assert.Equal(0.0, stats.GetProperty("accuracy").GetDouble());
        // With no counted hit there is nothing to average, so the answer is null and not a
        // misleading 0 seconds.
        Assert.Equal(JsonValueKind.Null, stats.GetProperty("average_first_hit_seconds").ValueKind);

        var guest = await Api.PostAsync(own.Running.GraphQLUrl, await Api.GuestTokenAsync(), "{ match_history { battle_id } }");
        Assert.Equal("FORBIDDEN", guest.FirstCode);
    }

    /// <summary>
    /// Awaits a setup write and fails with the server's whole answer as the message if it was
    /// refused.
    /// </summary>
    private static async Task Taken(Task<Answer> write)
    {
        var answer = await write;
        Assert.False(answer.HasErrors, answer.Body.GetRawText());
    }
}
