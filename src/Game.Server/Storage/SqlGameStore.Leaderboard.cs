using Dapper;
using Game.Server.Ratings;

namespace Game.Server.Storage;

/// <summary>
/// The leaderboard, ranked by the database along an index of each order: a page is a walk down the index, a
/// player's rank is the count of index entries ahead of its own.
/// </summary>
internal abstract partial class SqlGameStore
{
    /// <summary>Who is on the board: neither the guest nor a house bot nor a banned player. The board's indexes hold exactly these rows.</summary>
    internal const string OnBoard = "u.is_bot = FALSE AND u.id <> 1 AND u.banned_at IS NULL";

    /// <summary>Each order's key, highest first, as its index holds it; equal keys go by id, the order of registration.</summary>
    internal const string ScoreKey = "(u.wins - u.losses)";

    /// <summary>A provisional rating is pushed below every established one, which keeps the rating order one key.</summary>
    internal static readonly string RatingKey =
        $"(u.rating - CASE WHEN u.rating_deviation > {PlayerRating.ProvisionalDeviation:0} THEN 100000 ELSE 0 END)";

    /// <summary>The statements that add the board's two indexes, for a migration of either database.</summary>
    internal static string BoardIndexes(string onBoard, string? coveringScore = null, string? coveringRating = null) => $"""
        CREATE INDEX users_board_score ON users ({Unqualified(ScoreKey)} DESC, id){Include(coveringScore)} WHERE {onBoard};
        CREATE INDEX users_board_rating ON users ({Unqualified(RatingKey)} DESC, id){Include(coveringRating)} WHERE {onBoard};
        """;

    private static string Include(string? columns) => columns is null ? "" : $" INCLUDE ({columns})";

    /// <summary>The characters trimmed off a name to make its key, as a SQL string literal (none of them is a quote).</summary>
    internal static string WhiteSpaceLiteral { get; } =
        "'" + new string(Enumerable.Range(0, char.MaxValue + 1).Select(c => (char)c).Where(char.IsWhiteSpace).ToArray()) + "'";

    private static string Unqualified(string expression) => expression.Replace("u.", "", StringComparison.Ordinal);

    private static string KeyOf(BoardOrder order) => order == BoardOrder.Rating ? RatingKey : ScoreKey;

    private const string BoardColumns = "u.id, u.username, u.wins, u.losses, u.rating, u.rating_deviation";

    public async Task<IReadOnlyList<BoardRow>> LeaderboardPageAsync(BoardOrder order, int limit, int offset, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var key = KeyOf(order);
        // The page's ids are found in the index alone, and only its own rows are read from the table.
        var sql = $"""
            SELECT {BoardColumns} FROM users u
            JOIN (SELECT u.id, {key} AS k FROM users u WHERE {OnBoard} ORDER BY {key} DESC, u.id LIMIT @limit OFFSET @offset) page ON page.id = u.id
            ORDER BY page.k DESC, u.id
            """;
        var rows = (await connection.QueryAsync<BoardRow>(new CommandDefinition(sql, new { limit, offset }, cancellationToken: cancellation))).AsList();
        for (var i = 0; i < rows.Count; i++) rows[i].Rank = offset + i + 1L;
        return rows;
    }

    public async Task<BoardRow?> LeaderboardRowAsync(BoardOrder order, int userId, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        var key = KeyOf(order);
        var row = await connection.QuerySingleOrDefaultAsync<BoardRow>(new CommandDefinition(
            $"SELECT {BoardColumns} FROM users u WHERE u.id = @userId AND {OnBoard}", new { userId }, cancellationToken: cancellation));
        if (row is null) return null;
        // Two counts, each one range of the index: the keys above the player's, and the equal keys registered earlier.
        var sql = $"""
            SELECT (SELECT COUNT(*) FROM users u WHERE {OnBoard} AND {key} > m.k)
                 + (SELECT COUNT(*) FROM users u WHERE {OnBoard} AND {key} = m.k AND u.id < m.id)
            FROM (SELECT {key} AS k, u.id FROM users u WHERE u.id = @userId) m
            """;
        row.Rank = 1 + await connection.ExecuteScalarAsync<long>(new CommandDefinition(sql, new { userId }, cancellationToken: cancellation));
        return row;
    }

    public async Task<bool> NameKeyTakenAsync(string key, CancellationToken cancellation)
    {
        await using var connection = await OpenReadAsync(cancellation);
        return await connection.ExecuteScalarAsync<int?>(new CommandDefinition(
            "SELECT 1 FROM users WHERE name_key = @key LIMIT 1", new { key }, cancellationToken: cancellation)) is not null;
    }
}
