namespace Game.Server.Settings;

public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>Where the game's users and battles are kept.</summary>
public sealed class StorageOptions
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
}
