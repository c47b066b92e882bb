/*
 * Holds the reads and writes that both SQL stores share; a subclass supplies the connections, the
 * lock clause, the day expression and the few statements that differ. Reads open a connection of
 * their own. A write goes through WriteAsync, which opens a scope, runs the caller's work on a
 * Writer, adds the day's match count, holds the pushes, commits and then announces. While the work
 * runs, the Writer gathers what changed and which record versions it leaves, and the steps around
 * the commit depend on both. Saving a battle compares two rows and writes just the columns that
 * differ.
 */
using Game.Contracts;
using System.Data.Common;
using Dapper;
using Game.Server.Hosting;
using Game.Server.Live;

namespace Game.Server.Storage;

/// <summary>
/// The SQL the two databases share. Table and column names are quoted because the API's camelCase names are
/// the column names; every value travels as a parameter. Timestamps are Unix milliseconds of the server's clock.
/// </summary>
internal abstract partial class SqlGameStore(GameMetrics? metrics) : IGameStore
{
    /// <summary>How many rows the day's count of decided matches is spread over.</summary>
    private const int MatchDayParts = 16;

    /// <summary>Where the database time of each write is recorded; none in tests that build a store alone.</summary>
    protected GameMetrics? Metrics { get; } = metrics;

    /// <summary>Turns a write refused for want of space into STORAGE_FULL; none in tests that build a store alone.</summary>
    public StorageSpace? Space { get; init; }

    /// <summary>
    /// Needs the aliases b, su and du of BattleSource. While a battle has no defender the du
    /// columns are NULL, apart from defender_is_bot, which COALESCE turns into FALSE.
    /// </summary>
    internal const string BattleColumns = """
        b.id, b.seed, b."battleCode", b."timeTaken", b."attackComplete", b."gameComplete", b."hitTargets",
        b."defendedTargets", b.shooter_id, b.defender_id, b."shooterReady", b."defenderReady", b."shooterMisses",
        b."defenderMisses", b.shooter_lastseen, b.defender_lastseen, b.shooter_quit, b.defender_quit,
        b.result_recorded, b.shooter_entered, b.defender_entered, b.created_at, b.updated_at, b.ready_seats_swapped,
        b.shooter_shots, b.defender_shots, b.turn_started_at, b.ranked,
        su.username AS shooter_username, su.wins AS shooter_wins, su.losses AS shooter_losses,
        su.last_seen AS shooter_user_seen,
        du.username AS defender_username, du.wins AS defender_wins, du.losses AS defender_losses,
        du.last_seen AS defender_user_seen,
        su.is_bot AS shooter_is_bot, COALESCE(du.is_bot, FALSE) AS defender_is_bot,
        su.rating AS shooter_rating, su.rating_deviation AS shooter_rating_deviation,
        du.rating AS defender_rating, du.rating_deviation AS defender_rating_deviation
        """;

    internal const string BattleSource = """
        battles b JOIN users su ON su.id = b.shooter_id LEFT JOIN users du ON du.id = b.defender_id
        """;

    internal const string UserColumns = "u.id, u.username, u.password_hash, u.wins, u.losses, u.last_seen, u.created_at, u.is_bot, u.token_generation, u.rating, u.rating_deviation, u.volatility, u.banned_at, u.ban_reason";

    /// <summary>The columns a write may change, with how to read each from a row; only changed ones are written.</summary>
    private static readonly ChangeableColumn[] ChangeableColumns =
    [
        Column("\"timeTaken\"", b => b.TimeTaken),
        Column("\"attackComplete\"", b => b.AttackComplete),
        Column("\"gameComplete\"", b => b.GameComplete),
        Column("\"hitTargets\"", b => b.HitTargets),
        Column("\"defendedTargets\"", b => b.DefendedTargets),
        Column("defender_id", b => b.DefenderId),
        Column("\"shooterReady\"", b => b.ShooterReady),
        Column("\"defenderReady\"", b => b.DefenderReady),
        Column("\"shooterMisses\"", b => b.ShooterMisses),
        Column("\"defenderMisses\"", b => b.DefenderMisses),
        Column("shooter_lastseen", b => b.ShooterLastseen),
        Column("defender_lastseen", b => b.DefenderLastseen),
        Column("shooter_quit", b => b.ShooterQuit),
        Column("defender_quit", b => b.DefenderQuit),
        Column("result_recorded", b => b.ResultRecorded),
        Column("shooter_entered", b => b.ShooterEntered),
        Column("defender_entered", b => b.DefenderEntered),
        Column("updated_at", b => b.UpdatedAt),
        Column("shooter_shots", b => b.ShooterShots),
        Column("defender_shots", b => b.DefenderShots),
        Column("turn_started_at", b => b.TurnStartedAt),
        Column("ranked", b => b.Ranked),
    ];

    /// <summary>A changeable column: compared without boxing, boxed only when it changed and is written.</summary>
    private sealed record ChangeableColumn(string Column, Func<BattleRow, object?> Read, Func<BattleRow, BattleRow, bool> Same);

    /// <summary>
    /// Both delegates are built on the same read function, so the value compared and the value
    /// written come from the same property. T is inferred from that function, which lets the
    /// comparison use the typed comparer.
    /// </summary>
    private static ChangeableColumn Column<T>(string column, Func<BattleRow, T> read) =>
        new(column, b => read(b), (a, b) => EqualityComparer<T>.Default.Equals(read(a), read(b)));

    /// <summary>
    /// The name at position i belongs to ChangeableColumns[i], "c0" to the first. This field must
    /// stay below that array: static fields are initialised in the order they are written, and the
    /// array would still be null here otherwise.
    /// </summary>
    private static readonly string[] ParameterNames = [.. ChangeableColumns.Select((_, i) => "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    // The UPDATE of each set of changed columns (bit i = ChangeableColumns[i]): a write changes one of a few sets.
    private static readonly StatementTexts<long> Updates = new();

    private static string UpdateText(long changed) =>
        $"UPDATE battles SET {string.Join(", ", ChangeableColumns.Select((c, i) => (c.Column, i)).Where(c => (changed & (1L << c.i)) != 0).Select(c => $"{c.Column} = @{ParameterNames[c.i]}"))} WHERE id = @id";

    /// <summary>
    /// Kept per store, not static, because the text contains LockClause, which the subclass
    /// decides.
    /// </summary>
    private readonly StatementTexts<string> lockingSelects = new();

    static SqlGameStore()
    {
        // Lets Dapper fill PasswordHash from password_hash. The setting holds for the whole
        // process, and it is made here so that it is in place before a store runs its first query.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    public abstract Task MigrateAsync(CancellationToken cancellation);

    /// <summary>
    /// The caller owns the connection and disposes it, as the reads here do with "await using".
    /// </summary>
    protected abstract Task<DbConnection> OpenReadAsync(CancellationToken cancellation);

    /// <summary>Opens the connection and transaction of one write; disposing the scope ends both.</summary>
    protected abstract Task<WriteScope> BeginWriteAsync(CancellationToken cancellation);

    /// <summary>The clause that locks the selected battle rows until the transaction ends.</summary>
    protected abstract string LockClause { get; }

    /// <summary>
    /// Decides whether InsertUserAsync answers null or lets the error through. It should accept
    /// unique violations alone, because whatever it accepts is reported to the caller as a refused
    /// duplicate.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException error);

    /// <summary>Today's number of days since 1970 by the database's clock (UTC).</summary>
    protected abstract string TodaySql { get; }

    public async Task<IReadOnlyList<UserRow>> FindUsersByNameAsync(string part, int limit, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        // Escapes the wildcards so that they match as plain characters: "a_b" becomes "%a\_b%".
        // The backslash has to be replaced first, or the ones added for % and _ would be doubled
        // and lose their effect. An empty part gives "%%", which matches any name, up to the
        // limit.
        var pattern = "%" + part.ToLowerInvariant().Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal) + "%";
        var sql = $"SELECT {UserColumns} FROM users u WHERE lower(u.username) LIKE @pattern ESCAPE '\\' ORDER BY u.id LIMIT @limit";
        return (await connection.QueryAsync<UserRow>(new CommandDefinition(sql, new { pattern, limit }, cancellationToken: cancellation))).AsList();
    }

    public async Task<StoreCounts> CountAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        // Today's matches are the sum of two tables: the day's row in match_days and the parts
        // that CountDecidedMatchesAsync writes. Each has its own COALESCE, since a day without
        // rows gives NULL, and NULL plus a number would be NULL. The day comes from TodaySql in
        // both places, so reading and counting agree on when a day begins.
        return await connection.QuerySingleAsync<StoreCounts>(new CommandDefinition($"""
            SELECT
              (SELECT COUNT(*) FROM users WHERE is_bot = FALSE AND id <> {Caller.GuestId}) AS Players,
              (SELECT COUNT(*) FROM users WHERE banned_at IS NOT NULL AND is_bot = FALSE) AS Banned,
              (SELECT COUNT(*) FROM battles) AS Battles,
              COALESCE((SELECT matches FROM match_days WHERE day = {TodaySql}), 0)
                + COALESCE((SELECT SUM(matches) FROM match_day_parts WHERE day = {TodaySql}), 0) AS MatchesToday
            """, cancellationToken: cancellation));
    }

    public async Task<IReadOnlyList<AuditEntry>> ListAuditAsync(int limit, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        return (await connection.QueryAsync<AuditEntry>(new CommandDefinition(
            "SELECT id, at, operator, command, outcome FROM admin_audit ORDER BY id DESC LIMIT @limit", new { limit }, cancellationToken: cancellation))).AsList();
    }

    public async Task<IReadOnlyList<SeasonStanding>> ListStandingsAsync(int seasonId, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        return (await connection.QueryAsync<SeasonStanding>(new CommandDefinition(
            "SELECT season_id, rank, user_id, username, wins, losses, rating FROM season_standings WHERE season_id = @seasonId ORDER BY rank",
            new { seasonId }, cancellationToken: cancellation))).AsList();
    }

    /// <summary>The statement that moves the users' id counter past a row inserted with its own id; null where that happens by itself.</summary>
    protected virtual string? AfterUserWithIdSql => null;

    /// <summary>The statement that makes registrations take turns until the transaction ends; null where writes already do.</summary>
    protected virtual string? RegistrationLockSql => null;

    /// <summary>Makes the changes known once the transaction has committed; the places the write held are settled by then.</summary>
    protected virtual void AnnounceAfterCommit(IReadOnlyCollection<GameChange> changes, HeldPushes held)
    {
    }

    /// <summary>
    /// The condition is placed behind the alias u, so the filter has to be built on
    /// FilterColumns.Users or be SqlFilter.All.
    /// </summary>
    public async Task<IReadOnlyList<UserRow>> ListUsersAsync(SqlFilter filter, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var sql = $"SELECT {UserColumns} FROM users u WHERE {filter.Sql} ORDER BY u.id";
        return (await connection.QueryAsync<UserRow>(new CommandDefinition(sql, filter.Parameters, cancellationToken: cancellation))).AsList();
    }

    /// <summary>
    /// The bound is inclusive. A user who was never stamped has a NULL last_seen, which no
    /// comparison matches, and is left out.
    /// </summary>
    public async Task<IReadOnlyList<UserRow>> ListUsersSeenSinceAsync(long sinceMs, int limit, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        // House bots keep their stamps like every device but are not counted among the people online.
        var sql = $"SELECT {UserColumns} FROM users u WHERE u.last_seen >= @since AND u.is_bot = FALSE ORDER BY u.id LIMIT @limit";
        return (await connection.QueryAsync<UserRow>(new CommandDefinition(sql, new { since = sinceMs, limit }, cancellationToken: cancellation))).AsList();
    }

    public async Task<UserRow?> FindUserAsync(int id, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var sql = $"SELECT {UserColumns} FROM users u WHERE u.id = @id";
        return await connection.QuerySingleOrDefaultAsync<UserRow>(new CommandDefinition(sql, new { id }, cancellationToken: cancellation));
    }

    /// <summary>
    /// The filter has to use the battle aliases of BattleSource, as FilterColumns.Battles does. No
    /// limit applies here; the overload below takes one.
    /// </summary>
    public async Task<IReadOnlyList<BattleRow>> ListBattlesAsync(SqlFilter filter, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var sql = $"SELECT {BattleColumns} FROM {BattleSource} WHERE {filter.Sql} ORDER BY b.id";
        return await BattleRowReader.ListAsync(connection, new CommandDefinition(sql, filter.Parameters, cancellationToken: cancellation));
    }

    public async Task<IReadOnlyList<BattleRow>> ListBattlesAsync(SqlFilter filter, int limit, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        // Works on a copy, so the limit doesn't end up in the caller's filter. Its name,
        // pageLimit, stays clear of the generated f0, f1 and so on.
        var parameters = new DynamicParameters(filter.Parameters);
        parameters.Add("pageLimit", limit);
        var sql = $"SELECT {BattleColumns} FROM {BattleSource} WHERE {filter.Sql} ORDER BY b.id LIMIT @pageLimit";
        return await BattleRowReader.ListAsync(connection, new CommandDefinition(sql, parameters, cancellationToken: cancellation));
    }

    public async Task<BattleRow?> FindBattleAsync(int id, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var sql = $"SELECT {BattleColumns} FROM {BattleSource} WHERE b.id = @id";
        return await BattleRowReader.FindAsync(connection, new CommandDefinition(sql, new { id }, cancellationToken: cancellation));
    }

    public async Task<string> ReadStoreIdAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        // Expects exactly one row in store_identity; none or several make the query throw.
        return await connection.QuerySingleAsync<string>(new CommandDefinition("SELECT id FROM store_identity", cancellationToken: cancellation));
    }

    internal const string ArchiveColumns = """
        a.battle_id, a.seed, a.shooter_id, a.defender_id, a.winner_id, a.ranked, a.time_taken, a.hit_targets,
        a.defended_targets, a.shooter_shots, a.defender_shots, a.decided_at, a.decided_by,
        a.shooter_rating_before, a.shooter_rating_after, a.defender_rating_before, a.defender_rating_after
        """;

    /// <summary>
    /// The player names come from users at the time of reading, so a later rename shows in old
    /// duels, and a name is NULL where no user row is left. Duels decided in the same millisecond
    /// are ordered by battle id, which keeps the list stable between calls.
    /// </summary>
    public async Task<IReadOnlyList<ArchivedDuel>> ListArchivedDuelsAsync(int userId, int limit, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var sql = $"""
            SELECT {ArchiveColumns}, su.username AS shooter_username, du.username AS defender_username
            FROM duel_archive a LEFT JOIN users su ON su.id = a.shooter_id LEFT JOIN users du ON du.id = a.defender_id
            WHERE a.shooter_id = @userId OR a.defender_id = @userId
            ORDER BY a.decided_at DESC, a.battle_id DESC LIMIT @limit
            """;
        return (await connection.QueryAsync<ArchivedDuel>(new CommandDefinition(sql, new { userId, limit }, cancellationToken: cancellation))).AsList();
    }

    public async Task<ArchivedDuel?> FindArchivedDuelAsync(int battleId, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var sql = $"""
            SELECT {ArchiveColumns}, su.username AS shooter_username, du.username AS defender_username
            FROM duel_archive a LEFT JOIN users su ON su.id = a.shooter_id LEFT JOIN users du ON du.id = a.defender_id
            WHERE a.battle_id = @battleId
            """;
        return await connection.QuerySingleOrDefaultAsync<ArchivedDuel>(new CommandDefinition(sql, new { battleId }, cancellationToken: cancellation));
    }

    /// <summary>
    /// Returns the battles this user looked up at or after sinceMs, as RecordRoomLookupsAsync
    /// stored them.
    /// </summary>
    public async Task<IReadOnlySet<int>> RoomLookupsAsync(int userId, long sinceMs, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var ids = await connection.QueryAsync<int>(new CommandDefinition(
            "SELECT battle_id FROM room_lookups WHERE user_id = @userId AND looked_up_at >= @sinceMs",
            new { userId, sinceMs }, cancellationToken: cancellation));
        return ids.ToHashSet();
    }

    /// <summary>One transaction per write.</summary>
    public virtual Task<T> WriteAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken cancellation) =>
        Space is { } space ? space.WatchAsync(WriteAloneAsync(work, cancellation)) : WriteAloneAsync(work, cancellation);

    /// <summary>
    /// Runs the work in a transaction of its own. When the work or the commit throws, the scope is
    /// disposed without a completed commit, the error goes to the caller, and neither Committed nor
    /// AnnounceAfterCommit is reached.
    /// </summary>
    private async Task<T> WriteAloneAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken cancellation)
    {
        WrittenChanges written;
        T result;
        // Declared outside the scope because it is still needed after the commit, when the changes
        // are announced. Its disposal at the end of the method also covers a write that failed.
        using var held = new HeldPushes();
        // Taken before the scope opens, as opening it may mean waiting for another write. The wait
        // and the time of the write itself are reported separately.
        var queuedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        await using (var scope = await BeginWriteAsync(cancellation))
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Metrics?.WriteWaited(queuedAt, started);
            (result, written) = await RunTrackedAsync(scope, work);
            // The rows are still locked: no later write of these records can commit before this one.
            HoldPushes(written.Versions, held);
            // The order around this line matters: pushes are held before the commit, while other
            // writers are still kept out, and marked as committed once it has succeeded. Marking
            // them earlier would vouch for versions that the database might still refuse.
            await scope.Transaction.CommitAsync(cancellation);
            held.Committed(written.Versions);
            Metrics?.WriteTook(started);
        }
        // Runs after the scope has ended, so the connection is given back before anyone is told. A
        // write that recorded no change, such as a new password hash or an audit entry alone,
        // announces nothing.
        if (written.Changes.Count > 0)
        {
            Space?.Stored();
            AnnounceAfterCommit(written.Changes, held);
        }
        return result;
    }

    /// <summary>Just before the commit, with the rows still locked: where the live feeds wait for this write's versions.</summary>
    protected virtual void HoldPushes(CommittedVersions versions, HeldPushes held)
    {
    }

    /// <summary>Runs one write's work inside an open transaction: its result, what it changed and the records as it left them.</summary>
    protected async Task<(T Result, WrittenChanges Written)> RunTrackedAsync<T>(WriteScope scope, Func<IGameWriter, Task<T>> work)
    {
        // Each call gets a new Writer, so changes and versions belong to this work alone.
        // Committing is left to the caller.
        var writer = new Writer(this, scope);
        var result = await work(writer);
        // Comes after the work, when the number of decided matches is final, and inside the same
        // transaction, so the count and the results are committed or rolled back together.
        await writer.CountDecidedMatchesAsync();
        return (result, new WrittenChanges(writer.Changes, writer.Versions, writer.ChangedUsers));
    }

    /// <summary>What one write changed, and the records as it left them.</summary>
    protected sealed record WrittenChanges(IReadOnlyCollection<GameChange> Changes, CommittedVersions Versions, bool ChangedUsers)
    {
        public static WrittenChanges Nothing { get; } = new([], CommittedVersions.None, false);
    }

    /// <summary>The connection and transaction of one write; <c>end</c> gives back whatever the database held for it.</summary>
    protected sealed class WriteScope(DbConnection connection, DbTransaction transaction, Func<ValueTask> end) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public DbTransaction Transaction { get; } = transaction;

        public async ValueTask DisposeAsync()
        {
            // Disposing a transaction that was not committed rolls it back. The finally block
            // makes sure that end runs even if this throws; the scope doesn't dispose the
            // connection itself, so giving it back is up to end.
            try
            {
                await Transaction.DisposeAsync();
            }
            finally
            {
                await end();
            }
        }
    }

    private sealed class Writer(SqlGameStore store, WriteScope scope) : IGameWriter
    {
        /// <summary>
        /// A set, so a battle saved twice in one write is announced once. ReadBattleAsync also asks
        /// it whether this write has touched a battle, which relies on equal GameChange values
        /// comparing as equal.
        /// </summary>
        private readonly HashSet<GameChange> changes = [];
        private int decidedMatches;
        /// <summary>
        /// The part of the day's count this write adds to, set by its first result and meaningful
        /// only while decidedMatches is above 0.
        /// </summary>
        private int matchDayPart;

        public IReadOnlyCollection<GameChange> Changes => changes;

        /// <summary>
        /// Methods here report Known when they hold the row as the transaction leaves it, and
        /// Unknown when a battle changed but its full row is not at hand.
        /// </summary>
        public CommittedVersions Versions { get; } = new();

        /// <summary>
        /// Battle rows carry their players' names, wins, losses, ratings and last-seen stamps. Once
        /// this is set, a battle row read earlier in the write may be outdated, and SaveBattleAsync
        /// no longer treats it as known.
        /// </summary>
        public bool ChangedUsers { get; private set; }

        /// <summary>
        /// Keeps three records in step: the change to announce, the flag for SaveBattleAsync and
        /// the versions. A new method that changes user data shown in battle rows has to call it.
        /// </summary>
        private void UsersChanged()
        {
            changes.Add(GameChange.Users);
            ChangedUsers = true;
            Versions.UsersChanged();
        }

        private DbConnection Connection => scope.Connection;

        /// <summary>
        /// Ties each statement to the scope's transaction; SQLite's provider refuses a command
        /// without it while a transaction is open on the connection. No cancellation token is
        /// passed, so cancelling acts on opening the scope and on the commit, not on a statement in
        /// between.
        /// </summary>
        private CommandDefinition Command(string sql, object? parameters = null) =>
            new(sql, parameters, scope.Transaction);

        public Task<UserRow?> FindUserAsync(int id) =>
            Connection.QuerySingleOrDefaultAsync<UserRow>(Command($"SELECT {UserColumns} FROM users u WHERE u.id = @id", new { id }));

        /// <summary>
        /// Returns the new id, or null when a unique constraint refuses the row. Other database
        /// errors go through to the caller and end the write.
        /// </summary>
        public async Task<int?> InsertUserAsync(string username, string passwordHash, long nowMs, bool isBot)
        {
            // A savepoint keeps the transaction usable after a refused duplicate (PostgreSQL aborts it otherwise).
            await Connection.ExecuteAsync(Command("SAVEPOINT insert_user"));
            try
            {
                var id = await Connection.ExecuteScalarAsync<int>(Command(
                    "INSERT INTO users (username, password_hash, wins, losses, created_at, is_bot, name_key) VALUES (@username, @passwordHash, 0, 0, @nowMs, @isBot, @nameKey) RETURNING id",
                    new { username, passwordHash, nowMs, isBot, nameKey = NameRule.Key(username) }));
                await Connection.ExecuteAsync(Command("RELEASE SAVEPOINT insert_user"));
                UsersChanged();
                return id;
            }
            catch (DbException error) when (store.IsUniqueViolation(error))
            {
                // Undoes just the failed insert; what the write did before the savepoint stays. No
                // user change is recorded, since none was made.
                await Connection.ExecuteAsync(Command("ROLLBACK TO SAVEPOINT insert_user"));
                return null;
            }
        }

        /// <summary>
        /// Answers false on a conflict with any unique constraint, be it the id or another one, and
        /// then changes nothing.
        /// </summary>
        public async Task<bool> InsertUserWithIdAsync(int id, string username, string passwordHash, long nowMs)
        {
            var added = await Connection.ExecuteAsync(Command("""
                INSERT INTO users (id, username, password_hash, wins, losses, created_at, is_bot, name_key)
                VALUES (@id, @username, @passwordHash, 0, 0, @nowMs, FALSE, @nameKey) ON CONFLICT DO NOTHING
                """, new { id, username, passwordHash, nowMs, nameKey = NameRule.Key(username) })) > 0;
            if (!added) return false;
            // Where ids come from a separate counter, inserting a chosen id doesn't move it, and a
            // later registration could be handed an id that is already in use.
            if (store.AfterUserWithIdSql is { } counterSql) await Connection.ExecuteAsync(Command(counterSql));
            UsersChanged();
            return true;
        }

        public async Task<bool> IsNameTakenAsync(string username)
        {
            // The lock has to come before the search. Without it, two registrations of the same
            // name could both search, find nothing and both go on; with it, the second waits for
            // the first to commit and then sees its row.
            if (store.RegistrationLockSql is { } lockSql) await Connection.ExecuteAsync(Command(lockSql));
            // Every user's name_key is its name's skeleton, refreshed at start for names stored before keys were; one
            // stored meanwhile in the old form (the trimmed name) is found by that and confirmed by the rule.
            var names = await Connection.QueryAsync<string>(Command("SELECT username FROM users WHERE name_key = @key OR name_key = @trimmed",
                new { key = NameRule.Key(username), trimmed = username.Trim() }));
            return names.Any(name => NameRule.SameName(name, username));
        }

        /// <summary>
        /// Brings stored keys in line with the current NameRule and returns how many rows needed
        /// it. A second run with the same rule finds them equal and returns 0. Names stay
        /// untouched, so no user change is recorded.
        /// </summary>
        public async Task<int> RefreshNameKeysAsync()
        {
            // Dapper reads the whole result into memory by default, so the reader is closed before
            // the updates below use the same connection. That also means the whole user table is
            // held in memory.
            var users = await Connection.QueryAsync<(int Id, string Username, string? NameKey)>(Command("SELECT id, username, name_key FROM users"));
            var refreshed = 0;
            foreach (var (id, username, nameKey) in users)
            {
                var key = NameRule.Key(username);
                if (key == nameKey) continue;
                await Connection.ExecuteAsync(Command("UPDATE users SET name_key = @key WHERE id = @id", new { id, key }));
                refreshed++;
            }
            return refreshed;
        }

        public Task SetPasswordHashAsync(int userId, string passwordHash) =>
            Connection.ExecuteAsync(Command("UPDATE users SET password_hash = @passwordHash WHERE id = @userId", new { userId, passwordHash }));

        /// <summary>
        /// False means that there is no such user. A stamp counts as a user change because battle
        /// rows show when their players were last seen.
        /// </summary>
        public async Task<bool> StampUserAsync(int userId, long nowMs)
        {
            var rows = await Connection.ExecuteAsync(Command("UPDATE users SET last_seen = @nowMs WHERE id = @userId", new { userId, nowMs }));
            if (rows > 0) UsersChanged();
            return rows > 0;
        }

        /// <summary>
        /// Adds 1 in the statement itself instead of reading the number first, so two revocations
        /// at the same time both count. The change recorded names this user, unlike the general one
        /// that UsersChanged adds.
        /// </summary>
        public async Task RevokeTokensAsync(int userId)
        {
            await Connection.ExecuteAsync(Command("UPDATE users SET token_generation = token_generation + 1 WHERE id = @userId", new { userId }));
            changes.Add(GameChange.TokensRevoked(userId));
        }

        /// <summary>
        /// First drops unranked duels decided before forgetBeforeMs, then adds this one. A battle
        /// archived a second time keeps its first entry. The rating columns are not part of the
        /// insert; NoteArchivedRatingAsync fills them in afterwards.
        /// </summary>
        public async Task ArchiveDuelAsync(ArchivedDuel duel, long forgetBeforeMs)
        {
            // Ranked duels are the players' match history and stay as long as the players do.
            await Connection.ExecuteAsync(Command("DELETE FROM duel_archive WHERE decided_at < @forgetBeforeMs AND ranked = FALSE", new { forgetBeforeMs }));
            await Connection.ExecuteAsync(Command("""
                INSERT INTO duel_archive (battle_id, seed, shooter_id, defender_id, winner_id, ranked, time_taken, hit_targets,
                  defended_targets, shooter_shots, defender_shots, decided_at, decided_by)
                VALUES (@BattleId, @Seed, @ShooterId, @DefenderId, @WinnerId, @Ranked, @TimeTaken, @HitTargets,
                  @DefendedTargets, @ShooterShots, @DefenderShots, @DecidedAt, @DecidedBy)
                ON CONFLICT (battle_id) DO NOTHING
                """, duel));
        }

        /// <summary>
        /// One statement serves either seat, as the ELSE branches write back what is there. With
        /// shooter 7 and defender 9, a call for user 7 fills the shooter's two columns and a later
        /// call for user 9 the defender's. The duel must be archived first, or no row matches and
        /// nothing is noted.
        /// </summary>
        public Task NoteArchivedRatingAsync(int battleId, int userId, double before, double after) =>
            Connection.ExecuteAsync(Command("""
                UPDATE duel_archive SET
                  shooter_rating_before = CASE WHEN shooter_id = @userId THEN @before ELSE shooter_rating_before END,
                  shooter_rating_after = CASE WHEN shooter_id = @userId THEN @after ELSE shooter_rating_after END,
                  defender_rating_before = CASE WHEN defender_id = @userId THEN @before ELSE defender_rating_before END,
                  defender_rating_after = CASE WHEN defender_id = @userId THEN @after ELSE defender_rating_after END
                WHERE battle_id = @battleId
                """, new { battleId, userId, before, after }));

        /// <summary>
        /// Counts the pair in either seating, from sinceMs on, that moment included.
        /// ArchiveDuelAsync's clean-up spares ranked duels, so it doesn't lower this number.
        /// </summary>
        public Task<int> CountRankedDuelsAsync(int firstUserId, int secondUserId, long sinceMs) =>
            Connection.ExecuteScalarAsync<int>(Command("""
                SELECT COUNT(*) FROM duel_archive a
                WHERE a.ranked = TRUE AND a.decided_at >= @sinceMs
                  AND ((a.shooter_id = @firstUserId AND a.defender_id = @secondUserId) OR (a.shooter_id = @secondUserId AND a.defender_id = @firstUserId))
                """, new { firstUserId, secondUserId, sinceMs }));

        public async Task AddResultAsync(int winnerId, int loserId)
        {
            // One statement for both rows, so two results of the same pair never lock them in opposite orders.
            await Connection.ExecuteAsync(Command("""
                UPDATE users SET
                  wins = wins + CASE WHEN id = @winnerId THEN 1 ELSE 0 END,
                  losses = losses + CASE WHEN id = @loserId THEN 1 ELSE 0 END
                WHERE id IN (@winnerId, @loserId)
                """, new { winnerId, loserId }));
            // The first result of a write picks the part, and later ones keep it, so a write locks
            // one row of the day's count. Winner 35 gives 35 % 16 = 3. Different winners thus
            // spread over up to 16 rows.
            if (decidedMatches++ == 0) matchDayPart = winnerId % MatchDayParts;
            UsersChanged();
        }

        /// <summary>
        /// Adds the write's decided matches to one part of the day's count, as the write's last statement: the part's
        /// row stays locked only from here to the commit. (One row for the day, locked from the result on, made the
        /// results of all matches wait for one another.)
        /// </summary>
        public async Task CountDecidedMatchesAsync()
        {
            if (decidedMatches == 0) return;
            // The first match of a day in this part inserts the row; later ones add to it. Adding
            // inside the statement keeps what other writes have counted meanwhile.
            await Connection.ExecuteAsync(Command($"""
                INSERT INTO match_day_parts (day, part, matches) VALUES ({store.TodaySql}, @matchDayPart, @decidedMatches)
                ON CONFLICT (day, part) DO UPDATE SET matches = match_day_parts.matches + @decidedMatches
                """, new { matchDayPart, decidedMatches }));
            // Starts the count afresh, so a second call in the same write adds nothing twice.
            decidedMatches = 0;
        }

        /// <summary>
        /// Name and key change in one statement because IsNameTakenAsync searches by the key.
        /// Unlike InsertUserAsync, this lets a unique violation through to the caller. False means
        /// that there is no such user.
        /// </summary>
        public async Task<bool> RenameUserAsync(int userId, string username)
        {
            var renamed = await Connection.ExecuteAsync(Command("UPDATE users SET username = @username, name_key = @nameKey WHERE id = @userId",
                new { userId, username, nameKey = NameRule.Key(username) })) > 0;
            if (renamed) UsersChanged();
            return renamed;
        }

        /// <summary>
        /// Passing null for bannedAtMs lifts a ban, since a player counts as banned while banned_at
        /// holds a value. Time and reason are written together, so the reason passed replaces the
        /// earlier one, null included.
        /// </summary>
        public async Task<bool> SetBanAsync(int userId, long? bannedAtMs, string? reason)
        {
            var changed = await Connection.ExecuteAsync(Command("UPDATE users SET banned_at = @bannedAtMs, ban_reason = @reason WHERE id = @userId",
                new { userId, bannedAtMs, reason })) > 0;
            if (changed) UsersChanged();
            return changed;
        }

        public async Task<int> ForgetUserAsync(int userId, int standInId, string standInName)
        {
            var battles = (await Connection.QueryAsync<int>(Command(
                "SELECT id FROM battles WHERE shooter_id = @userId OR defender_id = @userId", new { userId }))).AsList();
            await Connection.ExecuteAsync(Command("UPDATE battles SET shooter_id = @standInId WHERE shooter_id = @userId", new { userId, standInId }));
            await Connection.ExecuteAsync(Command("UPDATE battles SET defender_id = @standInId WHERE defender_id = @userId", new { userId, standInId }));
            await Connection.ExecuteAsync(Command("DELETE FROM room_lookups WHERE user_id = @userId", new { userId }));
            // The column names come from this fixed list, which is why they can be put into the
            // SQL text.
            foreach (var column in new[] { "shooter_id", "defender_id", "winner_id" })
                await Connection.ExecuteAsync(Command($"UPDATE duel_archive SET {column} = @standInId WHERE {column} = @userId", new { userId, standInId }));
            // Standings store the name itself, so it has to be overwritten here; deleting the user
            // row would not remove it.
            await Connection.ExecuteAsync(Command("UPDATE season_standings SET user_id = NULL, username = @standInName WHERE user_id = @userId",
                new { userId, standInName }));
            // Comes last, when the battles, lookups, duels and standings above no longer refer to
            // this user.
            await Connection.ExecuteAsync(Command("DELETE FROM users WHERE id = @userId", new { userId }));
            foreach (var id in battles)
            {
                changes.Add(GameChange.Battle(id));
                Versions.Unknown(id);
            }
            UsersChanged();
            return battles.Count;
        }

        public async Task<int> StandInAsync(string username, long nowMs)
        {
            // Never a player's: the name is longer than a registered name may be, and the row can take no token.
            if (await Connection.ExecuteScalarAsync<int?>(Command("SELECT id FROM users WHERE username = @username", new { username })) is { } id) return id;
            id = await Connection.ExecuteScalarAsync<int>(Command("""
                INSERT INTO users (username, password_hash, wins, losses, created_at, is_bot, name_key, banned_at, ban_reason)
                VALUES (@username, '!', 0, 0, @nowMs, TRUE, @nameKey, @nowMs, 'stands in for forgotten players') RETURNING id
                """, new { username, nowMs, nameKey = NameRule.Key(username) }));
            UsersChanged();
            return id;
        }

        /// <summary>
        /// Archives the standings and then resets the players, in that order, since a reset first
        /// would archive zeros. The id returned is that of the season just closed, together with
        /// the number of players archived.
        /// </summary>
        public async Task<(int SeasonId, int Archived)> StartSeasonAsync(long nowMs, Ratings.PlayerRating fresh)
        {
            var seasonId = await Connection.ExecuteScalarAsync<int>(Command("INSERT INTO seasons (ended_at) VALUES (@nowMs) RETURNING id", new { nowMs }));
            // Bots, the guest and players without a win or loss are left out. Equal ratings are
            // ordered by wins and then by the lower id, so no two players share a rank.
            var standings = (await Connection.QueryAsync<(int Id, string Username, int Wins, int Losses, double Rating)>(Command($"""
                SELECT id, username, wins, losses, rating FROM users
                WHERE is_bot = FALSE AND id <> {Caller.GuestId} AND (wins > 0 OR losses > 0)
                ORDER BY rating DESC, wins DESC, id
                """))).AsList();
            for (var rank = 0; rank < standings.Count; rank++)
            {
                var (id, username, wins, losses, rating) = standings[rank];
                // The loop counts from 0 and ranks from 1, hence rank + 1.
                await Connection.ExecuteAsync(Command("""
                    INSERT INTO season_standings (season_id, rank, user_id, username, wins, losses, rating)
                    VALUES (@seasonId, @rank, @id, @username, @wins, @losses, @rating)
                    """, new { seasonId, rank = rank + 1, id, username, wins, losses, rating }));
            }
            // Applies to bots and the guest as well. The WHERE clause skips rows that already hold
            // the fresh values, which saves writing users who haven't played.
            await Connection.ExecuteAsync(Command("""
                UPDATE users SET wins = 0, losses = 0, rating = @Rating, rating_deviation = @Deviation, volatility = @Volatility
                WHERE wins <> 0 OR losses <> 0 OR rating <> @Rating OR rating_deviation <> @Deviation OR volatility <> @Volatility
                """, fresh));
            UsersChanged();
            return (seasonId, standings.Count);
        }

        /// <summary>
        /// Joins the transaction of the command it describes, so if that write is rolled back, its
        /// entry goes too.
        /// </summary>
        public Task AuditAsync(long nowMs, string operatorName, string command, string outcome) =>
            Connection.ExecuteAsync(Command("INSERT INTO admin_audit (at, operator, command, outcome) VALUES (@nowMs, @operatorName, @command, @outcome)",
                new { nowMs, operatorName, command, outcome }));

        /// <summary>
        /// Writes rating, deviation and volatility together, as one PlayerRating. It counts as a
        /// user change because battle rows show their players' ratings.
        /// </summary>
        public async Task SetRatingAsync(int userId, Ratings.PlayerRating rating)
        {
            await Connection.ExecuteAsync(Command(
                "UPDATE users SET rating = @Rating, rating_deviation = @Deviation, volatility = @Volatility WHERE id = @userId",
                new { userId, rating.Rating, rating.Deviation, rating.Volatility }));
            UsersChanged();
        }

        /// <summary>
        /// Rows are selected in id order, so two writes locking the same battles take them in the
        /// same order and don't block each other crosswise. Filter values are parameters, so
        /// filters of the same shape share one cached text. The lambda is static and gets the lock
        /// clause as an argument instead of capturing the store.
        /// </summary>
        public async Task<IReadOnlyList<BattleRow>> LockBattlesAsync(SqlFilter filter) =>
            await BattleRowReader.ListAsync(Connection, Command(
                store.lockingSelects.Get(filter.Sql, store.LockClause,
                    static (where, lockClause) => $"SELECT {BattleColumns} FROM {BattleSource} WHERE {where} ORDER BY b.id{lockClause}"),
                filter.Parameters));

        public async Task<BattleRow?> ReadBattleAsync(int id)
        {
            var row = await BattleRowReader.FindAsync(Connection, Command($"SELECT {BattleColumns} FROM {BattleSource} WHERE b.id = @id", new { id }));
            // For a battle this write has changed, the fresh row replaces an Unknown version, as
            // after InsertBattleAsync; null then stands for a deleted one. A battle merely read is
            // not recorded, since this write made no new version of it.
            if (changes.Contains(GameChange.Battle(id))) Versions.Known(id, row);
            return row;
        }

        /// <summary>
        /// Shots, turn_started_at and ranked are not in the column list, so the database's defaults
        /// apply whatever the given row holds.
        /// </summary>
        public async Task<int> InsertBattleAsync(BattleRow battle)
        {
            var id = await Connection.ExecuteScalarAsync<int>(Command("""
                INSERT INTO battles (seed, "battleCode", "timeTaken", "attackComplete", "gameComplete", "hitTargets",
                  "defendedTargets", shooter_id, defender_id, "shooterReady", "defenderReady", "shooterMisses",
                  "defenderMisses", shooter_lastseen, defender_lastseen, shooter_quit, defender_quit, result_recorded,
                  shooter_entered, defender_entered, created_at, updated_at, ready_seats_swapped)
                VALUES (@Seed, @BattleCode, @TimeTaken, @AttackComplete, @GameComplete, @HitTargets,
                  @DefendedTargets, @ShooterId, @DefenderId, @ShooterReady, @DefenderReady, @ShooterMisses,
                  @DefenderMisses, @ShooterLastseen, @DefenderLastseen, @ShooterQuit, @DefenderQuit, @ResultRecorded,
                  @ShooterEntered, @DefenderEntered, @CreatedAt, @UpdatedAt, @ReadySeatsSwapped)
                RETURNING id
                """, battle));
            changes.Add(GameChange.Battle(id));
            // Unknown, because the given row has neither the new id nor the players' joined
            // columns. Reading the battle back with ReadBattleAsync makes it known.
            Versions.Unknown(id);
            return id;
        }

        /// <summary>
        /// Writes the difference between the two rows, so "stored" must be the row as it was read
        /// under lock in this transaction. A column that is equal in both is not written, even if
        /// the database holds something else by now.
        /// </summary>
        public async Task SaveBattleAsync(BattleRow stored, BattleRow next)
        {
            var parameters = new DynamicParameters();
            var changed = 0L;
            for (var i = 0; i < ChangeableColumns.Length; i++)
            {
                var column = ChangeableColumns[i];
                if (column.Same(next, stored)) continue;
                parameters.Add(ParameterNames[i], column.Read(next));
                // Bit and parameter share the index i. If just shooterMisses (8) and updated_at
                // (17) differ, the mask is 256 + 131072 = 131328, with the parameters c8 and c17.
                changed |= 1L << i;
            }
            // Two equal rows cause no statement, no change and no announcement.
            if (changed == 0) return;
            parameters.Add("id", next.Id);
            // The mask is the key of the cached text. UpdateText needs nothing else, so the second
            // argument is a mere 0 that the lambda ignores.
            await Connection.ExecuteAsync(Command(Updates.Get(changed, 0, static (columns, _) => UpdateText(columns)), parameters));
            changes.Add(GameChange.Battle(next.Id));
            // The saved row shows the players as read in this transaction: true unless a player was added or a user changed since.
            if (next.DefenderId == stored.DefenderId && !ChangedUsers) Versions.Known(next.Id, next);
            else Versions.Unknown(next.Id);
        }

        /// <summary>
        /// Removes the lookups first, so none is left pointing at a battle that is gone.
        /// </summary>
        public async Task DeleteBattleAsync(int id)
        {
            await Connection.ExecuteAsync(Command("DELETE FROM room_lookups WHERE battle_id = @id", new { id }));
            await Connection.ExecuteAsync(Command("DELETE FROM battles WHERE id = @id", new { id }));
            changes.Add(GameChange.Battle(id));
            // Known with null: the state after this write is certain, namely that there is no row.
            Versions.Known(id, null);
        }

        /// <summary>
        /// Clears lookups older than forgetBeforeMs, whoever made them, before adding new ones.
        /// Looking up a battle again, or naming it twice in the list, renews its time instead of
        /// failing. An empty list just cleans up.
        /// </summary>
        public async Task RecordRoomLookupsAsync(int userId, IEnumerable<int> battleIds, long nowMs, long forgetBeforeMs)
        {
            await Connection.ExecuteAsync(Command("DELETE FROM room_lookups WHERE looked_up_at < @forgetBeforeMs", new { forgetBeforeMs }));
            foreach (var battleId in battleIds)
            {
                await Connection.ExecuteAsync(Command("""
                    INSERT INTO room_lookups (user_id, battle_id, looked_up_at) VALUES (@userId, @battleId, @nowMs)
                    ON CONFLICT (user_id, battle_id) DO UPDATE SET looked_up_at = excluded.looked_up_at
                    """, new { userId, battleId, nowMs }));
            }
        }

        /// <summary>
        /// True once one of the pair's battles was entered, completed or quit by either side. Being
        /// ready is not enough here, whereas FindLastStartedBattleAsync goes by exactly that.
        /// </summary>
        public async Task<bool> PairHasPlayedAsync(int firstUserId, int secondUserId) =>
            await Connection.ExecuteScalarAsync<int>(Command($"""
                SELECT COUNT(*) FROM battles b
                WHERE {PairOf} AND (b.shooter_entered = TRUE OR b.defender_entered = TRUE
                  OR b."gameComplete" = TRUE OR b.shooter_quit = TRUE OR b.defender_quit = TRUE)
                """, new { firstUserId, secondUserId })) > 0;

        /// <summary>
        /// Either player being ready makes a battle count as started. Descending ids put the pair's
        /// newest such battle first.
        /// </summary>
        public Task<BattleRow?> FindLastStartedBattleAsync(int firstUserId, int secondUserId) =>
            BattleRowReader.FindAsync(Connection, Command($"""
                SELECT {BattleColumns} FROM {BattleSource}
                WHERE ((b.shooter_id = @firstUserId AND b.defender_id = @secondUserId)
                    OR (b.shooter_id = @secondUserId AND b.defender_id = @firstUserId))
                  AND (b."shooterReady" = TRUE OR b."defenderReady" = TRUE)
                ORDER BY b.id DESC
                """, new { firstUserId, secondUserId }));
        /// <summary>
        /// Looks for a battle of the pair in which nothing has happened yet: nobody entered, ready
        /// or gone, and nothing completed. A battle found here can't be one that makes
        /// PairHasPlayedAsync true, as its signs of play are all ruled out.
        /// </summary>
        public async Task<BattleRow?> FindPreparedRematchAsync(int firstUserId, int secondUserId) =>
            await BattleRowReader.FindAsync(Connection, Command($"""
                SELECT {BattleColumns} FROM {BattleSource}
                WHERE {PairOf} AND b.shooter_entered = FALSE AND b.defender_entered = FALSE
                  AND b."shooterReady" = FALSE AND b."defenderReady" = FALSE AND b."attackComplete" = FALSE
                  AND b."gameComplete" = FALSE AND b.shooter_quit = FALSE AND b.defender_quit = FALSE
                ORDER BY b.id DESC
                """, new { firstUserId, secondUserId }));

        /// <summary>
        /// Matches the pair in either seating. It needs the alias b and the parameters firstUserId
        /// and secondUserId, and its outer parentheses keep the OR apart from the AND conditions
        /// that follow it.
        /// </summary>
        private const string PairOf = """
            ((b.shooter_id = @firstUserId AND b.defender_id = @secondUserId) OR (b.shooter_id = @secondUserId AND b.defender_id = @firstUserId))
            """;

        /// <summary>
        /// An UPDATE for an id that no user has: it asks the database for a write without altering
        /// data, and a database that refuses writes, such as a read-only one, makes it throw. No
        /// change is recorded, so nothing is announced.
        /// </summary>
        public Task ProbeWriteAsync() =>
            Connection.ExecuteAsync(Command("UPDATE users SET last_seen = last_seen WHERE id = -1"));

        /// <summary>One clean-up removes at most this many battles, so no caller's write holds the store for long; the next takes the rest.</summary>
        private const int OldBattlesPerCleanUp = 500;

        /// <summary>
        /// Returns ids and deletes nothing. A battle qualifies when it was decided and last updated
        /// before decidedBefore, or when it has been idle since before idleBefore and its pair has
        /// no newer activity. With idleBefore 1000, a battle of 7 and 9 updated at 900 stays while
        /// another of theirs, in either seating, was updated at 1200. Without a defender there is
        /// no pair, so idleness alone decides.
        /// </summary>
        public async Task<IReadOnlyList<int>> FindOldBattlesAsync(SqlFilter filter, long decidedBefore, long idleBefore)
        {
            // A prepared rematch record is kept while its pair is still active in another battle.
            var sql = $"""
                SELECT b.id FROM battles b
                WHERE ({filter.Sql}) AND (
                  ((b."gameComplete" = TRUE OR b.shooter_quit = TRUE OR b.defender_quit = TRUE) AND b.updated_at < @decidedBefore)
                  OR (b.updated_at < @idleBefore AND NOT EXISTS (
                    SELECT 1 FROM battles o
                    WHERE o.id <> b.id AND o.updated_at >= @idleBefore AND b.defender_id IS NOT NULL
                      AND ((o.shooter_id = b.shooter_id AND o.defender_id = b.defender_id)
                        OR (o.shooter_id = b.defender_id AND o.defender_id = b.shooter_id)))))
                ORDER BY b.id LIMIT {OldBattlesPerCleanUp}
                """;
            // Copies the filter's parameters before adding the two time limits, so the caller's
            // filter can be used again unchanged.
            var parameters = new DynamicParameters(filter.Parameters);
            parameters.AddDynamicParams(new { decidedBefore, idleBefore });
            return (await Connection.QueryAsync<int>(Command(sql, parameters))).AsList();
        }
    }
}
