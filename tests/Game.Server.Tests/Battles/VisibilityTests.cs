/*
 * Checks, against a running server, which battles a player can list, look up, join or subscribe to
 * when they are not that player's own. The tests sit in an abstract generic class, and two sealed
 * subclasses run them on SQLite and on PostgreSQL. Tests of one subclass share a fixture with its
 * server and clock, so they register new players and assert on the ids they created themselves.
 * Advancing the clock takes the place of real waiting.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>Who sees which battle: in the lists, in a subscription, and which private room a player may join.</summary>
public abstract class VisibilityTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// The filters try to reach the private room without giving its code at the top level: by
    /// inequality, inside _or or _and, by room id, by host id, or by claiming code 0 for that id.
    /// The query must answer with data that leaves the room out.
    /// </summary>
    [SkippableTheory]
    [InlineData("{battleCode: {_neq: 0}}")]
    [InlineData("{battleCode: {_is_null: false}}")]
    [InlineData("{_or: [{battleCode: {_eq: CODE}}]}")]
    [InlineData("{_and: [{battleCode: {_eq: CODE}}, {id: {_neq: 0}}]}")]
    [InlineData("{id: {_eq: ROOM}}")]
    [InlineData("{shooter_id: {_eq: HOST}}")]
    [InlineData("{battleCode: {_eq: 0}, id: {_eq: ROOM}}")]
    public async Task An_outsider_lists_no_private_room_and_no_other_pairs_battle(string where)
    {
        var api = fixture.Api;
        var host = await api.RegisterAsync();
        // Gives a seven-digit code from 1,000,000 to 9,998,999, so it cannot equal the five- and
        // six-digit codes drawn by the other tests here.
        var code = Random.Shared.Next(1000, 9999) * 1000 + Random.Shared.Next(1000);
        var room = await api.CreateBattleAsync(host, battleCode: code);
        var (_, _, played) = await api.StartedBattleAsync();
        var outsider = await api.RegisterAsync();
        // Replace is case-sensitive, so CODE is filled in while the field name battleCode stays
        // intact.
        var filter = where.Replace("CODE", code.ToString()).Replace("ROOM", room.ToString()).Replace("HOST", host.Id.ToString());

        var answer = await api.PostAsync(api.Server.GraphQLUrl, outsider.Token, $"{{ battles(where: {filter}) {{ id battleCode }} }}");

        var ids = answer.Data("battles").EnumerateArray().Select(b => b.GetProperty("id").GetInt32()).ToList();
        Assert.DoesNotContain(room, ids);
        Assert.DoesNotContain(played, ids);
    }

    [SkippableFact]
    public async Task A_room_looked_up_by_its_code_is_found_and_joined_but_an_id_alone_opens_nothing()
    {
        var api = fixture.Api;
        var host = await api.RegisterAsync();
        var code = Random.Shared.Next(10_000, 99_999);
        var room = await api.CreateBattleAsync(host, battleCode: code);
        var guesser = await api.RegisterAsync();
        var friend = await api.RegisterAsync();

        // The guesser and later the friend make the same JoinAsync call; only the friend has
        // looked the room up by code first. The guesser's attempt must also leave the defender's
        // seat empty, or the friend's look-up for a null defender_id would find nothing.
        var byId = await api.JoinAsync(guesser, room);
        var sweep = await api.RunAsync(guesser.Token, "UpdateOnlineBattle",
            new { where = new { battleCode = new { _neq = 0 } }, _set = new { defender_id = guesser.Id, defenderReady = true } });
        // The game narrows its look-up to rooms still open; the code must stand at the top of the filter.
        var found = await api.DataAsync(friend.Token, "GetBattles", new
        {
            where = new { battleCode = new { _eq = code }, defender_id = new { _is_null = true }, attackComplete = new { _eq = false } },
        });
        var joined = await api.JoinAsync(friend, room);

        Assert.Equal(0, byId.GetProperty("returning").GetArrayLength());
        Assert.Equal("BAD_INPUT", sweep.FirstCode);
        Assert.Equal([room], found.EnumerateArray().Select(b => b.GetProperty("id").GetInt32()));
        Assert.Equal(friend.Id, joined.GetProperty("returning")[0].GetProperty("defender").GetProperty("id").GetInt32());
    }

    [SkippableFact]
    public async Task Room_code_look_ups_are_counted_per_player()
    {
        var api = fixture.Api;
        var sweeper = await api.RegisterAsync();
        var other = await api.RegisterAsync();

        var codes = new List<string?>();
        for (var code = 1; code <= 13; code++)
            codes.Add((await api.RunAsync(sweeper.Token, "GetBattles", new { where = new { battleCode = new { _eq = code } } })).FirstCode);

        // Twelve answers without an error and an error on the last one together pin the limit:
        // look-ups 1 to 12 pass and the 13th is refused.
        Assert.Equal(12, codes.Count(c => c is null));
        Assert.Equal("TOO_MANY_REQUESTS", codes[^1]);
        Assert.False((await api.RunAsync(other.Token, "GetBattles", new { where = new { battleCode = new { _eq = 5 } } })).HasErrors,
            "another player's look-ups are its own");
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.False((await api.RunAsync(sweeper.Token, "GetBattles", new { where = new { battleCode = new { _eq = 14 } } })).HasErrors);
    }

    [SkippableFact]
    public async Task A_room_is_found_while_its_host_waits_and_gone_once_that_wait_is_over()
    {
        var api = fixture.Api;
        var host = await api.RegisterAsync();
        var code = Random.Shared.Next(100_000, 999_999);
        var room = await api.CreateBattleAsync(host, battleCode: code);
        var byCode = new { where = new { battleCode = new { _eq = code }, defender_id = new { _is_null = true } } };

        // The host sends nothing after creating the room, so only the clock ages it: 100 seconds
        // at the first look, 100 + 51 = 151 at the second. The end of the wait must fall between
        // the two.
        fixture.Clock.Advance(TimeSpan.FromSeconds(100));
        var late = await api.DataAsync((await api.RegisterAsync()).Token, "GetBattles", byCode);
        fixture.Clock.Advance(TimeSpan.FromSeconds(51));
        var afterTheWait = await api.DataAsync((await api.RegisterAsync()).Token, "GetBattles", byCode);

        Assert.Equal([room], late.EnumerateArray().Select(b => b.GetProperty("id").GetInt32()));
        Assert.Equal(0, afterTheWait.GetArrayLength());
    }

    [SkippableFact]
    public async Task A_subscription_opens_only_on_an_existing_record_of_ones_own()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        var outsider = await api.RegisterAsync();

        // Separate sockets keep the two answers apart, since both subscriptions use the id
        // "battle".
        await using var early = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, outsider.Token);
        await early.StartAsync("battle", OperationSets.Game("SubscribeToBattle").Document, new { id = id + 1000 });
        var refusedUnborn = await early.NextMessageAsync();
        await using var nosy = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, outsider.Token);
        await nosy.StartAsync("battle", OperationSets.Game("SubscribeToBattle").Document, new { id });
        var refusedOthers = await nosy.NextMessageAsync();

        Assert.True(IsRefusal(refusedUnborn), $"an id that names no battle yet opens nothing: {refusedUnborn}");
        Assert.True(IsRefusal(refusedOthers), $"another pair's battle opens nothing: {refusedOthers}");
        Assert.True(await api.HealthyAsync(shooter));
    }

    /// <summary>
    /// A refusal has two shapes: a message of type error, or another type whose payload carries
    /// errors. A data message with only payload.data gives false.
    /// </summary>
    private static bool IsRefusal(System.Text.Json.JsonElement message) =>
        message.GetProperty("type").GetString() == "error"
        || (message.TryGetProperty("payload", out var payload) && payload.TryGetProperty("errors", out _));
}

/// <summary>
/// xUnit runs the inherited tests through this subclass. Tests in one collection do not run in
/// parallel, which keeps one test's clock jump out of another's timing.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteVisibilityTests(SqliteServerFixture fixture) : VisibilityTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresVisibilityTests(PostgresServerFixture fixture) : VisibilityTests<PostgresServerFixture>(fixture);
