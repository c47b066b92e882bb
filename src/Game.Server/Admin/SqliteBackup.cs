using Dapper;
using Game.Server.Hosting;
using Game.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Game.Server.Admin;

/// <summary>
/// Backups of the SQLite database: a consistent copy taken while the server runs (SQLite's online backup, which
/// reads one snapshot), and putting one back once the server is stopped, after checking that it is one.
/// </summary>
internal static class SqliteBackup
{
    public static AdminAnswer Backup(string database, string target)
    {
        target = Path.GetFullPath(target);
        if (!File.Exists(database)) throw new AdminRefusal($"There is no database at {database} to back up.");
        if (File.Exists(target)) throw new AdminRefusal($"{target} exists already: give the backup a new name.");
        if (Path.GetDirectoryName(target) is { } folder && !Directory.Exists(folder)) throw new AdminRefusal($"The folder {folder} does not exist.");
        var partial = target + ".partial";
        try
        {
            using (var source = Open(database, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(copy);
                // One file of its own: no write-ahead log beside it.
                copy.Execute("PRAGMA journal_mode = DELETE");
            }
            var (players, battles) = Check(partial);
            File.Move(partial, target);
            return AdminAnswer.Ok($"Backed up {players} players and {battles} battles to {target} ({new FileInfo(target).Length / 1024} KiB).");
        }
        catch (SqliteException error)
        {
            throw new AdminRefusal($"The backup to {target} failed: {error.Message}");
        }
        finally
        {
            File.Delete(partial);
        }
    }

    public static AdminAnswer Restore(string dataFolder, string database, string backup)
    {
        backup = Path.GetFullPath(backup);
        if (DataFolderLock.IsHeld(dataFolder))
            throw new AdminRefusal($"A server is running on the data folder {dataFolder}: stop it first (systemctl stop targetduel-server).");
        if (!File.Exists(backup)) throw new AdminRefusal($"There is no file {backup}.");
        if (string.Equals(backup, Path.GetFullPath(database), StringComparison.Ordinal)) throw new AdminRefusal($"{backup} is the database itself.");
        var (players, battles) = Check(backup);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var keptAs = $"{database}.before-restore-{stamp}";
        var incoming = database + ".restoring";
        File.Copy(backup, incoming, overwrite: true);
        // The database it replaces stays beside it, its write-ahead log with it.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(database + suffix)) File.Move(database + suffix, keptAs + suffix);
        }
        File.Move(incoming, database);
        return AdminAnswer.Ok($"Restored {backup} ({players} players, {battles} battles) into {database}"
            + (File.Exists(keptAs) ? $"; the database it replaced is kept as {keptAs}." : "."));
    }

    /// <summary>Writes the command to the audit log of the database, when there is one to write to (beside a running server too).</summary>
    public static void Audit(string database, AdminRequest request, string outcome)
    {
        if (!File.Exists(database)) return;
        try
        {
            using var connection = Open(database, SqliteOpenMode.ReadWrite);
            connection.Execute("PRAGMA busy_timeout = 5000");
            connection.Execute("INSERT INTO admin_audit (at, operator, command, outcome) VALUES (@at, @operatorName, @command, @outcome)",
                new { at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), operatorName = request.Operator, command = request.Text, outcome });
        }
        catch (SqliteException)
        {
            // A database from before the audit log: what was done is printed all the same.
        }
    }

    /// <summary>Players and battles in a file that is an intact database of this game, from no newer server; refuses anything else.</summary>
    private static (long Players, long Battles) Check(string file)
    {
        try
        {
            using var connection = Open(file, SqliteOpenMode.ReadOnly);
            var integrity = connection.QueryFirst<string>("PRAGMA integrity_check");
            if (integrity != "ok") throw new AdminRefusal($"{file} is damaged: {integrity}");
            var tables = connection.Query<string>("SELECT name FROM sqlite_master WHERE type = 'table'").ToHashSet();
            if (!tables.IsSupersetOf(["users", "battles", "schema_version"])) throw new AdminRefusal($"{file} is a SQLite database, but not one of this game.");
            var version = connection.ExecuteScalar<long?>("SELECT MAX(version) FROM schema_version") ?? 0;
            if (version > SqliteGameStore.SchemaVersion)
                throw new AdminRefusal($"{file} comes from a newer server (schema {version}, this one knows {SqliteGameStore.SchemaVersion}).");
            return (connection.ExecuteScalar<long>($"SELECT COUNT(*) FROM users WHERE is_bot = 0 AND id <> {Caller.GuestId}"),
                connection.ExecuteScalar<long>("SELECT COUNT(*) FROM battles"));
        }
        catch (SqliteException error)
        {
            throw new AdminRefusal($"{file} is not a SQLite database of this game: {error.Message}");
        }
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
