/*
 * Follows the online_users list over a socket while players stamp their last_seen, and checks when
 * the list is pushed and who is on it. Stamp writes through the api as the player, and Ids reduces
 * a pushed list to the player ids. Time runs on two clocks: ageing a stamp is done by advancing
 * the fixture's clock, while the waits for messages take real time. Each subscription's first
 * message is consumed before stamping, so that later ones can be put down to the stamps.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Live;

/// <summary>The online-users subscription.</summary>
public abstract class OnlineUsersTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableFact]
    public async Task The_list_is_pushed_when_someone_comes_online_and_when_a_stamp_ages_out_but_not_on_every_stamp()
    {
        var api = fixture.Api;
        fixture.Clock.Advance(TimeSpan.FromSeconds(16)); // whoever earlier tests stamped is offline now
        var player = await api.RegisterAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, await api.GuestTokenAsync());
        await socket.StartAsync("user", OperationSets.Game("OnlineUsers"));
        var first = await socket.NextDataAsync("online_users");
        // Registering alone does not put a player online; it takes a stamp. This makes the push
        // after the stamp below a real change.
        Assert.DoesNotContain(player.Id, Ids(first));

        await Stamp(api, player);
        Assert.Contains(player.Id, Ids(await socket.NextDataAsync("online_users")));

        await Stamp(api, player);
        // The wait is longer than the one second by which pushes may be spaced, so a push that was
        // merely delayed would still be caught.
        var extra = await socket.MessageWithinAsync(TimeSpan.FromSeconds(1.5));
        Assert.True(extra is null, $"a stamp of a player already online pushes nothing, but got {extra}");

        // Nothing is written here: once the clock has passed the stamp's age, the server must push
        // the shorter list by itself, within three real seconds.
        fixture.Clock.Advance(TimeSpan.FromSeconds(16));
        Assert.DoesNotContain(player.Id, Ids(await socket.NextDataAsync("online_users", TimeSpan.FromSeconds(3))));
    }

    [SkippableFact]
    public async Task A_bot_keeps_its_stamps_but_is_not_counted_online()
    {
        var api = fixture.Api;
        var bot = await api.RegisterBotAsync();
        var player = await api.RegisterAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, await api.GuestTokenAsync());
        await socket.StartAsync("user", OperationSets.Game("OnlineUsers"));
        await socket.NextDataAsync("online_users");

        // The bot is stamped before the player, so a list that already shows the player would show
        // the bot too if bots were counted.
        await Stamp(api, bot);
        await Stamp(api, player);
        var online = Ids(await socket.NextDataAsync("online_users"));

        Assert.Contains(player.Id, online);
        Assert.DoesNotContain(bot.Id, online);
    }

    [SkippableFact]
    public async Task Many_players_coming_online_at_once_cost_a_subscriber_at_most_one_push_a_second()
    {
        var api = fixture.Api;
        var players = new List<Player>();
        for (var i = 0; i < 12; i++) players.Add(await api.RegisterAsync());
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, await api.GuestTokenAsync());
        await socket.StartAsync("user", OperationSets.Game("OnlineUsers"));
        await socket.NextDataAsync("online_users");

        // Timing starts before the first stamp, so pushes sent while the twelve stamps are still
        // being written fall within the measured time.
        var started = DateTime.UtcNow;
        foreach (var player in players) await Stamp(api, player);
        var pushes = new List<List<int>>();
        // Collects pushes until 2.5 seconds have passed or 1.2 seconds go by without a message, in
        // which case MessageWithinAsync gives null and the pattern fails.
        while (DateTime.UtcNow - started < TimeSpan.FromSeconds(2.5) && await socket.MessageWithinAsync(TimeSpan.FromSeconds(1.2)) is { } message)
            pushes.Add(Ids(message.GetProperty("payload").GetProperty("data").GetProperty("online_users")));
        var elapsed = DateTime.UtcNow - started;

        Assert.NotEmpty(pushes);
        // The limit grows with the measured time: 2.4 seconds round up to 3, plus one push at the
        // start, allow 4. One push per stamp would make 12.
        Assert.True(pushes.Count <= Math.Ceiling(elapsed.TotalSeconds) + 1, $"{pushes.Count} pushes in {elapsed.TotalSeconds:0.0} s");
        // Spacing out the pushes must not lose anyone, so the last list has to hold all twelve
        // players.
        Assert.All(players, player => Assert.Contains(player.Id, pushes[^1]));
    }

    [SkippableFact]
    public async Task The_guest_reads_no_last_seen_while_a_player_does()
    {
        var api = fixture.Api;
        var player = await api.RegisterAsync();
        await Stamp(api, player);
        const string Query = "query ($id: Int!) { users(where: {id: {_eq: $id}}) { last_seen } }";

        // Both requests send the same query for the same stamped player, so only the token can
        // explain the different answers.
        var byGuest = await api.PostAsync(api.Server.GraphQLUrl, await api.GuestTokenAsync(), Query, new { id = player.Id });
        var byPlayer = await api.PostAsync(api.Server.GraphQLUrl, player.Token, Query, new { id = player.Id });

        // The guest still gets the row and the field, but with null as its value.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, byGuest.Data("users")[0].GetProperty("last_seen").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.String, byPlayer.Data("users")[0].GetProperty("last_seen").ValueKind);
    }

    /// <summary>
    /// Each player stamps with their own token, and the time is asked for as "now()" instead of
    /// being sent by the test.
    /// </summary>
    private static Task Stamp(GameApi api, Player player) =>
        api.DataAsync(player.Token, "UpdateUser", new { pk_columns = new { id = player.Id }, _set = new { last_seen = "now()" } });

    private static List<int> Ids(System.Text.Json.JsonElement users) =>
        users.EnumerateArray().Select(u => u.GetProperty("id").GetInt32()).ToList();
}

/// <summary>
/// The tests move the clock of a fixture that earlier tests have used too, so they must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteOnlineUsersTests(SqliteServerFixture fixture) : OnlineUsersTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresOnlineUsersTests(PostgresServerFixture fixture) : OnlineUsersTests<PostgresServerFixture>(fixture);
