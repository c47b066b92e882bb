using Game.Contracts;

namespace Game.Server.Storage;

/// <summary>The game's users and battles, behind one interface for SQLite and PostgreSQL.</summary>
internal interface IGameStore
{
    /// <summary>Creates or migrates the schema.</summary>
    Task MigrateAsync(CancellationToken cancellation);

    Task<IReadOnlyList<UserRow>> ListUsersAsync(SqlFilter filter, CancellationToken cancellation);

    /// <summary>The players (no house bots) stamped since <paramref name="sinceMs"/>, at most <paramref name="limit"/> of them, by id.</summary>
    Task<IReadOnlyList<UserRow>> ListUsersSeenSinceAsync(long sinceMs, int limit, CancellationToken cancellation);

    Task<UserRow?> FindUserAsync(int id, CancellationToken cancellation);

    Task<IReadOnlyList<BattleRow>> ListBattlesAsync(SqlFilter filter, CancellationToken cancellation);

    /// <summary>The first <paramref name="limit"/> battles the filter selects, by id.</summary>
    Task<IReadOnlyList<BattleRow>> ListBattlesAsync(SqlFilter filter, int limit, CancellationToken cancellation);

    Task<BattleRow?> FindBattleAsync(int id, CancellationToken cancellation);

    /// <summary>One page of the players in the order of the board, with their ranks.</summary>
    Task<IReadOnlyList<BoardRow>> LeaderboardPageAsync(BoardOrder order, int limit, int offset, CancellationToken cancellation);

    /// <summary>The player's own row with its rank; null for the guest, a house bot or an unknown id.</summary>
    Task<BoardRow?> LeaderboardRowAsync(BoardOrder order, int userId, CancellationToken cancellation);

    /// <summary>True when a user's name is the same name as one with this key (<see cref="NameRule.Key"/>).</summary>
    Task<bool> NameKeyTakenAsync(string key, CancellationToken cancellation);
    /// <summary>The random name this database gave itself when it was created; tokens carry it.</summary>
    Task<string> ReadStoreIdAsync(CancellationToken cancellation);

    /// <summary>The user's archived duels, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<ArchivedDuel>> ListArchivedDuelsAsync(int userId, int limit, CancellationToken cancellation);

    /// <summary>One archived duel by its battle's id, or null.</summary>
    Task<ArchivedDuel?> FindArchivedDuelAsync(int battleId, CancellationToken cancellation);

    /// <summary>The private rooms the user looked up by their code since <paramref name="sinceMs"/>.</summary>
    Task<IReadOnlySet<int>> RoomLookupsAsync(int userId, long sinceMs, CancellationToken cancellation);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction that no other write can interleave with on the rows it
    /// locks. The changes it makes are announced to every server instance once the transaction commits; an
    /// exception rolls everything back and announces nothing.
    /// </summary>
    Task<T> WriteAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken cancellation);

    /// <summary>Users whose name holds <paramref name="part"/>, in any letter case, by id.</summary>
    Task<IReadOnlyList<UserRow>> FindUsersByNameAsync(string part, int limit, CancellationToken cancellation);

    /// <summary>Players, bans, battles on record and matches decided today, for the operator.</summary>
    Task<StoreCounts> CountAsync(CancellationToken cancellation);

    /// <summary>The operator's last commands, newest first.</summary>
    Task<IReadOnlyList<AuditEntry>> ListAuditAsync(int limit, CancellationToken cancellation);

    /// <summary>A past season's leaderboard as it stood when the season ended.</summary>
    Task<IReadOnlyList<SeasonStanding>> ListStandingsAsync(int seasonId, CancellationToken cancellation);
}

internal sealed class StoreCounts
{
    public long Players { get; set; }
    public long Banned { get; set; }
    public long Battles { get; set; }
    public long MatchesToday { get; set; }
}

internal sealed class AuditEntry
{
    public long Id { get; set; }
    public long At { get; set; }
    public string Operator { get; set; } = "";
    public string Command { get; set; } = "";
    public string Outcome { get; set; } = "";
}

internal sealed class SeasonStanding
{
    public long SeasonId { get; set; }
    public long Rank { get; set; }
    public long? UserId { get; set; }
    public string Username { get; set; } = "";
    public long Wins { get; set; }
    public long Losses { get; set; }
    public double Rating { get; set; }
}

/// <summary>The operations of one write transaction.</summary>
internal interface IGameWriter
{
    Task<UserRow?> FindUserAsync(int id);

    /// <summary>Adds a user (a house bot when <paramref name="isBot"/>) and returns its id; null when the name is taken.</summary>
    Task<int?> InsertUserAsync(string username, string passwordHash, long nowMs, bool isBot);

    /// <summary>
    /// Adds the user with this fixed id unless a user with that id or name is there already (another instance
    /// starting at the same moment); true when this write added it. Ids handed out later stay above it.
    /// </summary>
    Task<bool> InsertUserWithIdAsync(int id, string username, string passwordHash, long nowMs);

    /// <summary>
    /// True when a user already has this name once white space around both is set aside. Registrations take
    /// turns from here to the end of the transaction, so two of one name cannot both pass.
    /// </summary>
    Task<bool> IsNameTakenAsync(string username);

    Task SetPasswordHashAsync(int userId, string passwordHash);

    /// <summary>Sets every user's name_key to its name's key as the name rule makes it now; the number changed.</summary>
    Task<int> RefreshNameKeysAsync();

    Task<bool> StampUserAsync(int userId, long nowMs);

    Task AddResultAsync(int winnerId, int loserId);

    Task SetRatingAsync(int userId, Ratings.PlayerRating rating);
    /// <summary>
    /// Ends every token issued so far for the user (it may be gone already): its generation goes up, and once the
    /// write commits every instance forgets what it remembered of them and closes the user's sockets.
    /// </summary>
    Task RevokeTokensAsync(int userId);

    /// <summary>Reads and locks the battles the filter selects, by id.</summary>
    Task<IReadOnlyList<BattleRow>> LockBattlesAsync(SqlFilter filter);

    Task<BattleRow?> ReadBattleAsync(int id);

    Task<int> InsertBattleAsync(BattleRow battle);

    /// <summary>Writes the columns in which <paramref name="next"/> differs from <paramref name="stored"/>, the row as read.</summary>
    Task SaveBattleAsync(BattleRow stored, BattleRow next);

    Task DeleteBattleAsync(int id);

    /// <summary>Remembers that the user looked these rooms up by their code now; forgets look-ups older than <paramref name="forgetBeforeMs"/>.</summary>
    Task RecordRoomLookupsAsync(int userId, IEnumerable<int> battleIds, long nowMs, long forgetBeforeMs);

    /// <summary>True when the two have a battle in progress or decided: one either of them entered, or one decided.</summary>
    Task<bool> PairHasPlayedAsync(int firstUserId, int secondUserId);

    /// <summary>The pair's rematch record that neither has entered or played yet, if there is one.</summary>
    Task<BattleRow?> FindPreparedRematchAsync(int firstUserId, int secondUserId);

    /// <summary>The pair's newest battle that a player has taken up (joined or accepted), or null.</summary>
    Task<BattleRow?> FindLastStartedBattleAsync(int firstUserId, int secondUserId);

    /// <summary>The ids of battles nobody plays any more, among those the filter selects, at most a few hundred at a time.</summary>
    Task<IReadOnlyList<int>> FindOldBattlesAsync(SqlFilter filter, long decidedBefore, long idleBefore);

    /// <summary>Keeps a decided duel in the archive (once per battle) and forgets those decided before <paramref name="forgetBeforeMs"/>.</summary>
    Task ArchiveDuelAsync(ArchivedDuel duel, long forgetBeforeMs);

    /// <summary>How many ranked duels the two played against each other since <paramref name="sinceMs"/>.</summary>
    /// <summary>Notes a player's rating before and after the archived duel of this battle.</summary>
    Task NoteArchivedRatingAsync(int battleId, int userId, double before, double after);

    Task<int> CountRankedDuelsAsync(int firstUserId, int secondUserId, long sinceMs);

    /// <summary>A write statement that changes no row: it fails where the database cannot be written at all.</summary>
    Task ProbeWriteAsync();

    // The operator's commands.

    /// <summary>Gives the user another name (the caller checked the name rule and that it is free); false when there is no such user.</summary>
    Task<bool> RenameUserAsync(int userId, string username);

    /// <summary>Bans (a time) or unbans (null) the user; false when there is no such user.</summary>
    Task<bool> SetBanAsync(int userId, long? bannedAtMs, string? reason);

    /// <summary>
    /// Removes the user's row: the battles it played and the archived duels name the stand-in instead, and past
    /// seasons' standings the stand-in's name. Returns how many battles named it.
    /// </summary>
    Task<int> ForgetUserAsync(int userId, int standInId, string standInName);

    /// <summary>The id of the row that stands in for forgotten players (made on first use).</summary>
    Task<int> StandInAsync(string username, long nowMs);

    /// <summary>Archives the leaderboard as a new past season and starts everyone's wins, losses and ratings afresh.</summary>
    Task<(int SeasonId, int Archived)> StartSeasonAsync(long nowMs, Ratings.PlayerRating fresh);

    Task AuditAsync(long nowMs, string operatorName, string command, string outcome);
}
