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
        Assert.DoesNotContain(player.Id, Ids(first));

        await Stamp(api, player);
        Assert.Contains(player.Id, Ids(await socket.NextDataAsync("online_users")));

        await Stamp(api, player);
        var extra = await socket.MessageWithinAsync(TimeSpan.FromSeconds(1.5));
        Assert.True(extra is null, $"a stamp of a player already online pushes nothing, but got {extra}");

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

        await Stamp(api, bot);
        await Stamp(api, player);
        var online = Ids(await socket.NextDataAsync("online_users"));

        Assert.Contains(player.Id, online);
        Assert.DoesNotContain(bot.Id, online);
    }

    private static Task Stamp(GameApi api, Player player) =>
        api.DataAsync(player.Token, "UpdateUser", new { pk_columns = new { id = player.Id }, _set = new { last_seen = "now()" } });

    private static List<int> Ids(System.Text.Json.JsonElement users) =>
        users.EnumerateArray().Select(u => u.GetProperty("id").GetInt32()).ToList();
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteOnlineUsersTests(SqliteServerFixture fixture) : OnlineUsersTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresOnlineUsersTests(PostgresServerFixture fixture) : OnlineUsersTests<PostgresServerFixture>(fixture);
