using Game.Server.Admin;
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Admin;

/// <summary>
/// A server of the test's own, on SQLite or on a PostgreSQL database of its own, and the operator's command line
/// pointed at it with the server's switches, as an operator types them.
/// </summary>
public sealed class AdminBench : IAsyncDisposable
{
    private readonly string? database;

    private AdminBench(string folder, string? postgres, string? database)
    {
        Folder = folder;
        Postgres = postgres;
        this.database = database;
    }

    public string Folder { get; }

    public string? Postgres { get; }

    public RunningGameServer? Server { get; private set; }

    public GameApi Api => new(Server ?? throw new InvalidOperationException("The server is stopped."));

    /// <summary>A bench with its server started; skips the test when PostgreSQL is asked for and not there.</summary>
    public static async Task<AdminBench> StartAsync(bool postgres)
    {
        string? connection = null, name = null;
        if (postgres)
        {
            var created = await TestDatabase.CreateAsync();
            Skip.If(created is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
            (name, connection) = created.Value;
        }
        var bench = new AdminBench(Directory.CreateTempSubdirectory("targetduel-admin-").FullName, connection, name);
        await bench.StartServerAsync();
        return bench;
    }

    public async Task StartServerAsync() =>
        Server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = Folder, PostgresConnectionString = Postgres, Settings = GameServerFixture.TestSettings });

    public async Task StopServerAsync()
    {
        if (Server is not null) await Server.StopAsync();
        Server = null;
    }

    /// <summary>
    /// <c>Game.Server admin WORDS --data FOLDER</c> (and the database's switches), aimed at the running server's
    /// address, or at <paramref name="urls"/>; its exit code and what it printed.
    /// </summary>
    public async Task<(int Code, string Output, string Errors)> AdminAsync(string[] words, string? urls = null)
    {
        var args = new List<string>(words) { "--data", Folder, "--Token:HashIterations", "1000" };
        if (Postgres is not null) args.AddRange(["--Storage:Provider", "Postgres", "--Storage:ConnectionString", Postgres]);
        if ((urls ?? Server?.BaseUrl) is { } address) args.AddRange(["--urls", address]);
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = await AdminCommandLine.RunAsync([.. args], output, errors);
        return (code, output.ToString().Trim(), errors.ToString().Trim());
    }

    public Task<(int Code, string Output, string Errors)> AdminAsync(params string[] words) => AdminAsync(words, null);

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        Npgsql.NpgsqlConnection.ClearAllPools();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        if (database is not null) await TestDatabase.DropAsync(database);
    }
}
