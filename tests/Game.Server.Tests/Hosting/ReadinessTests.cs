/*
 * Brings a server into three states in which /readyz must answer 503: a SQLite file locked by
 * another connection, a PostgreSQL database turned read-only, and a stop that is still draining.
 * The first two also check that the server becomes ready again once the cause is gone. Each test
 * has its own server, since it disturbs the database or stops the host. ReadyAsync returns status
 * and body together, so both can be compared in one assertion.
 */
using System.Net;
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Game.Server.Tests.Hosting;

/// <summary>/readyz: 503 while the database cannot be written and while the server drains before a stop.</summary>
public sealed class ReadinessTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task A_database_another_process_holds_locked_makes_the_instance_not_ready_until_it_is_free()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?>());
        Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyAsync(server.Running));

        var file = Path.Combine(DataFolderOf(server), "targetduel.db");
        await using (var holder = new SqliteConnection($"Data Source={file}"))
        {
            await holder.OpenAsync();
            // A serializable transaction that is not deferred begins with BEGIN IMMEDIATE, which
            // takes SQLite's write lock at once while others can still read.
            await using var hold = holder.BeginTransaction(System.Data.IsolationLevel.Serializable, deferred: false);
            using var command = holder.CreateCommand();
            command.Transaction = hold;
            // Setting wins to itself is a real write that leaves the data as it was.
            command.CommandText = "UPDATE users SET wins = wins WHERE id = 1";
            await command.ExecuteNonQueryAsync();

            var (status, text) = await ReadyAsync(server.Running);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            // The start of the text is enough here; whatever detail follows "no answer" is left
            // open.
            Assert.StartsWith("not ready\nStore: no answer", text);
            // Liveness is another question: the process is alive and answers reads.
            Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(server.Running.BaseUrl + "/healthz")).StatusCode);
            // The lock has to be gone before the last look below, which expects the same server to
            // recover without a restart.
            await hold.RollbackAsync();
        }
        Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyAsync(server.Running));
    }

    [SkippableFact]
    public async Task A_postgres_database_turned_read_only_makes_the_instance_not_ready()
    {
        var database = await TestDatabase.CreateAsync();
        // CreateAsync gives null when there is no PostgreSQL to use. Skip.If ends the test there,
        // so database.Value can be read from here on.
        Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        var folder = Directory.CreateTempSubdirectory("targetduel-server-ready-").FullName;
        try
        {
            await using var server = await GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                PostgresConnectionString = database.Value.ConnectionString,
                Settings = GameServerFixture.TestSettings,
            });
            Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyAsync(server));

            await SetReadOnlyAsync(database.Value.Name, true);
            // The first look may meet a connection the database just ended; a fresh one refuses the write.
            await ReadyAsync(server);
            var (status, text) = await ReadyAsync(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Contains("the database cannot be written", text);

            await SetReadOnlyAsync(database.Value.Name, false);
            // Switching back ends the server's connections a second time, so the first looks may
            // still fail; hence the retrying ReadyOnceAsync in place of ReadyAsync.
            Assert.Equal((HttpStatusCode.OK, "ready"), await ReadyOnceAsync(server));
        }
        finally
        {
            // The server is declared inside the try block and so is disposed before this runs; its
            // folder and database are removed after it has let go of them.
            Directory.Delete(folder, recursive: true);
            await TestDatabase.DropAsync(database.Value.Name);
        }
    }

    [Fact]
    public async Task A_stopping_server_answers_not_ready_while_it_drains_and_still_serves()
    {
        // Two seconds of drain are the window in which the readiness and game requests below must
        // be answered.
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Shutdown:DrainSeconds"] = "2" });
        var api = new GameApi(server.Running);
        var player = await api.RegisterAsync();

        // The stop is started but not awaited, so the requests that follow meet a server in the
        // middle of draining.
        var stopping = server.Running.StopAsync();
        var (status, text) = await ReadyAsync(server.Running);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("not ready\nthe server is stopping", text);
        // Players still in a match are served until the drain is over.
        Assert.Equal(System.Text.Json.JsonValueKind.Array, (await api.DataAsync(player.Token, "Users")).ValueKind);
        // The stop still being under way here proves that both answers above were given during the
        // drain.
        Assert.False(stopping.IsCompleted);
        await stopping;
    }

    private static async Task<(HttpStatusCode, string)> ReadyAsync(RunningGameServer server)
    {
        using var answer = await Http.GetAsync(server.BaseUrl + "/readyz");
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    // The connections the database ended are opened anew within a few looks.
    private static async Task<(HttpStatusCode, string)> ReadyOnceAsync(RunningGameServer server)
    {
        // Looks 0 to 20 make at most 21 requests with 20 pauses of 200 ms, about four seconds of
        // waiting. The last answer is returned even when it is not ready, so the caller's
        // assertion shows what the server said.
        for (var look = 0; ; look++)
        {
            var answer = await ReadyAsync(server);
            if (answer.Item1 == HttpStatusCode.OK || look == 20) return answer;
            await Task.Delay(200);
        }
    }

    private static string DataFolderOf(OwnGameServer server) =>
        ((Game.Server.Settings.ServerFolders)server.Running.Services.GetService(typeof(Game.Server.Settings.ServerFolders))!).Data;

    // New connections of the database refuse writes (or take them again); the server's open ones are ended so it opens new ones.
    private static async Task SetReadOnlyAsync(string database, bool readOnly)
    {
        // This connection should lead to a database other than the one being changed, because the
        // second command ends every session of that one, its own included.
        await using var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(TestDatabase.Variable));
        await admin.OpenAsync();
        // ALTER DATABASE takes no parameters, so the name is written into the statement as a
        // quoted identifier; in the query below it is a plain value and is passed as a parameter.
        await using (var alter = new NpgsqlCommand($"ALTER DATABASE \"{database}\" SET default_transaction_read_only = {(readOnly ? "on" : "off")}", admin))
            await alter.ExecuteNonQueryAsync();
        await using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @database", admin);
        end.Parameters.AddWithValue("database", database);
        await end.ExecuteNonQueryAsync();
    }
}
