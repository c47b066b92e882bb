using Game.Server.Hosting;
using Npgsql;

namespace Game.Server.Tests.Support;

/// <summary>
/// One real server on a loopback port for a whole test collection. Tests create their own users and battles,
/// so their order never matters; the clock only moves forward.
/// </summary>
public abstract class GameServerFixture : IAsyncLifetime
{
    /// <summary>Settings every test server shares: quick password hashing and frequent keep-alives.</summary>
    public static readonly IReadOnlyDictionary<string, string?> TestSettings = new Dictionary<string, string?>
    {
        ["Token:HashIterations"] = "1000",
        ["Token:FailedAttemptsPerMinute"] = "1000",
        ["Token:FailedAttemptsPerAddressPerMinute"] = "1000",
        ["Limits:KeepAliveSeconds"] = "1",
        ["Bots:OperatorKey"] = OperatorKey,
        // These tests write hits and misses by hand, without the shots that explain them; the judgement of
        // shots has tests of its own on a server that keeps it on.
        ["Rules:VerifyShots"] = "false",
    };

    /// <summary>The operator key of the test servers' house bots.</summary>
    public const string OperatorKey = "test-operator-key";

    private RunningGameServer? server;
    private string? skipReason;

    public ManualClock Clock { get; } = new();

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("targetduel-server-test-").FullName;

    /// <summary>The running server; skips the test when its database is not available here.</summary>
    public RunningGameServer Server
    {
        get
        {
            Skip.If(skipReason is not null, skipReason);
            return server ?? throw new InvalidOperationException("The server did not start.");
        }
    }

    public GameApi Api => new(Server);

    /// <summary>The PostgreSQL connection string of this fixture's own database, or null for SQLite.</summary>
    public string? PostgresConnectionString { get; private set; }

    public async Task InitializeAsync()
    {
        (PostgresConnectionString, skipReason) = await PrepareDatabaseAsync();
        if (skipReason is not null) return;
        server = await GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = DataFolder,
            PostgresConnectionString = PostgresConnectionString,
            Clock = Clock,
            Settings = TestSettings,
        });
    }

    /// <summary>The database to use, or why there is none.</summary>
    protected abstract Task<(string? ConnectionString, string? SkipReason)> PrepareDatabaseAsync();

    public virtual async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class SqliteServerFixture : GameServerFixture
{
    protected override Task<(string?, string?)> PrepareDatabaseAsync() => Task.FromResult<(string?, string?)>((null, null));
}

public sealed class PostgresServerFixture : GameServerFixture
{
    private string? database;

    protected override async Task<(string?, string?)> PrepareDatabaseAsync()
    {
        if (await TestDatabase.CreateAsync() is not { } created)
            return (null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        database = created.Name;
        return (created.ConnectionString, null);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (database is not null) await TestDatabase.DropAsync(database);
    }
}

/// <summary>Throw-away PostgreSQL databases made from TARGETDUEL_POSTGRES (a superuser connection to "postgres").</summary>
public static class TestDatabase
{
    public const string Variable = "TARGETDUEL_POSTGRES";

    /// <summary>A new empty database; null when no PostgreSQL is configured. On CI a missing one is a failure.</summary>
    public static async Task<(string Name, string ConnectionString)?> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"CI must run the PostgreSQL tests, but {Variable} is unset.");
            return null;
        }
        var name = "targetduel_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return (name, builder.ConnectionString);
    }

    public static async Task DropAsync(string name)
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin)) return;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class SqliteServerCollection : ICollectionFixture<SqliteServerFixture>
{
    public const string Name = "server on SQLite";
}

[CollectionDefinition(Name)]
public sealed class PostgresServerCollection : ICollectionFixture<PostgresServerFixture>
{
    public const string Name = "server on PostgreSQL";
}
