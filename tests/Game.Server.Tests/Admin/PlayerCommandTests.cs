/*
 * Each test starts a server of its own through `AdminBench`, brings players and battles into place
 * through the game's API, runs operator commands, and checks both the printed text and what the
 * players then see. The tests live in an abstract class that takes the database as a flag, and two
 * sealed classes run them on SQLite and PostgreSQL. Because the server is the test's own, exact
 * counts of players, matches and sockets can be expected. The helpers at the end subscribe to a
 * battle, read the leaderboard and a player's record, and cut a changing time from a message.
 */
using System.IdentityModel.Tokens.Jwt;
using System.Net.WebSockets;
using Game.Server.Api.Sockets;
using Game.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Admin;

/// <summary>The operator's commands on players and seasons against the real server, on both databases.</summary>
public abstract class PlayerCommandTests(bool postgres)
{
    [SkippableFact]
    public async Task Find_and_rename_and_the_renamed_player_gets_a_token_in_its_new_name_for_its_old_credentials()
    {
        await using var bench = await AdminBench.StartAsync(postgres);
        var player = await bench.Api.RegisterAsync("Rude" + Suffix());
        var other = await bench.Api.RegisterAsync("Taken" + Suffix());

        // Part of the name in lower case, such as `rude3f` for `Rude3f9a1c`, so the search must
        // ignore case and match a fragment.
        var found = await bench.AdminAsync("players", "find", player.Username.ToLowerInvariant()[..6]);
        Assert.Equal(0, found.Code);
        Assert.Contains($"{player.Id}  {player.Username}  0 won, 0 lost", found.Output);

        var renamed = await bench.AdminAsync("players", "rename", player.Id.ToString(), "Polite" + Suffix());
        Assert.Equal(0, renamed.Code);
        // Splitting on the quote gives the text before the old name, the old name, the text
        // between, and at index 3 the new name.
        var newName = renamed.Output.Split('\'')[3];
        Assert.Equal($"Renamed player {player.Id} from '{player.Username}' to '{newName}'; its game takes the new name with its next token.", renamed.Output);

        // The device still holds the old name: the id and the password get a token in the current one.
        var token = (await bench.Api.TokenAsync(player.Id, player.Username, player.Password)).Data("jwt").GetString()!;
        // `ReadJwtToken` decodes without checking the signature; the request that follows shows
        // that the server accepts the token.
        Assert.Equal(newName, new JwtSecurityTokenHandler().ReadJwtToken(token).Claims.Single(claim => claim.Type == "name").Value);
        Assert.False((await bench.Api.RunAsync(token, "GetOnlineBattles")).HasErrors);

        // One name belongs to another player and one carries the bot marker: a rename by the
        // operator is held to rules on names as well.
        foreach (var (name, reason) in new[] { (other.Username, "The name '" + other.Username + "' is taken."), ("Spam (bot)", "The name 'Spam (bot)' is refused: A name cannot carry \"(bot)\": it marks the house bots.") })
        {
            var refused = await bench.AdminAsync("players", "rename", player.Id.ToString(), name);
            Assert.Equal((1, "", reason), refused);
        }
        // The refused attempts must leave the name from the first rename in place.
        Assert.Contains($"{player.Id}  {newName}  ", (await bench.AdminAsync("players", "find", newName)).Output);
    }

    [SkippableFact]
    public async Task A_ban_closes_the_players_open_socket_refuses_its_tokens_and_ends_its_match_as_its_forfeit_until_unbanned()
    {
        await using var bench = await AdminBench.StartAsync(postgres);
        var api = bench.Api;
        var (cheat, fair, id) = await api.StartedBattleAsync();
        // Both players subscribe before the ban, so one socket can show the close and the other
        // the end of the match.
        await using var cheatSocket = await Subscribe(bench, cheat, id);
        await using var fairSocket = await Subscribe(bench, fair, id);

        var banned = await bench.AdminAsync(["players", "ban", cheat.Id.ToString(), "--reason", "aim assist"]);

        Assert.Equal(0, banned.Code);
        Assert.Equal($"Banned player {cheat.Id} '{cheat.Username}' (aim assist): its tokens are refused from now on, its sockets closed, 1 battle ended as its forfeit.", banned.Output);
        await cheatSocket.Closed.WaitAsync(GraphQLWsClient.Patience);
        Assert.Equal((WebSocketCloseStatus)OpenSockets.ForbiddenCloseCode, cheatSocket.CloseStatus);
        // `Subscribe` has already taken the battle's first state, so this is a later push. The
        // banned player is the shooter, hence `shooter_quit`.
        var pushed = await fairSocket.NextDataAsync("battles_by_pk");
        Assert.True(pushed.GetProperty("shooter_quit").GetBoolean(), pushed.GetRawText());
        // The forfeit counts as a full result: one win and no loss for the player who stayed.
        Assert.Equal((1, 0), await api.RecordAsync(fair, fair.Id));
        Assert.Equal(401, (await api.RunAsync(cheat.Token, "GetOnlineBattles")).Status);
        var refused = await api.TokenAsync(cheat.Id, cheat.Username, cheat.Password);
        Assert.Contains("PLAYER_BANNED", refused.Body.GetRawText());
        // With a wrong password the answer does not mention the ban, so a stranger cannot learn of
        // it by trying ids.
        Assert.DoesNotContain("PLAYER_BANNED", (await api.TokenAsync(cheat.Id, cheat.Username, cheat.Password + "x")).Body.GetRawText());
        Assert.Contains("banned since", (await bench.AdminAsync("players", "find", cheat.Username)).Output);
        Assert.DoesNotContain(cheat.Id, await BoardAsync(bench));
        // The message ends in the time of the ban, which no test can foretell, so `Cut` drops it
        // before the comparison.
        Assert.Equal((1, "", $"Player {cheat.Id} '{cheat.Username}' is banned already (since "), Cut(await bench.AdminAsync("players", "ban", cheat.Id.ToString())));

        Assert.Equal(0, (await bench.AdminAsync("players", "unban", cheat.Id.ToString())).Code);
        // A new token is fetched after the unban; whether tokens from before the ban work again is
        // not tested here.
        var fresh = (await api.TokenAsync(cheat.Id, cheat.Username, cheat.Password)).Data("jwt").GetString()!;
        Assert.False((await api.RunAsync(fresh, "GetOnlineBattles")).HasErrors, "an unbanned player plays again");
        Assert.Contains(cheat.Id, await BoardAsync(bench));
    }

    [SkippableFact]
    public async Task A_new_season_archives_the_leaderboard_and_forget_leaves_the_others_histories_and_ratings_whole()
    {
        await using var bench = await AdminBench.StartAsync(postgres);
        var api = bench.Api;
        var (leaver, stayer, id) = await api.StartedBattleAsync();
        // Leaving a started battle decides it, so the stayer has a win to be archived and then
        // reset by the new season.
        Assert.False((await api.RunAsync(leaver.Token, "LeaveBattle", new { where = GameApi.Where(id) })).HasErrors);
        Assert.Equal((1, 0), await api.RecordAsync(stayer, stayer.Id));

        var season = await bench.AdminAsync("season", "new");
        Assert.True(season.Code == 0, season.Errors);
        Assert.Matches(@"^Season \d+ is over: the leaderboard of 2 players is archived, and every player's wins, losses and rating start afresh\.$", season.Output);
        Assert.Equal((0, 0), await api.RecordAsync(stayer, stayer.Id));

        // A second match of the new season, which the one to be forgotten loses too.
        var rematch = await api.CreateBattleAsync(stayer);
        await api.JoinAsync(leaver, rematch);
        await api.UpdateAsync(stayer, rematch, new { shooterReady = true });
        Assert.False((await api.RunAsync(leaver.Token, "LeaveBattle", new { where = GameApi.Where(rematch) })).HasErrors);
        // Taken after the rematch, so the stayer's new win is part of what forgetting the opponent
        // must leave alone.
        var before = await Standing(bench, stayer);

        var forgot = await bench.AdminAsync("players", "forget", leaver.Id.ToString());

        Assert.True(forgot.Code == 0, forgot.Errors);
        // No battle is open, so none is forfeited. The two on record are the matches of the old
        // and the new season.
        Assert.StartsWith($"Forgot player {leaver.Id} '{leaver.Username}': its row and name are gone, 0 battles ended as its forfeit, 2 battles on record", forgot.Output);
        Assert.Equal(before, await Standing(bench, stayer));
        var history = (await api.BattleAsync(stayer, rematch))!.Value;
        Assert.Equal("A forgotten player", history.GetProperty("defender").GetProperty("username").GetString());
        Assert.Equal(stayer.Username, history.GetProperty("shooter").GetProperty("username").GetString());
        Assert.Equal($"No player's name holds '{leaver.Username}'.", (await bench.AdminAsync("players", "find", leaver.Username)).Output);
        Assert.True((await api.TokenAsync(leaver.Id, leaver.Username, leaver.Password)).HasErrors);
        Assert.Equal(401, (await api.RunAsync(leaver.Token, "GetOnlineBattles")).Status);
        Assert.Equal((1, "", $"No player has id {leaver.Id}."), await bench.AdminAsync("players", "forget", leaver.Id.ToString()));
        // The archived duels and standings are read from the server's own store, after the API has
        // shown the battle itself.
        var store = bench.Server!.Services.GetRequiredService<IGameStore>();
        var duels = await store.ListArchivedDuelsAsync(stayer.Id, 10, CancellationToken.None);
        Assert.Equal(2, duels.Count);
        Assert.All(duels, duel => Assert.Contains("A forgotten player", new[] { duel.ShooterUsername, duel.DefenderUsername }));
        // The winner's id stays on the archived duels, so the stayer's history keeps both wins
        // although the loser has no row any more.
        Assert.All(duels, duel => Assert.Equal(stayer.Id, duel.WinnerId));
        Assert.Empty(await store.ListArchivedDuelsAsync(leaver.Id, 10, CancellationToken.None));
        // The output begins `Season N is over`, so the second word is the number of the season
        // just closed.
        var seasonId = int.Parse(season.Output.Split(' ')[1]);
        var archived = await store.ListStandingsAsync(seasonId, CancellationToken.None);
        // The standings were frozen before the rematch, so they show one win and one loss, not
        // two. The forgotten player's line stays with its figures, but without name or id.
        Assert.Equal([(stayer.Username, 1L, 0L, (long?)stayer.Id), ("A forgotten player", 0L, 1L, null)],
            archived.Select(standing => (standing.Username, standing.Wins, standing.Losses, standing.UserId)));

        var stats = await bench.AdminAsync("stats");
        Assert.True(stats.Code == 0, stats.Errors);
        // One player is left, and the guest identity is not counted. Both matches still count for
        // today, though a season ended between them and one player is gone.
        Assert.Contains("players: 1 (0 banned)", stats.Output);
        Assert.Contains("matches today: 2", stats.Output);
        Assert.Contains("open sockets: 0", stats.Output);
        var audit = (await bench.AdminAsync("audit")).Output;
        Assert.Contains("season new  -> Season ", audit);
        // Refused commands are logged with their reason too; this entry comes from the second
        // attempt to forget the same player.
        Assert.Contains($"players forget {leaver.Id}  -> refused: No player has id {leaver.Id}.", audit);
    }

    /// <summary>
    /// The cases cover ids with no player, an id that is not a number, the guest identity, and
    /// words that form no command. Each must give exit code 1, no output and one exact line of
    /// error.
    /// </summary>
    [SkippableTheory]
    [InlineData("players ban 99999", "No player has id 99999.")]
    [InlineData("players ban twelve", "'twelve' is not a player id (a whole number above 0; 'players find NAME' finds it).")]
    [InlineData("players rename 1 Somebody", "Id 1 is the guest identity every game starts with, not a player.")]
    [InlineData("players unban 99999", "No player has id 99999.")]
    [InlineData("players delete 3", "Unknown command 'players delete 3'; 'Game.Server admin help' lists the commands.")]
    [InlineData("season old", "Unknown command 'season old'; 'Game.Server admin help' lists the commands.")]
    public async Task A_wrong_command_or_id_is_refused_in_one_line_and_changes_nothing(string command, string expected)
    {
        await using var bench = await AdminBench.StartAsync(postgres);
        var player = await bench.Api.RegisterAsync();
        var before = (await bench.AdminAsync("players", "find", player.Username)).Output;

        // The text is split on spaces into words as a shell would pass them, so a case cannot hold
        // a name with a space.
        Assert.Equal((1, "", expected), await bench.AdminAsync(command.Split(' ')));
        Assert.Equal(before, (await bench.AdminAsync("players", "find", player.Username)).Output);
        Assert.False((await bench.Api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors);
    }

    private static async Task<GraphQLWsClient> Subscribe(AdminBench bench, Player player, int id)
    {
        var socket = await GraphQLWsClient.ConnectAsync(bench.Server!.WebSocketUrl, player.Token);
        await socket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        // The first state is consumed here, which means the subscription is live when the method
        // returns and the caller's next read is a later change.
        await socket.NextDataAsync("battles_by_pk");
        return socket;
    }

    [SkippableFact]
    public async Task Matches_today_adds_what_an_older_server_counted_to_the_matches_decided_since_at_once()
    {
        await using var bench = await AdminBench.StartAsync(postgres);
        // Whole days since 1970 in UTC, by integer division: 1,000,000 seconds give day 11. The
        // server must number its days in the same way for the row to count.
        var today = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86400;
        // The row is written straight into the database, past the running server, to stand for a
        // count that was there before.
        await using (var connection = postgres
            ? (System.Data.Common.DbConnection)new Npgsql.NpgsqlConnection(bench.Postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(bench.Folder, "targetduel.db")}"))
        {
            await connection.OpenAsync();
            await using var insert = connection.CreateCommand();
            insert.CommandText = $"INSERT INTO match_days (day, matches) VALUES ({today}, 5)";
            await insert.ExecuteNonQueryAsync();
        }
        var battles = new List<(Player Leaver, int Id)>();
        // Each battle has a pair of players of its own, so the eight departures do not depend on
        // one another.
        for (var i = 0; i < 8; i++)
        {
            var (leaver, _, id) = await bench.Api.StartedBattleAsync();
            battles.Add((leaver, id));
        }

        // All eight leave at once, so a count that is read and written back without protection
        // could lose some of them.
        var left = await Task.WhenAll(battles.Select(b => bench.Api.RunAsync(b.Leaver.Token, "LeaveBattle", new { where = GameApi.Where(b.Id) })));

        Assert.All(left, answer => Assert.False(answer.HasErrors));
        var stats = await bench.AdminAsync("stats");
        Assert.True(stats.Code == 0, stats.Errors);
        // The 5 from the inserted row and the 8 battles just decided; a lost update would give
        // less than 13.
        Assert.Contains("matches today: 13", stats.Output);
    }

    private static async Task<List<int>> BoardAsync(AdminBench bench)
    {
        // Read as a guest, so the board is what any player sees. The few players of a bench fit
        // well within the limit of 100.
        var board = await bench.Api.PostAsync(bench.Server!.GraphQLUrl, await bench.Api.GuestTokenAsync(), "{ leaderboard(limit: 100) { id } }");
        return board.Data("leaderboard").EnumerateArray().Select(line => line.GetProperty("id").GetInt32()).ToList();
    }

    /// <summary>
    /// The whole text that `find` prints, so a change in any figure on the player's line shows up
    /// in a comparison.
    /// </summary>
    private static async Task<string> Standing(AdminBench bench, Player player) => (await bench.AdminAsync("players", "find", player.Username)).Output;

    /// <summary>
    /// Keeps the text up to and including `(since `. If the errors lack it, `IndexOf` gives -1 and
    /// the slice throws, which fails the test.
    /// </summary>
    private static (int, string, string) Cut((int Code, string Output, string Errors) answer) => (answer.Code, answer.Output, answer.Errors[..answer.Errors.IndexOf("(since ", StringComparison.Ordinal)] + "(since ");

    /// <summary>
    /// Six random hex digits keep names apart and, after a word like `Polite`, stay below the 17
    /// characters that registration refuses.
    /// </summary>
    private static string Suffix() => Guid.NewGuid().ToString("N")[..6];
}

public sealed class SqlitePlayerCommandTests() : PlayerCommandTests(postgres: false);

/// <summary>
/// On this side the bench skips a test when no PostgreSQL is available, which is why the base class
/// uses skippable facts and theories.
/// </summary>
public sealed class PostgresPlayerCommandTests() : PlayerCommandTests(postgres: true);
