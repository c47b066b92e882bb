/*
 * Tests a server as one instance among several: it gives its name in answers and pushes, rejects a
 * name unfit for a header, and reports itself not ready while its database is out of reach. The
 * tests start servers of their own, since they need special settings. In the database test only
 * the server connects through a LoopbackRelay, which can be cut and restored, and ReadyAsync and
 * ReadyWithinAsync read its state over HTTP. That test is skipped without PostgreSQL.
 */
using System.Net;
using System.Net.WebSockets;
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Game.TestSupport;
using Npgsql;

namespace Game.Server.Tests.Hosting;

/// <summary>An instance among several behind a balancer: it names itself, and one cut off from its database moves its players away.</summary>
public sealed class ClusterInstanceTests
{
    private static readonly HttpClient Http = new();
    private static GameOperation Subscribe => OperationSets.Game("SubscribeToBattle");

    [Fact]
    public async Task Every_answer_and_push_names_the_instance()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Instance:Id"] = "east-2" });
        var api = new GameApi(server.Running);
        var (shooter, _, id) = await api.StartedBattleAsync();
        // GetAsync and PostAsync do not throw on an error status, so the header can be read from a
        // refused request as well as from a good one.
        using (var health = await Http.GetAsync(server.Running.BaseUrl + GameServerSetup.HealthPath))
            Assert.Equal("east-2", Assert.Single(health.Headers.GetValues("X-Instance")));
        using (var refused = await Http.PostAsync(server.Running.GraphQLUrl, new StringContent("{}")))
            Assert.Equal("east-2", Assert.Single(refused.Headers.GetValues("X-Instance")));

        await using var socket = await GraphQLWsClient.ConnectAsync(server.Running.WebSocketUrl, shooter.Token);
        await socket.StartAsync("battle", Subscribe, new { id });
        // Takes the whole message and not just its data, because the instance name stands in
        // payload.extensions, beside the data.
        var push = await socket.NextOfTypeAsync("data");
        Assert.Equal("east-2", push.GetProperty("payload").GetProperty("extensions").GetProperty("instance").GetString());
    }

    /// <summary>
    /// A space alone is enough to be rejected; the second name would add a header line of its own
    /// through its line break.
    /// </summary>
    [Theory]
    [InlineData("two words")]
    [InlineData("east\r\nSet-Cookie: x=1")]
    public async Task An_instance_name_that_cannot_go_into_a_header_stops_the_start_with_the_setting_named(string name)
    {
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Instance:Id"] = name }));
        Assert.Contains("Instance:Id", failure.Message);
    }

    [SkippableFact]
    public async Task An_instance_cut_off_from_postgres_is_not_ready_closes_its_sockets_with_1012_and_is_ready_again_once_the_link_is_back()
    {
        var database = await TestDatabase.CreateAsync();
        Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        // Taken apart only to learn the real host and port, which the relay forwards to.
        var direct = new NpgsqlConnectionStringBuilder(database.Value.ConnectionString);
        await using var link = new LoopbackRelay(direct.Host!, direct.Port);
        // Keeps the login and database name but points the server at the relay. The short
        // timeouts, 3 seconds to connect and 5 for a command, let a cut link be noticed well
        // within the 20 seconds allowed below.
        var throughLink = new NpgsqlConnectionStringBuilder(database.Value.ConnectionString) { Host = "127.0.0.1", Port = link.Port, Timeout = 3, CommandTimeout = 5 };
        var folder = Directory.CreateTempSubdirectory("targetduel-server-cut-").FullName;
        try
        {
            // Copies the shared test settings, so the half-second database check applies to this
            // server alone.
            var settings = new Dictionary<string, string?>(GameServerFixture.TestSettings) { ["Instance:DatabaseCheckSeconds"] = "0.5" };
            await using var server = await GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                PostgresConnectionString = throughLink.ConnectionString,
                Settings = settings,
            });
            var api = new GameApi(server);
            var (shooter, _, id) = await api.StartedBattleAsync();
            await using var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, shooter.Token);
            await socket.StartAsync("battle", Subscribe, new { id });
            // Waiting for the first push proves that the subscription was running before the link
            // is cut.
            await socket.NextDataAsync("battles_by_pk");

            link.Cut();
            // The store's look gives up after 3 s; two failed looks in a row close the sockets.
            await socket.Closed.WaitAsync(TimeSpan.FromSeconds(20));
            // 1012 is the registered close code for a service restart; the .NET enum has no name
            // for it, hence the cast.
            Assert.Equal((WebSocketCloseStatus)1012, socket.CloseStatus);
            var (status, text) = await ReadyAsync(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.StartsWith("not ready\n", text);
            // Alive all the same: a balancer must not count it dead, only not ready.
            Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(server.BaseUrl + GameServerSetup.HealthPath)).StatusCode);
            // A request meanwhile is told the database is away, in the server's words, not the driver's: it may try again.
            var during = await api.UpdateAsync(shooter, id, new { shooterReady = true });
            Assert.Equal("STORE_UNAVAILABLE", during.FirstCode);
            Assert.Equal("The database cannot be reached just now; try again.", during.FirstError);

            link.Restore();
            // Readiness returns only after a later database check succeeds, so it is polled rather
            // than read once.
            Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyWithinAsync(server, TimeSpan.FromSeconds(20)));
            // The battle started before the cut can be read again through the same server.
            Assert.Equal(JsonValueKindObject, (await api.BattleAsync(shooter, id))?.ValueKind);
        }
        finally
        {
            // The server is declared inside the try block, so it is already disposed here and no
            // longer holds the folder or the database.
            Directory.Delete(folder, recursive: true);
            await TestDatabase.DropAsync(database.Value.Name);
        }
    }

    private const System.Text.Json.JsonValueKind JsonValueKindObject = System.Text.Json.JsonValueKind.Object;

    private static async Task<(HttpStatusCode, string)> ReadyAsync(RunningGameServer server)
    {
        using var answer = await Http.GetAsync(server.BaseUrl + GameServerSetup.ReadyPath);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks at least once, then every 250 ms. When the time runs out it returns the last answer
    /// instead of throwing, so the caller's assertion shows what the server said.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> ReadyWithinAsync(RunningGameServer server, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var answer = await ReadyAsync(server);
            if (answer.Item1 == HttpStatusCode.OK || DateTime.UtcNow > deadline) return answer;
            await Task.Delay(250);
        }
    }
}
