/*
 * Runs two servers against one fresh PostgreSQL database and checks that they act as one: starting
 * side by side, pushing each other's writes and settling a contested join. xUnit makes a new
 * instance of the class for each test, so InitializeAsync creates a database and both servers
 * every time, and DisposeAsync removes them. Without PostgreSQL the server fields stay null, so
 * each test must call Skip.If before it touches them.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Live;

/// <summary>Two server instances on one PostgreSQL database: what is written through one is pushed by the other.</summary>
public sealed class TwoInstancesTests : IAsyncLifetime
{
    private readonly List<string> folders = [];
    private (string Name, string ConnectionString)? database;
    private RunningGameServer? first;
    private RunningGameServer? second;

    public async Task InitializeAsync()
    {
        database = await TestDatabase.CreateAsync();
        if (database is null) return;
        // Instances that share players share the token key.
        var settings = new Dictionary<string, string?>(GameServerFixture.TestSettings)
        {
            ["Token:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64)),
        };
        // Both at the same moment on the fresh database: each sets up the schema and the guest, or finds them done.
        var started = await Task.WhenAll(StartAsync(settings), StartAsync(settings));
        (first, second) = (started[0], started[1]);
    }

    /// <summary>
    /// The folder is created and recorded before the first await, so the two calls add to the plain
    /// list one after the other, even though the servers then start concurrently.
    /// </summary>
    private async Task<RunningGameServer> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-server-instance-").FullName;
        folders.Add(folder);
        return await GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = folder,
            PostgresConnectionString = database!.Value.ConnectionString,
            Settings = settings,
        });
    }

    [SkippableFact]
    public async Task Two_instances_started_at_once_on_a_fresh_database_both_serve_the_guest_and_register_players()
    {
        Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        foreach (var instance in new[] { first!, second! })
        {
            var api = new GameApi(instance);
            Assert.Equal(JsonValueKind.Array, (await api.DataAsync(await api.GuestTokenAsync(), "Users")).ValueKind);
            // The guest's id is fixed; the ids drawn for players come after it.
            Assert.True((await api.RegisterAsync()).Id > 1);
        }
    }

    [SkippableFact]
    public async Task A_subscriber_on_one_instance_gets_every_write_made_through_the_other()
    {
        Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        var throughFirst = new GameApi(first!);
        var throughSecond = new GameApi(second!);
        // StartedBattleAsync has already set shooterReady through the first instance, so the
        // second can only know it from the database.
        var (shooter, defender, id) = await throughFirst.StartedBattleAsync();
        await using var defenderSocket = await GraphQLWsClient.ConnectAsync(second!.WebSocketUrl, defender.Token);
        await using var onlineSocket = await GraphQLWsClient.ConnectAsync(second.WebSocketUrl, await throughSecond.GuestTokenAsync());
        await defenderSocket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        await onlineSocket.StartAsync("user", OperationSets.Game("OnlineUsers"));
        // The first data message carries the state at subscription time. Reading it here, and the
        // online list below, leaves the later reads to see only pushes caused by later writes.
        Assert.True((await defenderSocket.NextDataAsync("battles_by_pk")).GetProperty("shooterReady").GetBoolean());
        await onlineSocket.NextDataAsync("online_users");

        // Both columns go in one update, so one push must carry both; the text "8 " comes back as
        // the array [8]. UpdateAsync does not throw on an error answer, so a refused write would
        // show up as a timeout below.
        await throughFirst.UpdateAsync(shooter, id, new { hitTargets = "8 ", timeTaken = 2.5 });
        var pushed = await defenderSocket.NextDataAsync("battles_by_pk");
        Assert.Equal([8], pushed.GetProperty("hitTargets").EnumerateArray().Select(i => i.GetInt32()));
        Assert.Equal(2.5, pushed.GetProperty("timeTaken").GetDouble());

        await throughFirst.DataAsync(shooter.Token, "UpdateUser", new { pk_columns = new { id = shooter.Id }, _set = new { last_seen = "now()" } });
        var online = await onlineSocket.NextDataAsync("online_users");
        Assert.Contains(shooter.Id, online.EnumerateArray().Select(u => u.GetProperty("id").GetInt32()));

        // A deleted battle is pushed as a null root field, not as silence.
        await throughFirst.DataAsync(shooter.Token, "DeleteBattle", new { where = GameApi.Where(id) });
        Assert.Equal(JsonValueKind.Null, (await defenderSocket.NextDataAsync("battles_by_pk")).ValueKind);
    }

    [SkippableFact]
    public async Task Two_players_joining_one_battle_through_different_instances_get_one_defender()
    {
        Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        var throughFirst = new GameApi(first!);
        var throughSecond = new GameApi(second!);
        var shooter = await throughFirst.RegisterAsync();
        var joiners = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => throughFirst.RegisterAsync()));
        var id = await throughFirst.CreateBattleAsync(shooter);

        // Even positions (0, 2, 4) join through the first instance and odd ones (1, 3, 5) through
        // the second, all in flight together.
        var answers = await Task.WhenAll(joiners.Select((joiner, i) => (i % 2 == 0 ? throughFirst : throughSecond).JoinAsync(joiner, id)));

        // JoinAsync fails on error answers, so the five losers must get a normal answer with an
        // empty "returning"; only the winner's holds a row.
        Assert.Single(answers, answer => answer.GetProperty("returning").GetArrayLength() == 1);
    }

    public async Task DisposeAsync()
    {
        // Servers stop before their database is dropped and their folders are deleted. After a
        // skipped setup nothing was created and each step does nothing.
        if (first is not null) await first.DisposeAsync();
        if (second is not null) await second.DisposeAsync();
        if (database is { Name: var name }) await TestDatabase.DropAsync(name);
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }
}
