/*
 * Compares the server's leaderboard with a ranking computed in the test from the same table.
 * InitializeAsync fills the users table once per database, and RankedAsync reads it back and sorts
 * it by the rules the server must follow. The tests then check paging, a player's own row, refused
 * arguments and the name check through the GraphQL API. Tests also register players, so the
 * expected order is read from the database each time and not kept.
 */
using System.Data.Common;
using System.Text.Json;
using Dapper;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Ratings;

/// <summary>
/// The leaderboard the server ranks, on a server of this class's own: thousands of players written straight into
/// its database, the board read back page by page and compared with the same ranking done here.
/// </summary>
public abstract class LeaderboardTests<TFixture>(TFixture fixture) : IAsyncLifetime where TFixture : GameServerFixture
{
    /// <summary>
    /// Indexes 7, 47 and so on up to 2,087 become bots, 53 in all, which leaves 2,047 ranked
    /// players. That is enough to fill page 40 of 50 rows, which ends at rank 2,000.
    /// </summary>
    private const int Players = 2_100;
    private const string Page = """
        query ($by: LeaderboardOrder, $limit: Int, $offset: Int) {
          leaderboard(by: $by, limit: $limit, offset: $offset) { rank id username wins losses rating rating_deviation games } }
        """;

    private GameApi Api => fixture.Api;

    public async Task InitializeAsync()
    {
        // Without a PostgreSQL connection string there is nothing to fill, and returning early
        // keeps the setup from failing before a test can be skipped.
        if (fixture.PostgresConnectionString is null && typeof(TFixture) == typeof(PostgresServerFixture)) return;
        // The property is read only for its effect: the server must be up before the table is
        // counted and filled.
        _ = fixture.Server;
        await using var connection = await DirectDatabase.OpenAsync(fixture);
        // This setup runs before every test while the database is shared by the class, so more
        // than two users means the players are already there.
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users") > 2) return;
        // A single transaction makes the filling all or nothing, so the count above cannot mistake
        // a half-filled table for a finished one.
        await using var transaction = await connection.BeginTransactionAsync();
        var random = new Random(23);
        for (var i = 0; i < Players; i++)
        {
            // Few distinct scores and ratings, so ties are everywhere; every 40th player a house bot at the very top.
            var bot = i % 40 == 7;
            // A bot's score is at least 900 - 11 = 889, while a player's is at most 59, so a bot
            // let onto the SCORE board would show at its top.
            var wins = bot ? 900 : random.Next(0, 60);
            var losses = random.Next(0, 12);
            var rating = 1000 + 5 * random.Next(0, 200);
            // About a third of the rows get 350 and are provisional. The others get 60, 85 or 110,
            // and 110 lies exactly on the limit and still counts as established.
            var deviation = random.Next(3) == 0 ? 350.0 : 60 + random.Next(0, 3) * 25;
            await connection.ExecuteAsync("""
                INSERT INTO users (username, password_hash, wins, losses, created_at, is_bot, rating, rating_deviation, volatility, name_key)
                VALUES (@name, 'x', @wins, @losses, 0, @bot, @rating, @deviation, 0.06, @name)
                """, new { name = (bot ? "b" : "p") + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + (bot ? " (bot)" : ""), wins, losses, bot, rating, deviation }, transaction);
        }
        await transaction.CommitAsync();
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [SkippableTheory]
    [InlineData("SCORE", 100)]
    [InlineData("RATING", 100)]
    [InlineData("SCORE", 37)]
    public async Task Every_page_follows_the_order_with_ties_in_the_order_of_registration_and_no_guest_or_bot(string by, int limit)
    {
        var guest = await Api.GuestTokenAsync();
        var expected = await ExpectedOrderAsync(by);

        var board = new List<JsonElement>();
        // The loop includes the offset equal to the count, so with 200 players and a limit of 100
        // it also asks for offset 200, where the page must be empty.
        for (var offset = 0; offset <= expected.Count; offset += limit)
            board.AddRange((await Api.PostAsync(Api.Server.GraphQLUrl, guest, Page, new { by, limit, offset })).Data("leaderboard").EnumerateArray());

        Assert.Equal(expected, board.Select(row => row.GetProperty("id").GetInt32()).ToList());
        // Ranks run on without gaps or repeats, even among players with equal keys.
        Assert.Equal(Enumerable.Range(1, board.Count), board.Select(row => row.GetProperty("rank").GetInt32()));
        Assert.All(board, row => Assert.Equal(
            row.GetProperty("wins").GetInt32() + row.GetProperty("losses").GetInt32(), row.GetProperty("games").GetInt32()));
    }

    [SkippableTheory]
    [InlineData("SCORE")]
    [InlineData("RATING")]
    public async Task A_player_on_page_40_gets_its_own_row_with_the_rank_the_page_shows(string by)
    {
        var player = await Api.RegisterAsync();
        var ranked = await RankedAsync(by);
        // Move the player onto page 40 of 50 rows: give it the record of the last of a group of equals there.
        var last = Enumerable.Range(1955, 35).First(i => ranked[i].Key != ranked[i + 1].Key);
        await using (var connection = await DirectDatabase.OpenAsync(fixture))
        {
            var target = ranked[last].Id;
            await connection.ExecuteAsync("""
                UPDATE users SET wins = t.wins, losses = t.losses, rating = t.rating, rating_deviation = t.rating_deviation
                FROM (SELECT wins, losses, rating, rating_deviation FROM users WHERE id = @target) t WHERE users.id = @player
                """, new { target, player = player.Id });
        }
        // The order is computed again because the update has moved the player, and others may have
        // shifted by one place.
        var expected = await ExpectedOrderAsync(by);
        var rank = expected.IndexOf(player.Id) + 1;
        Assert.InRange(rank, 1951, 2000);

        var own = (await Api.PostAsync(Api.Server.GraphQLUrl, player.Token,
            "query ($by: LeaderboardOrder) { leaderboard_me(by: $by) { rank id username } }", new { by })).Data("leaderboard_me");
        var page40 = (await Api.PostAsync(Api.Server.GraphQLUrl, player.Token, Page, new { by, limit = 50, offset = 39 * 50 })).Data("leaderboard");

        Assert.Equal(rank, own.GetProperty("rank").GetInt32());
        Assert.Equal(player.Username, own.GetProperty("username").GetString());
        var onPage = page40.EnumerateArray().Single(row => row.GetProperty("id").GetInt32() == player.Id);
        Assert.Equal(rank, onPage.GetProperty("rank").GetInt32());
    }

    /// <summary>
    /// The cases cover paging values out of range, an unknown order, and names that are blank, 17
    /// characters long, marked as a bot or holding a zero-width space. The doubled backslash leaves
    /// that last escape for the GraphQL parser to decode.
    /// </summary>
    [SkippableTheory]
    [InlineData("{ leaderboard(limit: 101) { rank } }", "BAD_INPUT")]
    [InlineData("{ leaderboard(limit: -1) { rank } }", "BAD_INPUT")]
    [InlineData("{ leaderboard(offset: -1) { rank } }", "BAD_INPUT")]
    [InlineData("{ leaderboard(by: WINS) { rank } }", "ARGUMENTS_OF_CORRECT_TYPE")]
    [InlineData("{ username_taken(username: \"   \") }", "NAME_INVALID")]
    [InlineData("{ username_taken(username: \"sixteen-and-more!\") }", "NAME_INVALID")]
    [InlineData("{ username_taken(username: \"me (bot)\") }", "NAME_INVALID")]
    [InlineData("{ username_taken(username: \"a\\u200Bb\") }", "NAME_INVALID")]
    public async Task Bad_arguments_are_refused_with_their_code(string query, string code)
    {
        var answer = await Api.PostAsync(Api.Server.GraphQLUrl, await Api.GuestTokenAsync(), query);

        Assert.Equal(code, answer.FirstCode);
        var player = await Api.RegisterAsync();
        Assert.True(await Api.HealthyAsync(player));
    }

    [SkippableFact]
    public async Task The_name_check_follows_the_registration_rule()
    {
        var guest = await Api.GuestTokenAsync();
        var taken = await Api.RegisterAsync("Taken" + Random.Shared.Next(100_000));

        async Task<bool> TakenAsync(string name) =>
            (await Api.PostAsync(Api.Server.GraphQLUrl, guest, "query ($u: String!) { username_taken(username: $u) }", new { u = name }))
            .Data("username_taken").GetBoolean();

        Assert.True(await TakenAsync(taken.Username));
        // Surrounding white space is ignored, including the ideographic space U+3000. The next two
        // checks show that letter case counts and that the beginning of a taken name is still
        // free.
        Assert.True(await TakenAsync("  " + taken.Username + "\u3000"));
        Assert.False(await TakenAsync(taken.Username.ToUpperInvariant()));
        Assert.False(await TakenAsync(taken.Username[..^1]));
        Assert.True(await TakenAsync("test"));
        Assert.True(await TakenAsync("p00042"), "a name written before the name check existed is found by its key");
    }

    private async Task<List<int>> ExpectedOrderAsync(string by) => (await RankedAsync(by)).Select(u => u.Id).ToList();

    /// <summary>The ranking done here from every row: the board's players, by key then by id.</summary>
    private async Task<List<(int Id, (bool, double) Key)>> RankedAsync(string by)
    {
        await using DbConnection connection = await DirectDatabase.OpenAsync(fixture);
        var users = (await connection.QueryAsync<(int Id, int Wins, int Losses, double Rating, double Deviation, bool IsBot)>(
            "SELECT id, wins, losses, rating, rating_deviation, is_bot FROM users")).Where(u => !u.IsBot && u.Id != Caller.GuestId);
        // False sorts before true, so by rating an established player at 1400 stands ahead of a
        // provisional one at 1900. For SCORE the first part is the same for all, and wins minus
        // losses decides.
        var keyed = users.Select(u => (u.Id, Key: by == "SCORE" ? (false, u.Wins - u.Losses) : (u.Deviation > 110, u.Rating)));
        return keyed.OrderBy(u => u.Key.Item1).ThenByDescending(u => u.Key.Item2).ThenBy(u => u.Id).ToList();
    }
}

/// <summary>
/// The class fixture gives these tests a server and database of their own, so the thousands of rows
/// do not reach other test classes.
/// </summary>
public sealed class SqliteLeaderboardTests(SqliteServerFixture fixture)
    : LeaderboardTests<SqliteServerFixture>(fixture), IClassFixture<SqliteServerFixture>;

public sealed class PostgresLeaderboardTests(PostgresServerFixture fixture)
    : LeaderboardTests<PostgresServerFixture>(fixture), IClassFixture<PostgresServerFixture>;
