using System.Data.Common;
using Dapper;
using Game.Server.Live;
using Microsoft.Data.Sqlite;

namespace Game.Server.Storage;

/// <summary>
/// The embedded store: one file in WAL mode. Reads use pooled connections side by side; writes go one at a
/// time through a single connection, which is how SQLite works anyway and spares "database is locked".
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore, IAsyncDisposable
{
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          username TEXT NOT NULL UNIQUE,
          password_hash TEXT NOT NULL,
          wins INTEGER NOT NULL DEFAULT 0,
          losses INTEGER NOT NULL DEFAULT 0,
          last_seen INTEGER NULL,
          created_at INTEGER NOT NULL
        );
        CREATE INDEX users_last_seen ON users (last_seen);
        CREATE TABLE battles (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          seed INTEGER NOT NULL,
          "battleCode" INTEGER NOT NULL DEFAULT 0,
          "timeTaken" REAL NOT NULL DEFAULT 0,
          "attackComplete" INTEGER NOT NULL DEFAULT 0,
          "gameComplete" INTEGER NOT NULL DEFAULT 0,
          "hitTargets" TEXT NULL,
          "defendedTargets" TEXT NULL,
          shooter_id INTEGER NOT NULL REFERENCES users (id),
          defender_id INTEGER NULL REFERENCES users (id),
          "shooterReady" INTEGER NOT NULL DEFAULT 0,
          "defenderReady" INTEGER NOT NULL DEFAULT 0,
          "shooterMisses" INTEGER NOT NULL DEFAULT 0,
          "defenderMisses" INTEGER NOT NULL DEFAULT 0,
          shooter_lastseen INTEGER NULL,
          defender_lastseen INTEGER NULL,
          shooter_quit INTEGER NOT NULL DEFAULT 0,
          defender_quit INTEGER NOT NULL DEFAULT 0,
          result_recorded INTEGER NOT NULL DEFAULT 0,
          created_at INTEGER NOT NULL,
          updated_at INTEGER NOT NULL
        );
        CREATE INDEX battles_shooter ON battles (shooter_id);
        CREATE INDEX battles_defender ON battles (defender_id);
        CREATE INDEX battles_code ON battles ("battleCode");
        CREATE INDEX battles_updated ON battles (updated_at);
        """,
    ];

    private readonly string connectionString;
    private readonly ChangeHub hub;
    private readonly SemaphoreSlim writeTurn = new(1, 1);
    private SqliteConnection? writeConnection;

    public SqliteGameStore(string file, ChangeHub hub)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.hub = hub;
    }

    protected override string LockClause => "";

    public override async Task MigrateAsync(CancellationToken cancellation)
    {
        await writeTurn.WaitAsync(cancellation);
        try
        {
            var connection = await WriteConnectionAsync(cancellation);
            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            var version = await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
            for (var step = version; step < Migrations.Length; step++)
            {
                await using var transaction = await connection.BeginTransactionAsync(cancellation);
                await connection.ExecuteAsync(Migrations[step], transaction: transaction);
                await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", new { version = step + 1 }, transaction);
                await transaction.CommitAsync(cancellation);
            }
        }
        finally
        {
            writeTurn.Release();
        }
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellation);
        return connection;
    }

    protected override async Task<WriteScope> BeginWriteAsync(CancellationToken cancellation)
    {
        await writeTurn.WaitAsync(cancellation);
        try
        {
            var connection = await WriteConnectionAsync(cancellation);
            var transaction = (DbTransaction)connection.BeginTransaction(deferred: false);
            return new WriteScope(connection, transaction, () =>
            {
                writeTurn.Release();
                return ValueTask.CompletedTask;
            });
        }
        catch
        {
            writeTurn.Release();
            throw;
        }
    }

    protected override bool IsUniqueViolation(DbException error) =>
        error is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    protected override void AnnounceAfterCommit(IReadOnlyCollection<GameChange> changes) => hub.Publish(changes);

    private async Task<SqliteConnection> WriteConnectionAsync(CancellationToken cancellation)
    {
        if (writeConnection is { State: System.Data.ConnectionState.Open }) return writeConnection;
        writeConnection?.Dispose();
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellation);
        // WAL lets readers go on while a write commits; NORMAL syncs at checkpoints, which WAL keeps safe.
        await connection.ExecuteAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;");
        writeConnection = connection;
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (writeConnection is not null) await writeConnection.DisposeAsync();
        using (var pooled = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(pooled);
        writeTurn.Dispose();
    }
}
