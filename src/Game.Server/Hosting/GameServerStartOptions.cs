using Game.Server.Settings;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting;

/// <summary>How <see cref="GameServerHost"/> starts a server.</summary>
public sealed class GameServerStartOptions
{
    /// <summary>The data folder: the SQLite file and the generated token key go here. Created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>An Npgsql connection string to store in PostgreSQL instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Other ages than the defaults (15 s online and gone, 30 s open, 1 min decided, 10 min idle).</summary>
    public GameAges? Ages { get; init; }

    /// <summary>The clock behind stamps and ages, for tests that move time on; tokens keep the real clock.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Receives the server's log entries instead of the console, for tests that read what the server logs.</summary>
    public ILoggerProvider? Logs { get; init; }

    /// <summary>Further settings by key, as in appsettings.json ("Token:AccessKey", "Limits:KeepAliveSeconds").</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }
}
