/*
 * Plays whole matches through the HTTP API and compares each player's leaderboard_me row with what
 * Glicko2.Update gives for the same games, so the expected numbers come from the rating code
 * rather than from constants. The generic base class holds the tests, and the two sealed classes
 * at the end run them once on SQLite and once on PostgreSQL. The server and its clock belong to
 * the fixture and outlive a single test, so tests register fresh players and look only at their
 * own battles. PlayAsync, OwnRowAsync and AssertRating are the shared steps: play to a decision,
 * read the row, compare it.
 */
using System.Text.Json;
using Game.Server.Ratings;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Ratings;

/// <summary>How a test match ends.</summary>
public enum MatchEnd
{
    ShooterWins,
    DefenderWins,
    ShooterLeaves,
    ReportedTwice,
    /// <summary>
    /// Played like DefenderWins, but the defender is a bot, and the rating is expected not to move.
    /// </summary>
    AgainstBot,
}

/// <summary>Ratings: moved by the server once per ranked result, in the write that decides the match.</summary>
public abstract class RatedResultTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// Takes no user id: the server picks the row from the bearer token, which is why each read has
    /// to be sent with that player's own token.
    /// </summary>
    private const string OwnRow = "query { leaderboard_me { rank wins losses rating rating_deviation games } }";

    /// <summary>
    /// The second value names the expected winner; null means the match must leave the shooter's
    /// row untouched. ReportedTwice expects the same numbers as ShooterWins, which is what shows
    /// that the repeats counted for nothing.
    /// </summary>
    [SkippableTheory]
    [InlineData(MatchEnd.ShooterWins, "shooter")]
    [InlineData(MatchEnd.DefenderWins, "defender")]
    [InlineData(MatchEnd.ShooterLeaves, "defender")]
    [InlineData(MatchEnd.ReportedTwice, "shooter")]
    [InlineData(MatchEnd.AgainstBot, null)]
    public async Task A_decided_match_leaves_each_players_rating_as_one_rating_period(MatchEnd end, string? winner)
    {
        var api = fixture.Api;
        var shooter = await api.RegisterAsync();
        var defender = end == MatchEnd.AgainstBot ? await api.RegisterBotAsync() : await api.RegisterAsync();
        var id = await api.CreateBattleAsync(shooter);
        await api.JoinAsync(defender, id);
        // JoinAsync has already set defenderReady, so after this update both sides are ready and
        // the match can be played or abandoned.
        await api.UpdateAsync(shooter, id, new { shooterReady = true });

        switch (end)
        {
            case MatchEnd.ShooterLeaves:
                // DataAsync fails the test if leaving is answered with errors, while the
                // DeleteBattle answer below is not examined; only the ratings decide this case.
                await api.DataAsync(shooter.Token, "LeaveBattle", new { where = GameApi.Where(id) });
                await api.RunAsync(shooter.Token, "DeleteBattle", new { where = GameApi.Where(id) });
                break;
            default:
                // The shooter hits target 3. Listing the same target as defended makes the
                // defender win; an empty list lets the hit through and the shooter wins.
                var defences = end is MatchEnd.DefenderWins or MatchEnd.AgainstBot ? "3 " : "";
                await api.UpdateAsync(shooter, id, new { hitTargets = "3 ", timeTaken = 4.0, attackComplete = true });
                await api.UpdateAsync(defender, id, new { defendedTargets = defences, gameComplete = true });
                // Repeats the final update, then reports completion twice and leaves, each after
                // the match is decided. These answers are not checked, because the proof is in the
                // row: a second count would give games = 2 where AssertRating expects 1.
                if (end == MatchEnd.ReportedTwice)
                {
                    await api.UpdateAsync(defender, id, new { defendedTargets = defences, gameComplete = true });
                    for (var report = 0; report < 2; report++) await api.RunAsync(shooter.Token, "BattleComplete", new { id });
                    await api.RunAsync(defender.Token, "LeaveBattle", new { where = GameApi.Where(id) });
                }
                break;
        }

        // Both players are new, so each side's expected rating is one period holding one game
        // against a newcomer, scored 1 for a win and 0 for a loss.
        var newcomer = PlayerRating.Newcomer;
        var won = Glicko2.Update(newcomer, [new RatedGame(newcomer, 1)]);
        var lost = Glicko2.Update(newcomer, [new RatedGame(newcomer, 0)]);
        var shooterRow = await OwnRowAsync(shooter);
        if (winner is null)
        {
            // With record (0, 0) AssertRating also requires games to be 0, so a match that was
            // counted without moving the rating would fail too.
            AssertRating(newcomer, (0, 0), shooterRow);
            return;
        }
        var defenderRow = await OwnRowAsync(defender);
        var shooterWon = winner == "shooter";
        AssertRating(shooterWon ? won : lost, shooterWon ? (1, 0) : (0, 1), shooterRow);
        AssertRating(shooterWon ? lost : won, shooterWon ? (0, 1) : (1, 0), defenderRow);
    }

    /// <summary>
    /// The second match swaps the roles, so the former winner now defends and loses, and both end
    /// at one win and one loss. By then the two ratings differ, which makes it visible whose rating
    /// was read when.
    /// </summary>
    [SkippableFact]
    public async Task Ratings_are_read_from_before_the_match_so_the_order_of_the_two_updates_does_not_matter()
    {
        var api = fixture.Api;
        var (first, second) = await api.PairAsync();
        await PlayAsync(first, second, shooterWins: true);
        var newcomer = PlayerRating.Newcomer;
        var firstAfterOne = Glicko2.Update(newcomer, [new RatedGame(newcomer, 1)]);
        var secondAfterOne = Glicko2.Update(newcomer, [new RatedGame(newcomer, 0)]);

        await PlayAsync(second, first, shooterWins: true);

        // Each expectation uses the opponent's rating after match one. A server that stored one
        // player's new rating and then read it back for the other's update would miss one of these
        // two values.
        var expectedFirst = Glicko2.Update(firstAfterOne, [new RatedGame(secondAfterOne, 0)]);
        var expectedSecond = Glicko2.Update(secondAfterOne, [new RatedGame(firstAfterOne, 1)]);
        AssertRating(expectedFirst, (1, 1), await OwnRowAsync(first));
        AssertRating(expectedSecond, (1, 1), await OwnRowAsync(second));
    }

    [SkippableFact]
    public async Task The_guest_has_no_row_and_a_decided_record_shows_both_ratings()
    {
        var api = fixture.Api;
        var guest = await api.PostAsync(api.Server.GraphQLUrl, await api.GuestTokenAsync(), OwnRow);
        // Data has already failed the test on any error, so the guest must get a plain null row
        // rather than a refusal.
        Assert.Equal(JsonValueKind.Null, guest.Data("leaderboard_me").ValueKind);

        var (shooter, defender) = await api.PairAsync();
        var id = await PlayAsync(shooter, defender, shooterWins: false);
        var record = await api.PostAsync(api.Server.GraphQLUrl, shooter.Token,
            "query ($id: Int!) { battles(where: {id: {_eq: $id}}) { shooter { rating rating_deviation } defender { rating } } }", new { id });
        var battle = record.Data("battles")[0];
        var newcomer = PlayerRating.Newcomer;
        // The shooter lost, so its score is 0 and the defender's is 1. The record is expected to
        // show the ratings as they stand after the match.
        Assert.Equal(Glicko2.Update(newcomer, [new RatedGame(newcomer, 0)]).Rating, battle.GetProperty("shooter").GetProperty("rating").GetDouble(), 6);
        Assert.Equal(Glicko2.Update(newcomer, [new RatedGame(newcomer, 1)]).Rating, battle.GetProperty("defender").GetProperty("rating").GetDouble(), 6);
    }

    [SkippableFact]
    public async Task A_searcher_is_offered_the_waiting_shooter_nearest_its_rating_and_a_bot_the_longest_waiting()
    {
        var api = fixture.Api;
        var searcher = await api.RegisterAsync();
        var far = await api.RegisterAsync();
        var near = await api.RegisterAsync();
        var farBattle = await api.CreateBattleAsync(far);
        // Gives the two battles different creation times, with the far one older. Nearest first
        // and longest waiting first then yield opposite orders, so neither rule can pass for the
        // other.
        fixture.Clock.Advance(TimeSpan.FromMilliseconds(10));
        var nearBattle = await api.CreateBattleAsync(near);
        // Sets the ratings directly, without playing matches for them. To a searcher at 1500 the
        // shooters are 400 and 60 away, and the window of 200 for a fresh battle holds only the
        // second.
        await using (var connection = await DirectDatabase.OpenAsync(fixture))
        {
            await Dapper.SqlMapper.ExecuteAsync(connection, "UPDATE users SET rating = 1900 WHERE id = @id", new { id = far.Id });
            await Dapper.SqlMapper.ExecuteAsync(connection, "UPDATE users SET rating = 1560 WHERE id = @id", new { id = near.Id });
        }

        // Other tests share the server and may have left battles waiting, so only this test's two
        // are kept, in the order the server listed them.
        List<int> Mine(JsonElement list) =>
            list.EnumerateArray().Select(b => b.GetProperty("id").GetInt32()).Where(id => id == farBattle || id == nearBattle).ToList();
        Assert.Equal([nearBattle, farBattle], Mine(await api.DataAsync(searcher.Token, "GetOnlineBattles")));
        // The bot asks for battles that have waited 6 seconds; moving the clock by 7 takes both
        // past that, the far one still 10 ms ahead.
        fixture.Clock.Advance(TimeSpan.FromSeconds(7));
        var bot = await api.RegisterBotAsync();
        Assert.Equal([farBattle, nearBattle], Mine(await api.DataAsync(bot.Token, "GetWaitingBattles", new { waited_seconds = 6.0 })));
    }

    /// <summary>
    /// Plays one match to its decision and returns its id. The shooter hits target 1, and the
    /// defender either leaves it undefended or defends it. The update answers are not checked here,
    /// so a refused update shows up only when the caller compares ratings.
    /// </summary>
    private async Task<int> PlayAsync(Player shooter, Player defender, bool shooterWins)
    {
        var api = fixture.Api;
        var id = await api.CreateBattleAsync(shooter);
        await api.JoinAsync(defender, id);
        await api.UpdateAsync(shooter, id, new { shooterReady = true });
        await api.UpdateAsync(shooter, id, new { hitTargets = "1 ", timeTaken = 2.0, attackComplete = true });
        await api.UpdateAsync(defender, id, new { defendedTargets = shooterWins ? "" : "1 ", gameComplete = true });
        return id;
    }

    private async Task<JsonElement> OwnRowAsync(Player player) =>
        (await fixture.Api.PostAsync(fixture.Api.Server.GraphQLUrl, player.Token, OwnRow)).Data("leaderboard_me");

    /// <summary>
    /// Ratings are compared to 6 decimal places because they are floating-point values that have
    /// travelled through storage and JSON. The games column must equal wins plus losses.
    /// </summary>
    private static void AssertRating(PlayerRating expected, (int Wins, int Losses) record, JsonElement row)
    {
        Assert.Equal(expected.Rating, row.GetProperty("rating").GetDouble(), 6);
        Assert.Equal(expected.Deviation, row.GetProperty("rating_deviation").GetDouble(), 6);
        Assert.Equal(record, (row.GetProperty("wins").GetInt32(), row.GetProperty("losses").GetInt32()));
        Assert.Equal(record.Wins + record.Losses, row.GetProperty("games").GetInt32());
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because a test
/// moves the fixture's clock.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteRatedResultTests(SqliteServerFixture fixture) : RatedResultTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresRatedResultTests(PostgresServerFixture fixture) : RatedResultTests<PostgresServerFixture>(fixture);
