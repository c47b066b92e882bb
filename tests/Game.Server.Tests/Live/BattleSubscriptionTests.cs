/*
 * Runs battle subscriptions against a live server through real web sockets, with writes sent
 * separately through the fixture's api. A test typically starts a battle, connects a socket,
 * subscribes, takes the first message, which shows the record as it is now, and then writes and
 * reads what is pushed. That first message has to be consumed before later ones can be matched to
 * writes. The tests sit in a generic base class, and the two sealed classes at the end run them
 * against a SQLite and a PostgreSQL fixture.
 */
using System.Text.Json;
using Game.Server.Api.Sockets;
using Game.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Server.Tests.Live;

/// <summary>Following a battle over graphql-ws.</summary>
public abstract class BattleSubscriptionTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    private static GameOperation Subscribe => OperationSets.Game("SubscribeToBattle");

    [SkippableFact]
    public async Task Both_players_get_the_whole_record_after_every_write_in_order_and_null_once_it_is_deleted()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var shooterSocket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await using var defenderSocket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        // Both sockets use the id "battle" without clashing, because each subscription is told
        // apart only within its own connection.
        await shooterSocket.StartAsync("battle", Subscribe, new { id });
        await defenderSocket.StartAsync("battle", Subscribe, new { id });
        Assert.True((await defenderSocket.NextDataAsync("battles_by_pk")).GetProperty("shooterReady").GetBoolean(), "the first message is the record now");
        // The shooter's first message is dropped here so that the loop below starts with pushes
        // caused by the writes on both sockets.
        await shooterSocket.NextDataAsync("battles_by_pk");

        // Each write sends the whole list so far, every number followed by a space. The record
        // returns it as a JSON array, so the three writes give lengths 1, 2 and 3.
        string[] hits = ["5 ", "5 9 ", "5 9 2 "];
        foreach (var list in hits) await api.UpdateAsync(shooter, id, new { hitTargets = list, timeTaken = 1.5 });
        // This last write raises shooterMisses and leaves the hits alone, which makes a nonzero
        // shooterMisses the mark that all four writes have been seen.
        await api.UpdateAsync(shooter, id, new { shooter_lastseen = "now()" }, new { shooterMisses = 1 });

        // Writes that land while a push is being read may arrive together in one record, never out of order.
        foreach (var socket in new[] { defenderSocket, shooterSocket })
        {
            var lengths = new List<int>();
            JsonElement record;
            // The number of pushes is not fixed. With one push per write the lengths are 1, 2, 3,
            // 3; if writes are merged, fewer arrive, and the loop still ends at the record with
            // the miss in it.
            do
            {
                record = await socket.NextDataAsync("battles_by_pk");
                lengths.Add(record.GetProperty("hitTargets").GetArrayLength());
                // Equal lengths are allowed because the write that adds the miss does not change
                // the hits. A drop, such as 3 then 2, would mean an older record arrived late.
                Assert.True(lengths.Count == 1 || lengths[^1] >= lengths[^2], $"records never arrive older than one already pushed: {string.Join(", ", lengths)}");
                // The raw text tells a JSON number from a string, which would appear here with its
                // quotes.
                Assert.Equal("5", record.GetProperty("hitTargets")[0].GetRawText());
                Assert.Equal(shooter.Username, record.GetProperty("shooter").GetProperty("username").GetString());
            }
            while (record.GetProperty("shooterMisses").GetInt32() == 0);
            // The loop leaves the last record in the variable, so whatever was merged on the way,
            // the final state must hold every write.
            Assert.Equal([5, 9, 2], record.GetProperty("hitTargets").EnumerateArray().Select(i => i.GetInt32()));
            Assert.Equal(1.5, record.GetProperty("timeTaken").GetDouble());
        }

        await api.DataAsync(shooter.Token, "DeleteBattle", new { where = GameApi.Where(id) });

        // Nothing else is waiting on either socket, since the loop read up to the last write, so
        // the next data message must be the one for the deletion.
        Assert.Equal(JsonValueKind.Null, (await defenderSocket.NextDataAsync("battles_by_pk")).ValueKind);
        Assert.Equal(JsonValueKind.Null, (await shooterSocket.NextDataAsync("battles_by_pk")).ValueKind);
    }

    /// <summary>
    /// The subscription and the query below share this text, so their answers have the same fields
    /// in the same order and can be compared as raw JSON.
    /// </summary>
    private const string PlayersSelection = "shooter { id username wins losses last_seen } defender { id username wins losses last_seen }";

    /// <summary>
    /// A push may come straight from the write that caused it, without reading the record again: the players shown
    /// with it must still be the players as stored, after a join and after a result changed their wins and losses.
    /// </summary>
    [SkippableFact]
    public async Task Every_push_shows_the_players_as_stored_after_a_join_and_after_a_result()
    {
        var api = fixture.Api;
        var (shooter, defender) = await api.PairAsync();
        var id = await api.CreateBattleAsync(shooter);
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        // In this interpolated string the doubled braces are literal GraphQL braces, and only
        // PlayersSelection is filled in.
        await socket.StartAsync("battle", $"subscription ($id: Int!) {{ battles_by_pk(id: $id) {{ gameComplete defendedTargets {PlayersSelection} }} }}", new { id });
        // Nobody has joined yet, so the defender is null. Seeing that first makes the next push
        // the one caused by the join.
        Assert.Equal(JsonValueKind.Null, (await socket.NextDataAsync("battles_by_pk")).GetProperty("defender").ValueKind);

        await api.JoinAsync(defender, id);
        Assert.Equal(defender.Username, (await socket.NextDataAsync("battles_by_pk")).GetProperty("defender").GetProperty("username").GetString());

        // The array is typed as object because the anonymous types differ from turn to turn. They
        // are sent in this order: ready, one hit on 3, then the attack completed.
        object[] turns =
        [
            new { shooterReady = true }, new { hitTargets = "3 ", timeTaken = 5.0 }, new { attackComplete = true, timeTaken = 40.0 },
        ];
        // Each answer is checked for errors, because a refused write would otherwise show up only
        // later, as a wait for a push that never comes.
        foreach (var set in turns) Assert.False((await api.UpdateAsync(shooter, id, set)).HasErrors);
        Assert.False((await api.UpdateAsync(defender, id, new { defendedTargets = "3 " })).HasErrors);
        // The defender has answered the single hit, 3, with the same target, and completing the
        // game now counts as a win for the defender and a loss for the shooter, as checked below.
        Assert.False((await api.UpdateAsync(defender, id, new { gameComplete = true })).HasErrors);

        JsonElement pushed;
        // Pushes from the turns before the end may still be queued, so they are skipped until the
        // one that shows the game complete.
        do pushed = await socket.NextDataAsync("battles_by_pk");
        while (!pushed.GetProperty("gameComplete").GetBoolean());
        var stored = (await api.PostAsync(api.Server.GraphQLUrl, shooter.Token,
            $"query ($id: Int!) {{ battles(where: {{id: {{_eq: $id}}}}) {{ gameComplete defendedTargets {PlayersSelection} }} }}", new { id })).Data("battles")[0];
        Assert.Equal(1, pushed.GetProperty("defender").GetProperty("wins").GetInt32());
        Assert.Equal(1, pushed.GetProperty("shooter").GetProperty("losses").GetInt32());
        // Comparing raw text covers every selected field at once, including last_seen and the way
        // each value is written, not only the two counts above.
        Assert.Equal(stored.GetRawText(), pushed.GetRawText());
    }

    [SkippableTheory]
    [InlineData("stranger")]
    [InlineData("guest")]
    public async Task A_battle_is_followed_only_by_its_two_players(string who)
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // The stranger is a registered third player with a valid token, so a refusal there rests
        // on not being in the battle rather than on the login.
        var token = who == "guest" ? await api.GuestTokenAsync() : (await api.RegisterAsync()).Token;
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, token);

        await socket.StartAsync("battle", Subscribe, new { id });

        var refused = await socket.NextMessageAsync();
        Assert.Equal("battle", refused.GetProperty("id").GetString());
        var payload = refused.GetProperty("payload");
        // Two forms of refusal are accepted: a message of type "error", or one of another type
        // whose payload carries an errors property.
        Assert.True(payload.TryGetProperty("errors", out _) || refused.GetProperty("type").GetString() == "error", $"the start is answered with an error: {refused}");
        // A data property that is null may stand beside the errors; only an object would mean that
        // the record was handed out.
        Assert.False(payload.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object, "no record is delivered");

        // This write would be pushed to anyone following the battle. The next message must instead
        // be the "complete" of the refused start, followed by half a second of silence.
        await api.UpdateAsync(shooter, id, new { hitTargets = "4 " });
        var after = await socket.NextMessageAsync();
        Assert.Equal("complete", after.GetProperty("type").GetString());
        Assert.Null(await socket.MessageWithinAsync(TimeSpan.FromMilliseconds(500)));
    }

    [SkippableFact]
    public async Task The_token_may_come_with_the_upgrade_request_instead_of_connection_init_and_is_not_kept()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // With a null initToken, the token passed as upgradeToken is the only one this connection
        // has, so the record arriving below shows that it was accepted.
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, initToken: null, upgradeToken: shooter.Token);

        await socket.StartAsync("battle", Subscribe, new { id });

        Assert.Equal(id, (await socket.NextDataAsync("battles_by_pk")).GetProperty("id").GetInt32());
        // The open socket keeps its identity, not the upgrade's headers with the token in them.
        var open = api.Server.Services.GetRequiredService<OpenSockets>().Open.ToList();
        // Assert.All passes on an empty list, so without this check the header test below could
        // succeed without looking at any socket.
        Assert.NotEmpty(open);
        Assert.All(open, s => Assert.False(s.HttpContext.Request.Headers.ContainsKey("Authorization"), "an open socket kept the upgrade's Authorization header"));
        // The sub claim holds the player's id as text, so the number is formatted with the
        // invariant culture before comparing.
        Assert.Contains(open, s => s.HttpContext.User.FindFirst("sub")?.Value == shooter.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [SkippableTheory]
    [InlineData("none")]
    [InlineData("forged")]
    public async Task A_socket_without_a_valid_token_is_refused(string token)
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // The forged token names the real shooter of this battle but is signed with a key made
        // here; the other case sends no token at all.
        var init = token == "forged" ? Tokens.TokenTests<TFixture>.Sign(shooter.Id, new byte[64], DateTime.UtcNow.AddHours(1)) : null;
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, init);

        bool answered;
        try
        {
            // The refusal can come at different moments: as a message, as a close while reading,
            // or as a close before the start is sent. The first two are handled in
            // ReceiveUntilClosedOrRefused, the last in the catch below.
            await socket.StartAsync("battle", Subscribe, new { id });
            answered = await ReceiveUntilClosedOrRefused(socket);
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            answered = true; // the server closed the socket before the start could be sent
        }
        Assert.True(answered, "the socket is refused, never fed the record");
    }

    [SkippableFact]
    public async Task Stop_ends_one_subscription_a_deleted_record_completes_it_and_connection_terminate_closes_the_socket()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await socket.StartAsync("battle", Subscribe, new { id });
        // Two subscriptions to the same battle share one socket, so only their ids can show which
        // of them a message belongs to.
        await socket.StartAsync("again", Subscribe, new { id });
        var firsts = new[] { await socket.NextOfTypeAsync("data"), await socket.NextOfTypeAsync("data") };
        // The order in which the two first messages arrive is not promised, so the ids are sorted
        // before comparing.
        Assert.Equal(["again", "battle"], firsts.Select(m => m.GetProperty("id").GetString()).Order());

        await socket.StopAsync("battle");
        // The server answers no stop; a subscription started after it is served after it, so its
        // first message shows the stop has been handled before the write below is pushed.
        await socket.StartAsync("after stop", Subscribe, new { id });
        Assert.Equal("after stop", (await socket.NextOfTypeAsync("data")).GetProperty("id").GetString());
        await api.UpdateAsync(shooter, id, new { hitTargets = "6 " });
        // Two subscriptions are still live, "again" and "after stop", and the one write gives each
        // of them one message.
        var pushed = new[] { await socket.NextOfTypeAsync("data"), await socket.NextOfTypeAsync("data") };
        Assert.Equal(["after stop", "again"], pushed.Select(m => m.GetProperty("id").GetString()).Order());
        Assert.All(pushed, m => Assert.Equal(1, m.GetProperty("payload").GetProperty("data").GetProperty("battles_by_pk").GetProperty("hitTargets").GetArrayLength()));
        // A push for the stopped "battle" could still trail behind the other two, so the socket
        // must also stay silent for a while.
        Assert.Null(await socket.MessageWithinAsync(TimeSpan.FromMilliseconds(500)));

        await api.DataAsync(shooter.Token, "DeleteBattle", new { where = GameApi.Where(id) });
        var ends = new List<JsonElement>();
        // Each of the two live subscriptions gets a null record and then its end, 2 x 2 = 4
        // messages. They may interleave, so they are compared as sorted pairs of type and id.
        for (var i = 0; i < 4; i++) ends.Add(await socket.NextMessageAsync());
        Assert.Equal([("complete", "after stop"), ("complete", "again"), ("data", "after stop"), ("data", "again")], ends.Select(Kind).Order());
        Assert.All(ends.Where(m => Kind(m).Item1 == "data"),
            m => Assert.Equal(JsonValueKind.Null, m.GetProperty("payload").GetProperty("data").GetProperty("battles_by_pk").ValueKind));

        await socket.TerminateAsync();
        // Reading from a closed socket throws InvalidOperationException, and
        // ReceiveUntilClosedOrRefused relies on the same signal.
        await Assert.ThrowsAsync<InvalidOperationException>(() => socket.NextMessageAsync());
    }

    /// <summary>
    /// Reduces a message to a pair that can be sorted and compared. The id is null when the message
    /// has none, where GetProperty would throw.
    /// </summary>
    private static (string?, string?) Kind(JsonElement message) =>
        (message.GetProperty("type").GetString(), message.TryGetProperty("id", out var id) ? id.GetString() : null);

    [SkippableFact]
    public async Task A_quiet_socket_gets_keep_alives_until_it_closes()
    {
        var api = fixture.Api;
        var rounds = api.Server.Services.GetRequiredService<KeepAliveRounds>();
        var (shooter, _, id) = await api.StartedBattleAsync();
        // There is no await using here, because the test closes the socket itself halfway and then
        // watches the server let go of it.
        var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await socket.StartAsync("battle", Subscribe, new { id });
        await socket.NextDataAsync("battles_by_pk");

        var keepAlives = 0;
        while (keepAlives < 2)
        {
            // NextAsync hands over keep-alives too, so other messages are passed over without
            // counting. Each wait is limited to five seconds, so a server that sends none fails
            // the test.
            var message = await socket.NextAsync(TimeSpan.FromSeconds(5));
            if (message.GetProperty("type").GetString() == "ka") keepAlives++;
        }
        Assert.Equal(2, keepAlives);

        // A socket that ends leaves the server's keep-alive rounds.
        var members = rounds.Members;
        // The count was taken while the socket was still open, so leaving the rounds must bring it
        // below that number, for example from 1 to 0.
        await socket.DisposeAsync();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The server notices the close in its own time, so the count is polled every 20 ms, for at
        // most 30 seconds.
        while (rounds.Members >= members)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"the closed socket stayed in the keep-alive rounds ({rounds.Members} of {members})");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Gives true when the server refuses or closes the socket and false when it delivers data
    /// without errors. Any other message type is read past, so handshake messages or keep-alives do
    /// not decide the result.
    /// </summary>
    private static async Task<bool> ReceiveUntilClosedOrRefused(GraphQLWsClient socket)
    {
        try
        {
            while (true)
            {
                var message = await socket.NextAsync();
                var type = message.GetProperty("type").GetString();
                if (type is "connection_error" or "error") return true;
                // Data counts as a refusal only if its payload carries errors; a plain record
                // gives false and fails the calling test.
                if (type == "data") return message.GetProperty("payload").TryGetProperty("errors", out _);
            }
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters for tests
/// that work on the same server.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBattleSubscriptionTests(SqliteServerFixture fixture) : BattleSubscriptionTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBattleSubscriptionTests(PostgresServerFixture fixture) : BattleSubscriptionTests<PostgresServerFixture>(fixture);
