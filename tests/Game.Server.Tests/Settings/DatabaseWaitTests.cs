/*
 * Starts game servers against a port where no database listens yet. One test leaves the port dead
 * and checks the refusal; the other opens it late and checks that the pending start completes. For
 * the late case ForwardAsync listens on the port and hands each connection to LinkAsync, which
 * copies bytes to and from the real PostgreSQL. One cancellation token ends the accept loop and
 * the links.
 */
using System.Net;
using System.Net.Sockets;
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Npgsql;

namespace Game.Server.Tests.Settings;

/// <summary>A server started before its database answers waits for it with a clear line, and gives up with one.</summary>
public sealed class DatabaseWaitTests
{
    [Fact]
    public async Task A_database_that_never_answers_stops_the_start_with_one_line_naming_it()
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-db-wait-").FullName;
        var logs = new CapturedLogs();
        try
        {
            // The settings are copied before the wait is shortened to 2 seconds, so the shared
            // TestSettings stay as they are for other tests.
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                PostgresConnectionString = $"Host=127.0.0.1;Port={FreePort.Next()};Database=duels;Password=secret;Timeout=1",
                Settings = new Dictionary<string, string?>(GameServerFixture.TestSettings) { ["Storage:WaitAtStart"] = "00:00:02" },
                Logs = logs,
            }));

            // The dot does not match a line feed, so the pattern also proves that the reason is
            // not spread over several lines.
            Assert.Matches(@"^The database PostgreSQL at 127\.0\.0\.1:\d+, database duels did not answer within 0:00:02 \(Storage:WaitAtStart\): .+$", refused.Message);
            var lines = logs.Entries.Select(entry => entry.Text).ToList();
            Assert.Contains(lines, line => line.Contains(": Waiting for the database PostgreSQL at 127.0.0.1:", StringComparison.Ordinal));
            // The connection string carries this password, so neither the message nor a log line
            // may echo the string as given.
            Assert.DoesNotContain("secret", refused.Message + string.Join("\n", lines));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_server_started_before_its_database_comes_up_waits_and_then_serves()
    {
        var database = await TestDatabase.CreateAsync();
        // Skips before the folder is made, so there is nothing to clean up at this point.
        Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        var folder = Directory.CreateTempSubdirectory("targetduel-db-wait-").FullName;
        var real = new NpgsqlConnectionStringBuilder(database.Value.ConnectionString);
        var port = FreePort.Next();
        // Same database and credentials as the real one, but pointed at the loopback port that
        // only ForwardAsync will open.
        var late = new NpgsqlConnectionStringBuilder(database.Value.ConnectionString) { Host = "127.0.0.1", Port = port, Timeout = 1 };
        using var stop = new CancellationTokenSource();
        try
        {
            // Deliberately not awaited: the start has to be still pending while the test opens the
            // port.
            var starting = GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                PostgresConnectionString = late.ConnectionString,
                Settings = GameServerFixture.TestSettings,
            });
            await Task.Delay(1500);
            // A completed task here would mean that the server either gave up or started without
            // its database.
            Assert.False(starting.IsCompleted);

            // The database "comes up": its port starts answering.
            var forwarding = ForwardAsync(port, real.Host!, real.Port, stop.Token);
            await using var server = await starting;
            var api = new GameApi(server);
            Assert.True((await api.RegisterAsync()).Id > 1);
            // Cancelling ends the accept loop and the open links, so that awaiting the forwarder
            // below can finish.
            stop.Cancel();
            await server.StopAsync();
            await forwarding;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            // Pooled connections stay open after use, and PostgreSQL refuses a plain drop of a
            // database that still has sessions, so the pools are emptied first.
            NpgsqlConnection.ClearAllPools();
            await TestDatabase.DropAsync(database.Value.Name);
        }
    }


    // Passes every connection to the port on to the real database until stopped.
    private static async Task ForwardAsync(int port, string host, int targetPort, CancellationToken stop)
    {
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var links = new List<Task>();
        try
        {
            // Left by cancellation: AcceptTcpClientAsync then throws, and the empty catch turns
            // that into a normal end.
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop);
                links.Add(LinkAsync(client, host, targetPort, stop));
            }
        }
        catch (OperationCanceledException)
        {
        }
        // Waits for the links too, so a finished forwarder means that its connections are closed.
        await Task.WhenAll(links);
    }

    private static async Task LinkAsync(TcpClient client, string host, int port, CancellationToken stop)
    {
        using (client)
        using (var target = new TcpClient())
        {
            try
            {
                await target.ConnectAsync(host, port, stop);
                var there = client.GetStream().CopyToAsync(target.GetStream(), stop);
                var back = target.GetStream().CopyToAsync(client.GetStream(), stop);
                // Once either direction ends, the using blocks close both sockets, which ends the
                // other direction as well.
                await Task.WhenAny(there, back);
            }
            catch (Exception error) when (error is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }
}
