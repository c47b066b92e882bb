using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Dapper;
using Game.Server.Hosting;
using Game.Server.Live;
using Microsoft.Data.Sqlite;

namespace Game.Server.Storage;

/// <summary>
/// The embedded store: one file in WAL mode. Reads use pooled connections side by side; writes go one at a
/// time through a single connection, which is how SQLite works anyway and spares "database is locked".
/// Writes that queue up while one commits are committed together, each inside its own savepoint: a refused
/// write rolls back alone, and the group costs one commit instead of one per write.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore, IAsyncDisposable
{
    private const int MaxGroup = 64;
    private static readonly TimeSpan MaxGroupTime = TimeSpan.FromMilliseconds(2);

    // A burst that queues more than a group's worth is taken in larger groups: each commit then carries more of
    // the queue, and the backlog drains instead of lingering behind one small group after another.
    private const int MaxBurstGroup = 512;
    private static readonly TimeSpan MaxBurstGroupTime = TimeSpan.FromMilliseconds(8);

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
        "ALTER TABLE users ADD COLUMN is_bot INTEGER NOT NULL DEFAULT 0;",
        // Who has entered each match: battles already under way count as entered by the flags they show.
        """
        ALTER TABLE battles ADD COLUMN shooter_entered INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE battles ADD COLUMN defender_entered INTEGER NOT NULL DEFAULT 0;
        UPDATE battles SET shooter_entered = "shooterReady", defender_entered = "defenderReady";
        """,
        // Who looked up which private room by its code, and when: only they may join it.
        """
        CREATE TABLE room_lookups (
          user_id INTEGER NOT NULL,
          battle_id INTEGER NOT NULL,
          looked_up_at INTEGER NOT NULL,
          PRIMARY KEY (user_id, battle_id)
        );
        CREATE INDEX room_lookups_battle ON room_lookups (battle_id);
        """,
        // Each database names itself, so that tokens issued for another (or for this one before a reset) are refused;
        // a player's token generation goes up when its tokens are revoked.
        """
        CREATE TABLE store_identity (id TEXT NOT NULL);
        INSERT INTO store_identity (id) VALUES (lower(hex(randomblob(16))));
        ALTER TABLE users ADD COLUMN token_generation INTEGER NOT NULL DEFAULT 0;
        """,
        // Ratings, the leaderboard's indexes and the key a name is looked up by.
        $"""
        ALTER TABLE users ADD COLUMN rating REAL NOT NULL DEFAULT 1500;
        ALTER TABLE users ADD COLUMN rating_deviation REAL NOT NULL DEFAULT 350;
        ALTER TABLE users ADD COLUMN volatility REAL NOT NULL DEFAULT 0.06;
        ALTER TABLE users ADD COLUMN name_key TEXT NULL;
        UPDATE users SET name_key = trim(username, {WhiteSpaceLiteral});
        {BoardIndexes("is_bot = FALSE AND id <> 1")}
        CREATE INDEX users_name_key ON users (name_key);
        """,
        // A rematch record whose roles were drawn the other way round from the match just played: each device
        // still sets the ready flag of the seat it played.
        "ALTER TABLE battles ADD COLUMN ready_seats_swapped INTEGER NOT NULL DEFAULT 0;",
        // Moderation (bans), the operator's audit log, the archive of past seasons' leaderboards and matches per day.
        """
        ALTER TABLE users ADD COLUMN banned_at INTEGER NULL;
        ALTER TABLE users ADD COLUMN ban_reason TEXT NULL;
        CREATE TABLE admin_audit (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          at INTEGER NOT NULL,
          operator TEXT NOT NULL,
          command TEXT NOT NULL,
          outcome TEXT NOT NULL
        );
        CREATE TABLE seasons (id INTEGER PRIMARY KEY AUTOINCREMENT, ended_at INTEGER NOT NULL);
        CREATE TABLE season_standings (
          season_id INTEGER NOT NULL REFERENCES seasons (id),
          rank INTEGER NOT NULL,
          user_id INTEGER NULL,
          username TEXT NOT NULL,
          wins INTEGER NOT NULL,
          losses INTEGER NOT NULL,
          rating REAL NOT NULL,
          PRIMARY KEY (season_id, rank)
        );
        CREATE TABLE match_days (day INTEGER PRIMARY KEY, matches INTEGER NOT NULL);
        """,
        // Each role's shots with the record, when its turn began, whether its result counts; and the archive of
        // decided duels that the replays and the match history read.
        """
        ALTER TABLE battles ADD COLUMN shooter_shots TEXT NULL;
        ALTER TABLE battles ADD COLUMN defender_shots TEXT NULL;
        ALTER TABLE battles ADD COLUMN turn_started_at INTEGER NULL;
        ALTER TABLE battles ADD COLUMN ranked INTEGER NOT NULL DEFAULT 1;
        CREATE TABLE duel_archive (
          battle_id INTEGER PRIMARY KEY,
          seed INTEGER NOT NULL,
          shooter_id INTEGER NOT NULL,
          defender_id INTEGER NOT NULL,
          winner_id INTEGER NOT NULL,
          ranked INTEGER NOT NULL,
          time_taken REAL NOT NULL,
          hit_targets TEXT NULL,
          defended_targets TEXT NULL,
          shooter_shots TEXT NULL,
          defender_shots TEXT NULL,
          decided_at INTEGER NOT NULL
        );
        CREATE INDEX duel_archive_shooter ON duel_archive (shooter_id, decided_at);
        CREATE INDEX duel_archive_defender ON duel_archive (defender_id, decided_at);
        CREATE INDEX duel_archive_decided ON duel_archive (decided_at);
        """,
        // A banned player leaves the board: its indexes hold the players on it only.
        $"""
        DROP INDEX users_board_score;
        DROP INDEX users_board_rating;
        {BoardIndexes("is_bot = FALSE AND id <> 1 AND banned_at IS NULL")}
        """,
        // The match history: how each archived duel was decided and the two ratings before and after it.
        """
        ALTER TABLE duel_archive ADD COLUMN decided_by TEXT NULL;
        ALTER TABLE duel_archive ADD COLUMN shooter_rating_before REAL NULL;
        ALTER TABLE duel_archive ADD COLUMN shooter_rating_after REAL NULL;
        ALTER TABLE duel_archive ADD COLUMN defender_rating_before REAL NULL;
        ALTER TABLE duel_archive ADD COLUMN defender_rating_after REAL NULL;
        """,
        // The day's count of decided matches kept in parts: every decided match adds to one of them, so that the
        // writes of different matches do not all wait for the lock on one row.
        "CREATE TABLE match_day_parts (day INTEGER NOT NULL, part INTEGER NOT NULL, matches INTEGER NOT NULL, PRIMARY KEY (day, part));",
        // A player's own open searches are found by player and room code: with the code alone (0 for every public
        // battle) the embedded database's planner scanned all public battles for each new search.
        """
        DROP INDEX battles_shooter;
        CREATE INDEX battles_shooter_code ON battles (shooter_id, "battleCode");
        """,
    ];

    /// <summary>The schema version this server sets up; a database from a newer server has a higher one.</summary>
    public static int SchemaVersion => Migrations.Length;

    private readonly string connectionString;
    private readonly ChangeHub hub;
    private readonly SemaphoreSlim writeTurn = new(1, 1);
    private readonly Channel<QueuedWrite> queue = Channel.CreateUnbounded<QueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    // A single reader's channel cannot count what it holds.
    private int waiting;
    private readonly TaskCompletionSource writing = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource closing = new();
    private readonly Task checkpointing;
    private readonly string walFile;
    private readonly TimeSpan checkpointInterval;
    private readonly long walLimitBytes;
    private long nextTruncateMs;
    private SqliteConnection? writeConnection;
    private PreparedCommands? preparedWrites;

    public SqliteGameStore(string file, ChangeHub hub, TimeSpan checkpointInterval, long walLimitBytes, GameMetrics? metrics = null)
        : base(metrics)
    {
        walFile = file + "-wal";
        foreach (var own in new[] { file, walFile, file + "-shm" })
        {
            if (own == file || File.Exists(own)) Settings.ServerFolders.KeepPrivate(own);
        }
        this.checkpointInterval = checkpointInterval > TimeSpan.Zero ? checkpointInterval : TimeSpan.FromSeconds(1);
        this.walLimitBytes = walLimitBytes;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.hub = hub;
        // Started without the creator's execution context: the writer belongs to the store, not to whoever made it.
        new Thread(WriteLoop) { IsBackground = true, Name = "Database writer" }.UnsafeStart();
        checkpointing = Task.Run(CheckpointLoopAsync);
    }

    /// <summary>
    /// Copies the write-ahead log into the database file every interval, without holding up writers. Readers that
    /// are always busy can keep the log from starting over, so it would grow without end under steady writes:
    /// once it is larger than its limit, the next checkpoint takes the writers' turn, waits for the readers of
    /// old versions to finish and truncates the log.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        using var ticks = new PeriodicTimer(checkpointInterval);
        try
        {
            while (await ticks.WaitForNextTickAsync(closing.Token))
            {
                try
                {
                    if (WalBytes() > walLimitBytes && Environment.TickCount64 >= nextTruncateMs)
                    {
                        // A reader still on an old version keeps it from finishing: leave the writers alone for a while.
                        if (!await TruncateWalAsync(closing.Token)) nextTruncateMs = Environment.TickCount64 + 1000;
                        continue;
                    }
                    await using var connection = new SqliteConnection(connectionString);
                    await connection.OpenAsync(closing.Token);
                    await connection.ExecuteAsync("PRAGMA wal_checkpoint(PASSIVE)");
                }
                catch (SqliteException)
                {
                    // Busy or interrupted: the next tick copies what is left.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private long WalBytes()
    {
        try
        {
            return new FileInfo(walFile) is { Exists: true } wal ? wal.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Copies the whole log and empties it, in the writers' turn; false when a reader kept it from finishing.</summary>
    private async Task<bool> TruncateWalAsync(CancellationToken cancellation)
    {
        await writeTurn.WaitAsync(cancellation);
        try
        {
            var connection = await WriteConnectionAsync(cancellation);
            // Wait a moment for readers of older versions rather than giving up at once, but never long.
            await connection.ExecuteAsync("PRAGMA busy_timeout = 100");
            try
            {
                return await connection.QueryFirstAsync<int>("PRAGMA wal_checkpoint(TRUNCATE)") == 0;
            }
            finally
            {
                await connection.ExecuteAsync("PRAGMA busy_timeout = 0");
            }
        }
        finally
        {
            writeTurn.Release();
        }
    }

    public override Task<T> WriteAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken cancellation)
    {
        var write = new QueuedWrite<T>(work, cancellation);
        Interlocked.Increment(ref waiting);
        if (!queue.Writer.TryWrite(write))
        {
            Interlocked.Decrement(ref waiting);
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        return Space is { } space ? space.WatchAsync(write.Task) : write.Task;
    }

    /// <summary>
    /// The writes, one group after another, on a thread of their own. Their database work is synchronous anyway,
    /// and a writer that took its turns from the thread pool would wait in its queue behind the very requests it
    /// holds up whenever the server is busy.
    /// </summary>
    private void WriteLoop()
    {
        try
        {
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                try
                {
                    CommitGroupAsync().GetAwaiter().GetResult();
                }
                catch (Exception)
                {
                    // CommitGroupAsync has failed every write it took; the loop goes on with the next ones.
                }
            }
            writing.TrySetResult();
        }
        catch (Exception error)
        {
            writing.TrySetException(error);
        }
    }

    /// <summary>
    /// Takes the writes waiting now (at most <see cref="MaxGroup"/>, for at most <see cref="MaxGroupTime"/>; more
    /// and for longer when a burst has queued more than that, see <see cref="GroupBound"/>),
    /// runs each in its own savepoint of one transaction and commits them together.
    /// </summary>
    private async Task CommitGroupAsync()
    {
        if (!TryTake(out var first)) return;
        var queued = Volatile.Read(ref waiting);
        var bound = GroupBound(queued);
        var taken = new List<QueuedWrite>(Math.Min(bound.Writes, queued + 1)) { first };
        var stored = new List<QueuedWrite>(taken.Capacity);
        try
        {
            await using var scope = await BeginWriteAsync(CancellationToken.None);
            var started = Stopwatch.GetTimestamp();
            for (var write = first; write is not null; write = NextOfGroup(taken, started, bound))
            {
                if (write.IsCancelled)
                {
                    write.Cancel();
                    continue;
                }
                // The first write needs no savepoint: when it fails, the whole transaction holds nothing else.
                var alone = stored.Count == 0;
                if (!alone) await ExecuteAsync(scope, "SAVEPOINT queued_write");
                try
                {
                    write.StartedAt = Stopwatch.GetTimestamp();
                    await write.RunAsync(this, scope);
                    if (!alone) await ExecuteAsync(scope, "RELEASE SAVEPOINT queued_write");
                    stored.Add(write);
                }
                catch (Exception error)
                {
                    write.Fail(error);
                    if (alone)
                    {
                        await scope.Transaction.RollbackAsync();
                        return;
                    }
                    await ExecuteAsync(scope, "ROLLBACK TO SAVEPOINT queued_write; RELEASE SAVEPOINT queued_write");
                }
            }
            await scope.Transaction.CommitAsync();
            foreach (var write in stored)
            {
                Metrics?.WriteWaited(write.QueuedAt, write.StartedAt);
                Metrics?.WriteTook(write.StartedAt);
            }
        }
        catch (Exception error)
        {
            // Nothing of the group was stored.
            foreach (var write in taken) write.Fail(error);
            throw;
        }

        try
        {
            var changes = new List<GameChange>();
            var seen = new HashSet<GameChange>();
            // The writes ran in this order on one connection: a later one's version of a record is the committed one.
            var versions = new CommittedVersions();
            foreach (var write in stored)
            {
                changes.AddRange(write.Written.Changes.Where(seen.Add));
                versions.Follow(write.Written.Versions, write.Written.ChangedUsers);
            }
            if (changes.Count > 0)
            {
                Space?.Stored();
                hub.Publish(changes, versions);
            }
        }
        finally
        {
            foreach (var write in stored) write.Succeed();
        }
    }

    private bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out QueuedWrite? write)
    {
        if (!queue.Reader.TryRead(out write)) return false;
        Interlocked.Decrement(ref waiting);
        return true;
    }

    /// <summary>How large and how long a group may grow, for <paramref name="waiting"/> writes queued when it starts.</summary>
    internal static (int Writes, TimeSpan Time) GroupBound(int waiting)
    {
        if (waiting < MaxGroup) return (MaxGroup, MaxGroupTime);
        var writes = Math.Min(MaxBurstGroup, waiting + 1);
        var time = MaxGroupTime * ((double)writes / MaxGroup);
        return (writes, time < MaxBurstGroupTime ? time : MaxBurstGroupTime);
    }

    /// <summary>The next waiting write, while the group is small and young enough; null ends the group.</summary>
    private QueuedWrite? NextOfGroup(List<QueuedWrite> taken, long started, (int Writes, TimeSpan Time) bound)
    {
        if (taken.Count >= bound.Writes || Stopwatch.GetElapsedTime(started) >= bound.Time || !TryTake(out var write)) return null;
        taken.Add(write);
        return write;
    }

    private static Task ExecuteAsync(WriteScope scope, string sql) =>
        scope.Connection.ExecuteAsync(sql, transaction: scope.Transaction);

    protected override string LockClause => "";

    protected override string TodaySql => "(CAST(strftime('%s', 'now') AS INTEGER) / 86400)";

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
            return new WriteScope(preparedWrites!, transaction, () =>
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

    private async Task<SqliteConnection> WriteConnectionAsync(CancellationToken cancellation)
    {
        if (writeConnection is { State: System.Data.ConnectionState.Open }) return writeConnection;
        preparedWrites?.Dispose();
        writeConnection?.Dispose();
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellation);
        // WAL lets readers go on while a write commits; NORMAL syncs at checkpoints, which WAL keeps safe.
        // Checkpoints (and their disk syncs) run beside the writes, not inside whichever commit fills the log.
        // The pages the writes touch stay in memory (a larger cache, the file mapped) rather than read back each time.
        await connection.ExecuteAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA wal_autocheckpoint = 0;"
            + $" PRAGMA journal_size_limit = {walLimitBytes}; PRAGMA cache_size = -32768; PRAGMA mmap_size = 268435456;");
        writeConnection = connection;
        preparedWrites = new PreparedCommands(connection);
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writing.Task;
        await closing.CancelAsync();
        await checkpointing;
        closing.Dispose();
        preparedWrites?.Dispose();
        if (writeConnection is not null) await writeConnection.DisposeAsync();
        using (var pooled = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(pooled);
        writeTurn.Dispose();
    }

    /// <summary>A write waiting for its turn on the write connection, and the answer its caller awaits.</summary>
    private abstract class QueuedWrite
    {
        public abstract bool IsCancelled { get; }

        public abstract bool IsDone { get; }

        public WrittenChanges Written { get; protected set; } = WrittenChanges.Nothing;

        public long QueuedAt { get; } = Stopwatch.GetTimestamp();

        public long StartedAt { get; set; }

        public abstract Task RunAsync(SqliteGameStore store, WriteScope scope);

        public abstract void Succeed();

        public abstract void Fail(Exception error);

        public abstract void Cancel();
    }

    private sealed class QueuedWrite<T>(Func<IGameWriter, Task<T>> work, CancellationToken cancellation) : QueuedWrite
    {
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;

        public Task<T> Task => answer.Task;

        public override bool IsCancelled => cancellation.IsCancellationRequested;

        public override bool IsDone => answer.Task.IsCompleted;

        public override async Task RunAsync(SqliteGameStore store, WriteScope scope)
        {
            (result, Written) = await store.RunTrackedAsync(scope, work);
        }

        public override void Succeed() => answer.TrySetResult(result);

        public override void Fail(Exception error) => answer.TrySetException(error);

        public override void Cancel() => answer.TrySetCanceled(cancellation);
    }
}
