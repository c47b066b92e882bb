namespace Game.Server.Settings;

public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>Where the game's users and battles are kept.</summary>
[SettingsSection("Storage")]
public sealed class StorageOptions : ISettingsRules
{
    public StorageProvider Provider { get; set; } = StorageProvider.Sqlite;

    /// <summary>The Npgsql connection string when <see cref="Provider"/> is Postgres; unused for SQLite.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>The SQLite file name inside the data folder.</summary>
    public string SqliteFile { get; set; } = "targetduel.db";

    /// <summary>How often the SQLite write-ahead log is copied into the database file.</summary>
    public TimeSpan CheckpointInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The size past which the SQLite write-ahead log is truncated at the next checkpoint.</summary>
    public long WalLimitBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>How many days a decided duel stays in the archive, for the replays and the match history.</summary>
    public int ReplayDays { get; set; } = 30;

    /// <summary>How long a starting server waits for a database that does not answer yet before it gives up.</summary>
    public TimeSpan WaitAtStart { get; set; } = TimeSpan.FromMinutes(1);

    IEnumerable<(string Key, string Problem)> ISettingsRules.Problems()
    {
        if (Provider == StorageProvider.Postgres && string.IsNullOrWhiteSpace(ConnectionString))
            yield return (nameof(ConnectionString), "is empty, but Storage:Provider is Postgres");
        if (!string.IsNullOrWhiteSpace(ConnectionString) && ConnectionStringProblem(ConnectionString) is { } problem)
            yield return (nameof(ConnectionString), "is malformed: " + problem);
        if (Provider == StorageProvider.Sqlite && string.IsNullOrWhiteSpace(SqliteFile))
            yield return (nameof(SqliteFile), "is empty");
    }

    // The reason names the faulty part only: the string itself may hold a password.
    private static string? ConnectionStringProblem(string connectionString)
    {
        try
        {
            var parsed = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
            return string.IsNullOrWhiteSpace(parsed.Host) ? "it names no Host" : null;
        }
        catch (Exception error) when (error is ArgumentException or FormatException or InvalidCastException)
        {
            return error.Message.Split('\n')[0].TrimEnd('.', ' ', '\r');
        }
    }
}
