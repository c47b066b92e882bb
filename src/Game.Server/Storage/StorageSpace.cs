using System.Data.Common;
using Game.Server.Hosting.Readiness;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Game.Server.Storage;

/// <summary>
/// A write the database refused for want of space: the caller gets its own code, STORAGE_FULL, instead of a server
/// fault, the log says so once a minute at most instead of once per request, and the instance answers "not ready"
/// until a write stores something again. <c>/healthz</c> stays the cheap liveness answer.
/// </summary>
// Readiness is found when first needed: its checks read the store, which holds this.
internal sealed class StorageSpace(IServiceProvider services, ILogger<StorageSpace> log)
{
    public const string Code = "STORAGE_FULL";
    private const string Source = "storage";
    private const int SqliteFull = 13;
    private const string PostgresDiskFull = "53100";
    private const int NoSpaceLeft = 28; // ENOSPC

    private long lastLogMs = long.MinValue;
    private volatile bool full;

    /// <summary>The write's answer, with a refusal for want of space turned into STORAGE_FULL.</summary>
    public async Task<T> WatchAsync<T>(Task<T> write)
    {
        try
        {
            return await write;
        }
        catch (Exception error) when (IsFull(error))
        {
            throw Refuse(error);
        }
    }

    /// <summary>A write stored something: there is room again.</summary>
    public void Stored()
    {
        if (!full) return;
        full = false;
        Readiness?.Report(Source, null);
        log.LogInformation("The store takes writes again");
    }

    private ServerReadiness? Readiness => services.GetService(typeof(ServerReadiness)) as ServerReadiness;

    public static bool IsFull(Exception? error) => error switch
    {
        null => false,
        SqliteException { SqliteErrorCode: SqliteFull } => true,
        PostgresException { SqlState: PostgresDiskFull } => true,
        IOException io when (io.HResult & 0xFFFF) == NoSpaceLeft => true,
        DbException or IOException or AggregateException or InvalidOperationException => IsFull(error.InnerException),
        _ => false,
    };

    private GameRuleException Refuse(Exception error)
    {
        full = true;
        Readiness?.Report(Source, "the store cannot be written: no space is left");
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref lastLogMs);
        if ((last == long.MinValue || now - last >= 60_000) && Interlocked.CompareExchange(ref lastLogMs, now, last) == last)
            log.LogError("A write was refused: the store has no space left ({Reason}); writes fail with {Code} until there is room", error.Message, Code);
        return new GameRuleException(Code, "The server's storage is full: nothing was stored. Try again later.");
    }
}
