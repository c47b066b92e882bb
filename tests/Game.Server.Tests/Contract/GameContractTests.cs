/*
 * Plays one duel from guest token to deleted rematch as a single long test, because later steps
 * need the state left by earlier ones. Requests go through GameApi using the game's named
 * operations, while two WebSocket subscriptions show what the other player would see. Send makes
 * an update and fails on a refusal, UntilAsync reads pushes until the record reaches a wanted
 * state, and AssertWholeRecord checks the first push in full. The shooter attacks, the defender
 * answers, the result is read from the leaderboard, and then the rematch is readied and deleted.
 * Two subclasses run the same duel on SQLite and on PostgreSQL.
 */
using System.Text.Json;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Contract;

/// <summary>
/// A whole duel played through the game's own documents with the arguments the game sends, reading back the
/// members the game reads from each answer.
/// </summary>
public abstract class GameContractTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    private GameApi Api => fixture.Api;

    [SkippableFact]
    public async Task A_duel_through_the_games_documents_gives_every_caller_what_it_reads()
    {
        var api = Api;
        var guest = await api.GuestTokenAsync();
        Assert.False(string.IsNullOrEmpty(guest), "GetJwt gives the default identity a token");

        var names = await api.DataAsync(guest, "GetUsernames");
        Assert.Contains("test", names.EnumerateArray().Select(u => u.GetProperty("username").GetString()));

        // Six random hex digits keep the names unique on a shared database, which the Single
        // look-ups on the leaderboard rely on. The names also contain a space, which has to
        // survive registration unchanged.
        var shooter = await Register(api, guest, "ann " + Guid.NewGuid().ToString("N")[..6]);
        var defender = await Register(api, guest, "bob " + Guid.NewGuid().ToString("N")[..6]);

        // Both players report in before anyone asks who is online; the time goes over as the text
        // "now()", not as a timestamp.
        foreach (var player in new[] { shooter, defender })
            await api.DataAsync(player.Token, "UpdateUser", new { pk_columns = new { id = player.Id }, _set = new { last_seen = "now()" } });
        // The block closes the guest's socket before the clock is moved further down.
        await using (var online = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, guest))
        {
            await online.StartAsync("user", OperationSets.Game("OnlineUsers"));
            var users = await online.NextDataAsync("online_users");
            var ids = users.EnumerateArray().Select(u => u.GetProperty("id").GetInt32()).ToList();
            Assert.Contains(shooter.Id, ids);
            Assert.Contains(defender.Id, ids);
        }

        await api.DataAsync(shooter.Token, "DeleteOldBattles", new { where = new { } });
        // The jump has to come before CreateBattle; afterwards it would age the new battle by the
        // same 31 seconds.
        fixture.Clock.Advance(TimeSpan.FromSeconds(31)); // earlier tests' open battles are no longer offered

        // No battleCode is sent, which makes this an open battle; AssertWholeRecord later expects
        // the code to read 0 and the seed to read 31337.
        var created = await api.DataAsync(shooter.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, seed = 31337 } });
        var battleId = created.GetProperty("returning")[0].GetProperty("id").GetInt32();

        var open = await api.DataAsync(defender.Token, "GetOnlineBattles");
        Assert.True(open.GetArrayLength() >= 1, "the new battle is offered");
        // The new battle must be the first row, not just somewhere in the list.
        Assert.Equal(battleId, open[0].GetProperty("id").GetInt32());

        // The coded room is created, found and deleted while the first battle is still open. The
        // join below then shows that the first battle was not disturbed by it.
        var code = Random.Shared.Next(100_000, 999_999);
        var coded = await api.DataAsync(shooter.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, seed = 7, battleCode = code } });
        var codedId = coded.GetProperty("returning")[0].GetProperty("id").GetInt32();
        var byCode = await api.DataAsync(defender.Token, "GetBattles", new { where = new { battleCode = new { _eq = code } } });
        Assert.Equal(1, byCode.GetArrayLength());
        Assert.Equal(codedId, byCode[0].GetProperty("id").GetInt32());
        await api.DataAsync(shooter.Token, "DeleteBattle", new { where = GameApi.Where(codedId) });

        // Taking the seat and setting the ready flag happen in one update, so the first push must
        // already show defenderReady as true.
        var joined = await api.DataAsync(defender.Token, "UpdateOnlineBattle", new
        {
            where = new { id = new { _eq = battleId } },
            _set = new { defender_id = defender.Id, defenderReady = true },
        });
        Assert.Equal(battleId, joined.GetProperty("returning")[0].GetProperty("id").GetInt32());

        await using var shooterSocket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await using var defenderSocket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        await shooterSocket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id = battleId });
        await defenderSocket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id = battleId });
        var first = await defenderSocket.NextDataAsync("battles_by_pk");
        AssertWholeRecord(first, battleId, shooter, defender);
        Assert.True(first.GetProperty("defenderReady").GetBoolean(), "the join readied the defender");
        // Reading the shooter's first push confirms that this subscription is running before the
        // updates start.
        await shooterSocket.NextDataAsync("battles_by_pk");

        var w = new { id = new { _eq = battleId } };
        await Send(api, shooter, "UpdateBattle", new { where = w, _set = new { shooterReady = true } });
        // An interim report: attackComplete stays false and 4.5 is later replaced by 9.25. Targets
        // are sent as text with a trailing space, "3 7 12 ", and must come back as the array [3,
        // 7, 12] with no empty or extra entry.
        await Send(api, shooter, "UpdateBattle", new { where = w, _set = new { timeTaken = 4.5, attackComplete = false, hitTargets = "3 7 12 " } });
        // _inc adds to the stored count while _set overwrites, so one update can do both; from 0
        // the misses become 1.
        await Send(api, shooter, "UpdateBattle", new { where = w, _set = new { shooter_lastseen = "now()" }, _inc = new { shooterMisses = 1 } });
        await Send(api, shooter, "UpdateBattle", new { where = w, _set = new { shooter_lastseen = "now()" } });
        // The defender claims that the shooter has quit straight after the shooter reported in.
        // The claim must be answered without an error yet change 0 rows, or a live player could be
        // declared gone.
        var check = await api.DataAsync(defender.Token, "ShooterOffline", new { where = w, _set = new { shooter_quit = true } });
        Assert.Equal(0, check.GetProperty("affected_rows").GetInt32());
        await Send(api, shooter, "UpdateBattle", new { where = w, _set = new { timeTaken = 9.25, attackComplete = true, hitTargets = "3 7 12 " } });

        var afterAttack = await UntilAsync(defenderSocket, b => b.GetProperty("attackComplete").GetBoolean());
        Assert.Equal([3, 7, 12], afterAttack.GetProperty("hitTargets").EnumerateArray().Select(i => i.GetInt32()));
        Assert.Equal(1, afterAttack.GetProperty("shooterMisses").GetInt32());
        Assert.Equal(9.25, afterAttack.GetProperty("timeTaken").GetDouble());

        // The rematch is created by the old shooter with the roles swapped, while the first duel
        // is still unfinished. The server therefore has to accept a shooter_id that is not the
        // caller's own, with the caller as defender.
        var rematch = await api.DataAsync(shooter.Token, "CreateBattle", new { objects = new { shooter_id = defender.Id, defender_id = shooter.Id, seed = 99 } });
        var rematchId = rematch.GetProperty("returning")[0].GetProperty("id").GetInt32();

        await Send(api, defender, "UpdateBattle", new { where = w, _set = new { defender_lastseen = "now()" } });
        // The mirror of the earlier check: the defender has just reported in, so the shooter's
        // claim changes 0 rows.
        check = await api.DataAsync(shooter.Token, "DefenderOffline", new { where = w, _set = new { defender_quit = true } });
        Assert.Equal(0, check.GetProperty("affected_rows").GetInt32());
        // Each report carries the whole list so far, not the newest target: "3 " here, then "3 7
        // 12 " with the final update.
        await Send(api, defender, "UpdateBattle", new { where = w, _set = new { defendedTargets = "3 " } });
        await Send(api, defender, "UpdateBattle", new { where = w, _set = new { defender_lastseen = "now()" }, _inc = new { defenderMisses = 1 } });
        await Send(api, defender, "UpdateBattle", new { where = w, _set = new { gameComplete = true, defendedTargets = "3 7 12 " } });

        // This socket was last read before the attack, so UntilAsync may first pass over older
        // pushes.
        var end = await UntilAsync(shooterSocket, b => b.GetProperty("gameComplete").GetBoolean());
        Assert.Equal([3, 7, 12], end.GetProperty("defendedTargets").EnumerateArray().Select(i => i.GetInt32()));
        Assert.Equal(1, end.GetProperty("defenderMisses").GetInt32());

        // The record is read on both sides of the report and must not differ, so the win is
        // already counted when gameComplete is set. BattleComplete has to be answered as a success
        // without counting it a second time.
        var before = await api.RecordAsync(defender, defender.Id);
        var reported = await api.RunAsync(defender.Token, "BattleComplete", new { id = battleId });
        Assert.False(reported.HasErrors, $"the winner's report is answered as success: {reported.Body}");
        Assert.Equal(before, await api.RecordAsync(defender, defender.Id));
        var board = await api.DataAsync(guest, "Users");
        var defenderRow = board.EnumerateArray().Single(u => u.GetProperty("username").GetString() == defender.Username);
        var shooterRow = board.EnumerateArray().Single(u => u.GetProperty("username").GetString() == shooter.Username);
        // The defender stopped 3, 7 and 12, the same targets that were hit, and so stands at one
        // win and no loss, the shooter at the reverse.
        Assert.Equal((1, 0), (defenderRow.GetProperty("wins").GetInt32(), defenderRow.GetProperty("losses").GetInt32()));
        Assert.Equal((0, 1), (shooterRow.GetProperty("wins").GetInt32(), shooterRow.GetProperty("losses").GetInt32()));

        // Asks for the defender's unfinished battles in either role. The finished duel drops out
        // through gameComplete, and the rematch, being the newest, must be the last row, whereas
        // the open list above is read from its first.
        var mine = await api.DataAsync(defender.Token, "GetBattles", new
        {
            where = new
            {
                _or = new object[]
                {
                    new { shooter_id = new { _eq = defender.Id }, gameComplete = new { _eq = false }, attackComplete = new { _eq = false } },
                    new { defender_id = new { _eq = defender.Id }, gameComplete = new { _eq = false }, attackComplete = new { _eq = false } },
                },
            },
        });
        Assert.Equal(rematchId, mine[mine.GetArrayLength() - 1].GetProperty("id").GetInt32());

        await using var rematchSocket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        await rematchSocket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id = rematchId });
        var prepared = await rematchSocket.NextDataAsync("battles_by_pk");
        Assert.Contains(prepared.GetProperty("shooter").GetProperty("username").GetString(), new[] { shooter.Username, defender.Username });
        // Each sets the flag of the role it had in the match just played, whatever its role in the rematch.
        var r = new { id = new { _eq = rematchId } };
        await Send(api, shooter, "UpdateBattle", new { where = r, _set = new { shooterReady = true } });
        await Send(api, defender, "UpdateBattle", new { where = r, _set = new { defenderReady = true } });
        // The flags arrive through two updates, so a push may show only one of them; the wait ends
        // when both are true.
        await UntilAsync(rematchSocket, b => b.GetProperty("shooterReady").GetBoolean() && b.GetProperty("defenderReady").GetBoolean());
        await Send(api, shooter, "DeleteBattle", new { where = new { id = new { _eq = rematchId } } });
        // The very next push after both flags must carry a null record: that is how a subscriber
        // learns that the battle was deleted.
        var gone = await rematchSocket.NextDataAsync("battles_by_pk");
        Assert.Equal(JsonValueKind.Null, gone.ValueKind);
    }

    /// <summary>
    /// Registers through the game's own CreateUser document with the guest's token, then trades id,
    /// name and password for the player's own token. The later calls use that token, so the server
    /// sees them as the player's and not the guest's.
    /// </summary>
    private static async Task<Player> Register(GameApi api, string guest, string username)
    {
        var password = Guid.NewGuid().ToString();
        var created = await api.DataAsync(guest, "CreateUser", new { objects = new { username, password } });
        var row = created.GetProperty("returning")[0];
        Assert.Equal(username, row.GetProperty("username").GetString());
        var id = row.GetProperty("id").GetInt32();
        var token = (await api.TokenAsync(id, username, password)).Data("jwt").GetString()!;
        return new Player(id, username, password, token);
    }

    /// <summary>
    /// Uses RunAsync and checks the answer itself, so that a failure names the operation, the
    /// player and the server's reply.
    /// </summary>
    private static async Task Send(GameApi api, Player player, string operation, object variables)
    {
        var answer = await api.RunAsync(player.Token, operation, variables);
        Assert.False(answer.HasErrors, $"{operation} by {player.Username} was refused: {answer.Body}");
    }

    /// <summary>
    /// Skips records that do not match yet, because several updates may be pushed before the wanted
    /// one. It sets no time limit of its own and ends only on a match or an exception. The
    /// predicates read properties, so a null record, as pushed after a deletion, would throw here.
    /// </summary>
    private static async Task<JsonElement> UntilAsync(GraphQLWsClient socket, Func<JsonElement, bool> shows)
    {
        while (true)
        {
            var record = await socket.NextDataAsync("battles_by_pk");
            if (shows(record)) return record;
        }
    }

    /// <summary>
    /// Holds only for a battle that has just been joined, before any update: counts and time are 0,
    /// and the target lists are null rather than empty arrays. The four flags may have either value
    /// but must be real JSON booleans, not 0 or 1.
    /// </summary>
    private static void AssertWholeRecord(JsonElement record, int battleId, Player shooter, Player defender)
    {
        Assert.Equal(battleId, record.GetProperty("id").GetInt32());
        Assert.Equal(31337, record.GetProperty("seed").GetInt32());
        Assert.Equal(0, record.GetProperty("battleCode").GetInt32());
        Assert.Equal(0.0, record.GetProperty("timeTaken").GetDouble());
        foreach (var flag in new[] { "attackComplete", "gameComplete", "shooterReady", "defenderReady" })
            Assert.True(record.GetProperty(flag).ValueKind is JsonValueKind.True or JsonValueKind.False, $"{flag} is a bool");
        Assert.Equal(JsonValueKind.Null, record.GetProperty("hitTargets").ValueKind);
        Assert.Equal(JsonValueKind.Null, record.GetProperty("defendedTargets").ValueKind);
        Assert.Equal(0, record.GetProperty("shooterMisses").GetInt32());
        Assert.Equal(0, record.GetProperty("defenderMisses").GetInt32());
        Assert.Equal(shooter.Id, record.GetProperty("shooter").GetProperty("id").GetInt32());
        Assert.Equal(shooter.Username, record.GetProperty("shooter").GetProperty("username").GetString());
        Assert.Equal(defender.Id, record.GetProperty("defender").GetProperty("id").GetInt32());
        Assert.Equal(defender.Username, record.GetProperty("defender").GetProperty("username").GetString());
    }
}

/// <summary>
/// The fixture comes from the named collection, whose tests do not run in parallel, so no other
/// test there moves the clock during the duel.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteGameContractTests(SqliteServerFixture fixture) : GameContractTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresGameContractTests(PostgresServerFixture fixture) : GameContractTests<PostgresServerFixture>(fixture);
