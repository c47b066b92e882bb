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
}
