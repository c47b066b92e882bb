/*
 * Checks over real WebSockets that a battle push reads the same whether the server executes the
 * subscription or writes it from a shared or held record. Each test starts a battle through the
 * API, opens subscriptions, drains their opening answers, changes the battle and then compares the
 * next messages. Payload supplies the raw text to compare, Record reaches the battle inside it,
 * and NextOfEachAsync gathers one message per subscription. The Held and HandedOver counters of
 * WrittenBattleFollowing tell which path served a subscription. The tests sit in an abstract
 * class, and the sealed classes at the end run them on SQLite and PostgreSQL.
 */
using System.Text.Json;
using Game.Server.Api.Sockets;
using Game.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Server.Tests.Live;

/// <summary>
/// Pushes of the game's own document are rendered once for every subscriber of a version; a subscriber with a
/// document of its own is still executed for itself, and gets its own correct answer, never another's bytes.
/// </summary>
public abstract class SharedPushTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// Tests make a variant of this text by doubling the space in "{ id ", so the document must
    /// contain that sequence. Without it Replace returns the text unchanged, and "spaced" would no
    /// longer be a different document.
    /// </summary>
    private static GameOperation Subscribe => OperationSets.Game("SubscribeToBattle");

    [SkippableFact]
    public async Task Subscribers_with_documents_of_their_own_get_their_own_answers_beside_the_shared_one()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var game = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await using var own = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        await game.StartAsync("game", Subscribe, new { id });
        // The same selection in another text: executed on its own, it must answer exactly what the shared rendering does.
        await own.StartAsync("spaced", Subscribe.Document.Replace("{ id ", "{  id "), new { id });
        await own.StartAsync("fields", "subscription ($id: Int!) { battles_by_pk(id: $id) { id hitTargets shooter { username wins } } }", new { id });
        // This subscription and the next send the same text and differ only in $all, so an answer
        // shared by text alone, without regard to the variables, would give one of them the wrong
        // fields.
        await own.StartAsync("with", "subscription ($id: Int!, $all: Boolean!) { battles_by_pk(id: $id) { id seed @include(if: $all) } }", new { id, all = true });
        await own.StartAsync("without", "subscription ($id: Int!, $all: Boolean!) { battles_by_pk(id: $id) { id seed @include(if: $all) } }", new { id, all = false });
        // The opening answers, one on the first socket and four on the second, are read here so
        // that the data messages read after the update are its pushes.
        await game.NextDataAsync("battles_by_pk");
        await NextOfEachAsync(own, 4);

        var shot = new { time = 1.25, origin = new { x = 0.0, y = 1.7, z = 0.0 }, direction = new { x = 0.6, y = -0.000123456789, z = 0.8 } };
        Assert.False((await api.UpdateAsync(shooter, id, new { hitTargets = "4 ", shots = new[] { shot } })).HasErrors);

        var shared = await game.NextOfTypeAsync("data");
        var pushes = await NextOfEachAsync(own, 4);
        // The shared rendering is written without executing the selection: byte for byte what the execution renders.
        Assert.Equal(Payload(shared), Payload(pushes["spaced"]));
        // Equal text alone would also hold for two renderings with the same mistake, so the
        // content is checked too: the posted shot must come back with its time, and the defender
        // as an object.
        Assert.Equal(1.25, Record(shared).GetProperty("shooterShots")[0].GetProperty("time").GetDouble());
        Assert.Equal(JsonValueKind.Object, Record(shared).GetProperty("defender").ValueKind);
        var fields = Record(pushes["fields"]);
        Assert.Equal(["id", "hitTargets", "shooter"], fields.EnumerateObject().Select(p => p.Name));
        // The update sends the text "4 " and the subscription answers the list [4], so this value
        // is parsed on its way out instead of being copied.
        Assert.Equal([4], fields.GetProperty("hitTargets").EnumerateArray().Select(t => t.GetInt32()));
        Assert.Equal(0, fields.GetProperty("shooter").GetProperty("wins").GetInt32());
        Assert.True(Record(pushes["with"]).TryGetProperty("seed", out _), "the subscriber that asked for the seed gets it");
        Assert.False(Record(pushes["without"]).TryGetProperty("seed", out _), "the subscriber that left the seed out never gets the other's answer");
        Assert.Equal(["id", "seed"], Record(shared).EnumerateObject().Select(p => p.Name).Take(2));
    }

    [SkippableFact]
    public async Task The_games_document_with_variables_of_another_shape_gets_an_error_not_a_record()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await socket.StartAsync("game", Subscribe, new { id });
        await socket.NextDataAsync("battles_by_pk");

        // The first start gives the id the wrong type. The second leaves it out and sends a
        // variable the document does not declare.
        await socket.StartAsync("text id", Subscribe, new { id = "one" });
        await socket.StartAsync("no id", Subscribe, new { battle = id });
        var refused = new[] { await socket.NextMessageAsync(), await socket.NextMessageAsync() };

        // The two refusals may arrive in either order, so the ids are sorted before they are
        // compared.
        Assert.Equal(["no id", "text id"], refused.Select(m => m.GetProperty("id").GetString()).Order());
        // A message passes when its payload or data is missing, or when data is null; only a data
        // object counts as an answer.
        Assert.All(refused, m => Assert.False(m.TryGetProperty("payload", out var payload) && payload.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object,
            $"a refused start gets errors only: {m}"));
        Assert.False((await api.UpdateAsync(shooter, id, new { hitTargets = "2 " })).HasErrors);
        var pushed = await socket.NextOfTypeAsync("data");
        Assert.Equal("game", pushed.GetProperty("id").GetString());
        // One update must give one push, to "game". A refused start that had still been subscribed
        // would show up as another message within these 300 ms.
        Assert.Null(await socket.MessageWithinAsync(TimeSpan.FromMilliseconds(300)));
    }

    [SkippableFact]
    public async Task A_subscription_held_as_a_record_gets_the_bytes_the_execution_renders_until_it_stops()
    {
        var api = fixture.Api;
        var written = api.Server.Services.GetRequiredService<WrittenBattleFollowing>();
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var first = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await using var later = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        // Once one push of the game's document was executed, its later subscribers are held as records.
        await first.StartAsync("first", Subscribe, new { id });
        await first.NextDataAsync("battles_by_pk");
        // The counter belongs to the whole server, which other tests use as well, so only the
        // difference from this reading means anything. Classes of one xUnit collection do not run
        // in parallel, which keeps the difference steady.
        var heldBefore = written.Held;
        await later.StartAsync("held", Subscribe, new { id });
        await later.StartAsync("spaced", Subscribe.Document.Replace("{ id ", "{  id "), new { id });
        var opened = await NextOfEachAsync(later, 2);
        // Two subscriptions were started but the count rises by one: "held" is kept as a record,
        // while "spaced" is executed and serves as the reference for the comparisons below.
        Assert.Equal(heldBefore + 1, written.Held);
        Assert.Equal(Payload(opened["spaced"]), Payload(opened["held"]));

        var shot = new { time = 0.5, origin = new { x = 0.0, y = 1.7, z = 0.0 }, direction = new { x = 0.0, y = 0.0, z = 1.0 } };
        Assert.False((await api.UpdateAsync(shooter, id, new { hitTargets = "1 ", shots = new[] { shot } })).HasErrors);
        var pushes = await NextOfEachAsync(later, 2);
        Assert.Equal(Payload(pushes["spaced"]), Payload(pushes["held"]));
        Assert.Equal([1], Record(pushes["held"]).GetProperty("hitTargets").EnumerateArray().Select(t => t.GetInt32()));

        // A deleted record reaches the held subscriber as the execution answers it, and ends it.
        Assert.False((await api.RunAsync(shooter.Token, "DeleteBattle", new { where = new { id = new { _eq = id } } })).HasErrors);
        // Two subscriptions with a data and a complete message each make four. The order is fixed
        // only within a subscription, so the checks below filter by id before comparing.
        var ending = new List<JsonElement>();
        for (var i = 0; i < 4; i++) ending.Add(await later.NextMessageAsync());
        string Describe(JsonElement m) => m.GetProperty("id").GetString() + " " + m.GetProperty("type").GetString();
        // Each subscription gets the null, then its end.
        Assert.Equal(["held data", "held complete"], ending.Select(Describe).Where(d => d.StartsWith("held ", StringComparison.Ordinal)));
        Assert.Equal(["spaced data", "spaced complete"], ending.Select(Describe).Where(d => d.StartsWith("spaced ", StringComparison.Ordinal)));
        var deleted = ending.Where(m => m.GetProperty("type").GetString() == "data").ToDictionary(m => m.GetProperty("id").GetString()!);
        Assert.Equal(Payload(deleted["spaced"]), Payload(deleted["held"]));
        Assert.Equal(JsonValueKind.Null, Record(deleted["held"]).ValueKind);
    }

    [SkippableFact]
    public async Task A_stopped_record_gets_nothing_more_and_lets_its_channel_go()
    {
        var api = fixture.Api;
        var written = api.Server.Services.GetRequiredService<WrittenBattleFollowing>();
        var (shooter, _, id) = await api.StartedBattleAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await socket.StartAsync("first", Subscribe, new { id });
        await socket.NextDataAsync("battles_by_pk");
        var heldBefore = written.Held;
        await socket.StartAsync("held", Subscribe, new { id });
        Assert.Equal("held", (await socket.NextOfTypeAsync("data")).GetProperty("id").GetString());
        Assert.Equal(heldBefore + 1, written.Held);

        await socket.StopAsync("held");
        // StopAsync returning does not show that the server has handled the stop. Updating before
        // the count falls back could still push to "held" and fail the test for the wrong reason.
        await WaitUntilAsync(() => written.Held == heldBefore);
        Assert.False((await api.UpdateAsync(shooter, id, new { hitTargets = "3 " })).HasErrors);
        Assert.Equal("first", (await socket.NextOfTypeAsync("data")).GetProperty("id").GetString());
        Assert.Null(await socket.MessageWithinAsync(TimeSpan.FromMilliseconds(300)));
    }

    [SkippableFact]
    public async Task A_stored_value_the_plan_cannot_write_is_answered_as_the_execution_answers_it()
    {
        var api = fixture.Api;
        var written = api.Server.Services.GetRequiredService<WrittenBattleFollowing>();
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // The value is written by SQL directly into the table, past the API. It has to be there
        // before the first subscription starts, so that both opening answers meet it.
        await using (var connection = await DirectDatabase.OpenAsync(fixture))
            await Dapper.SqlMapper.ExecuteAsync(connection, "UPDATE battles SET \"hitTargets\" = 'not a list' WHERE id = @id", new { id });
        await using var first = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, shooter.Token);
        await using var later = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        await first.StartAsync("first", Subscribe, new { id });
        var executed = await first.NextOfTypeAsync("data");
        // The executed answer is still a data message, but its payload carries errors. It is the
        // reference that the second subscription has to match.
        Assert.True(executed.GetProperty("payload").TryGetProperty("errors", out _), $"the execution answers an error: {executed}");

        var (heldBefore, handedOverBefore) = (written.Held, written.HandedOver);
        await later.StartAsync("held", Subscribe, new { id });
        var handedOver = await later.NextOfTypeAsync("data");
        Assert.Equal(Payload(executed), Payload(handedOver));
        // One more handover and an unchanged Held show that the second subscription was tried as a
        // record, passed to execution and not kept as a record.
        Assert.Equal(handedOverBefore + 1, written.HandedOver);
        Assert.Equal(heldBefore, written.Held);
    }

    /// <summary>
    /// Polls every 20 ms and fails after 30 seconds. The condition is tested first, so one that
    /// already holds costs no delay.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the server did not let the subscription go");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Reads data messages until the given number of different ids has been seen, in whatever order
    /// they come. A second message for an id replaces the first, so count must equal the
    /// subscriptions that will answer, and one round should be drained before the next change.
    /// </summary>
    private static async Task<Dictionary<string, JsonElement>> NextOfEachAsync(GraphQLWsClient socket, int count)
    {
        var byId = new Dictionary<string, JsonElement>();
        while (byId.Count < count)
        {
            var message = await socket.NextOfTypeAsync("data");
            byId[message.GetProperty("id").GetString()!] = message;
        }
        return byId;
    }

    /// <summary>
    /// GetRawText keeps spacing, property order and the written form of numbers, so equal strings
    /// mean the same rendering. The id beside the payload differs between subscriptions and is left
    /// out.
    /// </summary>
    private static string Payload(JsonElement message) => message.GetProperty("payload").GetRawText();

    /// <summary>
    /// A deleted battle comes back as an element of kind Null, while a missing property throws, so
    /// the two cases cannot be confused.
    /// </summary>
    private static JsonElement Record(JsonElement message) => message.GetProperty("payload").GetProperty("data").GetProperty("battles_by_pk");
}

/// <summary>
/// The collection shares one fixture, and so one server, among its classes. Tests here therefore
/// start their own battle and compare counters by difference.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteSharedPushTests(SqliteServerFixture fixture) : SharedPushTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresSharedPushTests(PostgresServerFixture fixture) : SharedPushTests<PostgresServerFixture>(fixture);
