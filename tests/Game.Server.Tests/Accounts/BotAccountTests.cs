/*
 * Checks what a bot account may and may not do on a live server: how it registers, which battles
 * it can take, and what its matches count for. The shared tests run on SQLite and PostgreSQL
 * through the sealed subclasses, using a fixture whose settings include an operator key and whose
 * clock the tests can move. A separate class starts its own server with that key removed. Most
 * tests play a human against a bot, with the human opening the battle as shooter and the bot
 * joining as defender.
 */
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Accounts;

/// <summary>House bots: registered with the operator key, marked in their names, on no leaderboard and in no room of a player.</summary>
public abstract class BotAccountTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// The first two rows have a good name and a bad key, the last two the right key and a bad
    /// name, so each code has one cause. "Rex (bot) junior" shows that the mark must end the name.
    /// </summary>
    [SkippableTheory]
    [InlineData("wrong-key", "Rex (bot)", "FORBIDDEN")]
    [InlineData("", "Rex (bot)", "FORBIDDEN")]
    [InlineData(GameServerFixture.OperatorKey, "Rex", "BAD_INPUT")]
    [InlineData(GameServerFixture.OperatorKey, "Rex (bot) junior", "BAD_INPUT")]
    public async Task A_bot_registers_only_with_the_operator_key_and_the_bot_mark(string key, string name, string code)
    {
        var api = fixture.Api;
        // The random part goes in after "Rex", as in "Rex-1a2b3c (bot)", so the mark keeps its
        // place in the name.
        var username = name.Replace("Rex", "Rex-" + Guid.NewGuid().ToString("N")[..6], StringComparison.Ordinal);

        var answer = await api.RunAsync(await api.GuestTokenAsync(), "CreateBot",
            new { objects = new { username, password = "secret" }, operator_key = key });

        Assert.True(answer.HasErrors, $"refused: {answer.Body}");
        Assert.Equal(code, answer.Body.GetProperty("errors")[0].GetProperty("extensions").GetProperty("code").GetString());
    }

    /// <summary>
    /// For players the check is wider than for bots: the mark is refused in other letter case and
    /// at the start of the name too.
    /// </summary>
    [SkippableTheory]
    [InlineData("Sam (bot)")]
    [InlineData("Sam (BOT)")]
    [InlineData("(bot) Sam")]
    public async Task A_player_cannot_take_a_name_with_the_bot_mark(string name)
    {
        var api = fixture.Api;
        var username = name.Replace("Sam", "Sam-" + Guid.NewGuid().ToString("N")[..6], StringComparison.Ordinal);

        var answer = await api.RunAsync(await api.GuestTokenAsync(), "CreateUser", new { objects = new { username, password = "secret" } });

        Assert.True(answer.HasErrors, $"refused: {answer.Body}");
    }

    [SkippableFact]
    public async Task A_bot_is_on_no_leaderboard_and_its_matches_leave_wins_and_losses_unchanged()
    {
        var api = fixture.Api;
        var human = await api.RegisterAsync();
        var bot = await api.RegisterBotAsync();
        var id = await api.CreateBattleAsync(human);
        await api.JoinAsync(bot, id);
        // Plays a whole match in order: the shooter gets ready and reports its hits, the bot
        // defends nothing and ends the game, then the human reports completion.
        await api.UpdateAsync(human, id, new { shooterReady = true });
        await api.UpdateAsync(human, id, new { hitTargets = "2 ", timeTaken = 3.0, attackComplete = true });
        await api.UpdateAsync(bot, id, new { defendedTargets = "", gameComplete = true });
        Assert.False((await api.RunAsync(human.Token, "BattleComplete", new { id })).HasErrors);

        var users = (await api.DataAsync(human.Token, "Users")).EnumerateArray().ToList();
        Assert.DoesNotContain(users, u => u.GetProperty("id").GetInt32() == bot.Id);
        // Wins and losses both stay at zero, although this match had a result.
        Assert.Equal((0, 0), await api.RecordAsync(human, human.Id));
        // Shows that the match really was completed, so the zero record does not come from an
        // unfinished battle.
        Assert.True((await api.BattleAsync(human, id))!.Value.GetProperty("gameComplete").GetBoolean());
    }

    [SkippableFact]
    public async Task A_bot_takes_only_a_public_seat_that_has_waited_and_opens_no_public_battle()
    {
        var api = fixture.Api;
        var human = await api.RegisterAsync();
        var bot = await api.RegisterBotAsync();
        var open = await api.CreateBattleAsync(human);
        // A battle code makes this a private room; the other battle has none and is public.
        var room = await api.CreateBattleAsync(human, battleCode: 777_000 + Random.Shared.Next(1000));

        // True if the public battle is in the list.
        bool Waiting(System.Text.Json.JsonElement list) => list.EnumerateArray().Any(b => b.GetProperty("id").GetInt32() == open);
        Assert.False(Waiting(await api.DataAsync(bot.Token, "GetWaitingBattles", new { waited_seconds = 6.0 })), "not waited long enough yet");
        // Moves the server's clock past the 6 seconds asked for, without a real wait. The clock
        // belongs to the shared fixture.
        fixture.Clock.Advance(TimeSpan.FromSeconds(7));
        Assert.True(Waiting(await api.DataAsync(bot.Token, "GetWaitingBattles", new { waited_seconds = 6.0 })));

        var intoRoom = await api.JoinAsync(bot, room);
        // A refused join is not an error here: it reports zero changed rows, and the seat stays
        // empty.
        Assert.Equal(0, intoRoom.GetProperty("affected_rows").GetInt32());
        Assert.Equal(JsonValueKindNull, (await api.BattleAsync(human, room))!.Value.GetProperty("defender_id").ValueKind);
        var ownBattle = await api.RunAsync(bot.Token, "CreateBattle", new { objects = new { shooter_id = bot.Id, seed = 1 } });
        Assert.True(ownBattle.HasErrors, "a bot opens no public battle");
        // The same bot can take the public seat, so the refusal above was about the room and not
        // the bot.
        Assert.Equal(1, (await api.JoinAsync(bot, open)).GetProperty("affected_rows").GetInt32());
    }

    [SkippableFact]
    public async Task A_rematch_with_a_bot_swaps_the_roles_of_the_last_match_whoever_prepares_it()
    {
        var api = fixture.Api;
        var human = await api.RegisterAsync();
        var bot = await api.RegisterBotAsync();
        var first = await api.CreateBattleAsync(human);
        await api.JoinAsync(bot, first);

        // Asks for a new battle with the caller as shooter and returns the shooter the server
        // actually chose, which may be the other player.
        async Task<(int Id, int Shooter)> PrepareAsync(Player by, Player other)
        {
            var created = await api.DataAsync(by.Token, "CreateBattle",
                new { objects = new { shooter_id = by.Id, defender_id = other.Id, seed = 9 } });
            var record = created.GetProperty("returning")[0];
            return (record.GetProperty("id").GetInt32(), record.GetProperty("shooter_id").GetInt32());
        }

        var byHuman = await PrepareAsync(human, bot);
        var byBot = await PrepareAsync(bot, human);
        // The human shot in the first match, so the bot shoots now, even when the human asked for
        // the role. Preparing alone does not count as a match played, or the second call would
        // have swapped back.
        Assert.Equal(bot.Id, byHuman.Shooter);
        Assert.Equal(bot.Id, byBot.Shooter);

        // Each sets the flag of the seat it played last: the human was the shooter.
        Assert.False((await api.UpdateAsync(human, byBot.Id, new { shooterReady = true })).HasErrors);
        Assert.False((await api.UpdateAsync(bot, byBot.Id, new { defenderReady = true })).HasErrors);
        // Once both flags are set, the rematch counts as the last match. The bot was its shooter,
        // so the next one gives the role to the human.
        Assert.Equal(human.Id, (await PrepareAsync(bot, human)).Shooter);
    }

    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;
}

/// <summary>
/// Runs the bot tests on the SQLite server of its collection.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBotAccountTests(SqliteServerFixture fixture) : BotAccountTests<SqliteServerFixture>(fixture);

/// <summary>
/// Runs the same bot tests on the PostgreSQL server of its collection.
/// </summary>
[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBotAccountTests(PostgresServerFixture fixture) : BotAccountTests<PostgresServerFixture>(fixture);

/// <summary>A server without an operator key takes no bots at all.</summary>
public sealed class ServerWithoutBotsTests
{
    /// <summary>
    /// Needs a server of its own, because the fixtures' settings contain the operator key.
    /// </summary>
    [Fact]
    public async Task Without_an_operator_key_no_bot_can_register()
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-nobots-").FullName;
        try
        {
            // Copies the test settings without the operator key; the other settings stay as the
            // fixtures use them.
            var settings = GameServerFixture.TestSettings.Where(s => s.Key != "Bots:OperatorKey").ToDictionary(s => s.Key, s => s.Value);
            // Declared inside the try block, so the server is shut down before the finally block
            // deletes its folder.
            await using var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder, Settings = settings });
            var api = new GameApi(server);

            // An empty key must not pass as equal to a key that was never set.
            var answer = await api.RunAsync(await api.GuestTokenAsync(), "CreateBot",
                new { objects = new { username = "Rex (bot)", password = "secret" }, operator_key = "" });
            // The key that other test servers accept is refused here too.
            var guessed = await api.RunAsync(await api.GuestTokenAsync(), "CreateBot",
                new { objects = new { username = "Rex (bot)", password = "secret" }, operator_key = GameServerFixture.OperatorKey });

            Assert.True(answer.HasErrors);
            Assert.True(guessed.HasErrors);
            // Neither attempt may have left an account behind.
            Assert.DoesNotContain((await api.DataAsync(await api.GuestTokenAsync(), "GetUsernames")).EnumerateArray(),
                u => u.GetProperty("username").GetString() == "Rex (bot)");
        }
        finally
        {
            // A file still in use must not fail the test, so the folder may remain.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
