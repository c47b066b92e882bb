/*
 * Turns the rows of a battle query into BattleRow objects by column position. When the class is
 * initialised, the select list is split into items, each item is reduced to its name, and each
 * name is matched to a setter, which gives one array in select-list order. Both query methods run
 * their command and hand each result row to the same routine, which calls setter i for column i. A
 * query must therefore select exactly that list in that order, and a column added to the list
 * needs a setter here too.
 */
using System.Data.Common;
using Dapper;

namespace Game.Server.Storage;

/// <summary>
/// Reads battle rows selected with <see cref="SqlGameStore.BattleColumns"/> by their position, with the typed
/// getters both databases have: every write and every unknown version reads one, and the general mapper asks the
/// reader for each column's name on every query (a new string each in SQLite) and boxes each value.
/// </summary>
internal static class BattleRowReader
{
    /// <summary>
    /// Built once and only read afterwards. A listed column without a setter makes this initialiser
    /// throw, so the first read fails with a TypeInitializationException, and so does each later
    /// one.
    /// </summary>
    private static readonly Action<BattleRow, DbDataReader, int>[] Columns =
        [.. ColumnNames(SqlGameStore.BattleColumns).Select(Column)];

    /// <summary>
    /// Buffers the whole result and disposes the reader before returning, so the caller gets a
    /// plain list, empty when nothing matched.
    /// </summary>
    public static async Task<List<BattleRow>> ListAsync(DbConnection connection, CommandDefinition command)
    {
        var rows = new List<BattleRow>(1);
        await using var reader = await connection.ExecuteReaderAsync(command);
        while (await reader.ReadAsync(command.CancellationToken)) rows.Add(Read(reader));
        return rows;
    }

    public static async Task<BattleRow?> FindAsync(DbConnection connection, CommandDefinition command)
    {
        await using var reader = await connection.ExecuteReaderAsync(command);
        // Only the first row is looked at; further rows are ignored, so the command itself has to
        // pick the one wanted.
        return await reader.ReadAsync(command.CancellationToken) ? Read(reader) : null;
    }

    private static BattleRow Read(DbDataReader reader)
    {
        // Compares the count only: two columns of the same type in swapped places would pass and
        // fill each other's fields.
        if (reader.FieldCount != Columns.Length)
            throw new InvalidOperationException($"a battle row has {Columns.Length} columns, this query gave {reader.FieldCount}");
        var row = new BattleRow();
        for (var i = 0; i < Columns.Length; i++)
        {
            // The typed getters cannot return a database null, so such a column is skipped and the
            // property keeps its initial value: null, zero or false, but true for Ranked.
            if (!reader.IsDBNull(i)) Columns[i](row, reader, i);
        }
        return row;
    }

    /// <summary>The name each selected column goes by: its alias, or the column's own name without the table.</summary>
    internal static IEnumerable<string> ColumnNames(string columns) =>
        TopLevelItems(columns).Select(column =>
        {
            // The last " AS " counts, so CAST(x AS INTEGER) AS y gives y. The match is
            // case-sensitive, and 4 is the length of the separator.
            var alias = column.LastIndexOf(" AS ", StringComparison.Ordinal);
            // Without a dot IndexOf gives -1, so the slice starts at 0 and keeps the whole name:
            // b.seed and seed both give seed.
            var name = alias >= 0 ? column[(alias + 4)..] : column[(column.IndexOf('.') + 1)..];
            return name.Trim().Trim('"');
        });

    // The comma-separated items of a column list, commas inside a function's parentheses aside.
    private static IEnumerable<string> TopLevelItems(string columns)
    {
        var depth = 0;
        var start = 0;
        // Runs one step past the end, where the end of the text acts as a closing comma and
        // releases the last item.
        for (var i = 0; i <= columns.Length; i++)
        {
            if (i < columns.Length && columns[i] != ',')
            {
                depth += columns[i] switch { '(' => 1, ')' => -1, _ => 0 };
                continue;
            }
            // A comma inside parentheses leaves start alone, so "b.id, COALESCE(u.wins, 0) AS
            // wins" gives two items, not three.
            if (depth > 0) continue;
            if (columns[start..i].Trim() is { Length: > 0 } item) yield return item;
            start = i + 1;
        }
    }

    /// <summary>
    /// Names match case-sensitively. The setters capture nothing and receive row, reader and index
    /// as arguments, so one delegate serves all rows.
    /// </summary>
    private static Action<BattleRow, DbDataReader, int> Column(string name) => name switch
    {
        "id" => (b, r, i) => b.Id = r.GetInt32(i),
        "seed" => (b, r, i) => b.Seed = r.GetInt32(i),
        "battleCode" => (b, r, i) => b.BattleCode = r.GetInt32(i),
        "timeTaken" => (b, r, i) => b.TimeTaken = r.GetDouble(i),
        "attackComplete" => (b, r, i) => b.AttackComplete = r.GetBoolean(i),
        "gameComplete" => (b, r, i) => b.GameComplete = r.GetBoolean(i),
        "hitTargets" => (b, r, i) => b.HitTargets = r.GetString(i),
        "defendedTargets" => (b, r, i) => b.DefendedTargets = r.GetString(i),
        "shooter_id" => (b, r, i) => b.ShooterId = r.GetInt32(i),
        "defender_id" => (b, r, i) => b.DefenderId = r.GetInt32(i),
        "shooterReady" => (b, r, i) => b.ShooterReady = r.GetBoolean(i),
        "defenderReady" => (b, r, i) => b.DefenderReady = r.GetBoolean(i),
        "shooterMisses" => (b, r, i) => b.ShooterMisses = r.GetInt32(i),
        "defenderMisses" => (b, r, i) => b.DefenderMisses = r.GetInt32(i),
        "shooter_lastseen" => (b, r, i) => b.ShooterLastseen = r.GetInt64(i),
        "defender_lastseen" => (b, r, i) => b.DefenderLastseen = r.GetInt64(i),
        "shooter_quit" => (b, r, i) => b.ShooterQuit = r.GetBoolean(i),
        "defender_quit" => (b, r, i) => b.DefenderQuit = r.GetBoolean(i),
        "result_recorded" => (b, r, i) => b.ResultRecorded = r.GetBoolean(i),
        "shooter_entered" => (b, r, i) => b.ShooterEntered = r.GetBoolean(i),
        "defender_entered" => (b, r, i) => b.DefenderEntered = r.GetBoolean(i),
        "created_at" => (b, r, i) => b.CreatedAt = r.GetInt64(i),
        "updated_at" => (b, r, i) => b.UpdatedAt = r.GetInt64(i),
        "ready_seats_swapped" => (b, r, i) => b.ReadySeatsSwapped = r.GetBoolean(i),
        "shooter_shots" => (b, r, i) => b.ShooterShots = r.GetString(i),
        "defender_shots" => (b, r, i) => b.DefenderShots = r.GetString(i),
        "turn_started_at" => (b, r, i) => b.TurnStartedAt = r.GetInt64(i),
        "ranked" => (b, r, i) => b.Ranked = r.GetBoolean(i),
        "shooter_username" => (b, r, i) => b.ShooterUsername = r.GetString(i),
        "shooter_wins" => (b, r, i) => b.ShooterWins = r.GetInt32(i),
        "shooter_losses" => (b, r, i) => b.ShooterLosses = r.GetInt32(i),
        "shooter_user_seen" => (b, r, i) => b.ShooterUserSeen = r.GetInt64(i),
        "defender_username" => (b, r, i) => b.DefenderUsername = r.GetString(i),
        "defender_wins" => (b, r, i) => b.DefenderWins = r.GetInt32(i),
        "defender_losses" => (b, r, i) => b.DefenderLosses = r.GetInt32(i),
        "defender_user_seen" => (b, r, i) => b.DefenderUserSeen = r.GetInt64(i),
        "shooter_is_bot" => (b, r, i) => b.ShooterIsBot = r.GetBoolean(i),
        "defender_is_bot" => (b, r, i) => b.DefenderIsBot = r.GetBoolean(i),
        "shooter_rating" => (b, r, i) => b.ShooterRating = r.GetDouble(i),
        "shooter_rating_deviation" => (b, r, i) => b.ShooterRatingDeviation = r.GetDouble(i),
        "defender_rating" => (b, r, i) => b.DefenderRating = r.GetDouble(i),
        "defender_rating_deviation" => (b, r, i) => b.DefenderRatingDeviation = r.GetDouble(i),
        _ => throw new InvalidOperationException($"no battle row field reads column {name}"),
    };
}
