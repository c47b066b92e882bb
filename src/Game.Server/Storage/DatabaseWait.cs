using Game.Server.Hosting;
using Game.Server.Settings;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Game.Server.Storage;

/// <summary>
/// Sets the schema up at start, waiting for a database that does not answer yet (an instance started before its
/// database came up) for "Storage:WaitAtStart", with one clear line now and then; a database that answers but
/// cannot be used, or one that never answers, stops the start with one line.
/// </summary>
internal sealed class DatabaseWait(StorageOptions storage, ServerFolders folders, ILogger<DatabaseWait> log)
{
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    public async Task MigrateAsync(IGameStore store, CancellationToken cancellation)
    {
        var started = TimeProvider.System.GetTimestamp();
        var lastLogged = (TimeSpan?)null;
        while (true)
        {
            try
            {
                await store.MigrateAsync(cancellation);
                if (lastLogged is not null) log.LogInformation("The database {Database} answers now", Describe());
                return;
            }
            catch (Exception error) when (IsNotUpYet(error))
            {
                var waited = TimeProvider.System.GetElapsedTime(started);
                if (waited >= storage.WaitAtStart)
                    throw new ServerStartException($"The database {Describe()} did not answer within {storage.WaitAtStart:g} (Storage:WaitAtStart): {Reason(error)}", error);
                if (lastLogged is null || waited - lastLogged >= LogEvery)
                {
                    log.LogWarning("Waiting for the database {Database}: {Reason}; trying again every second for up to {Limit:g}", Describe(), Reason(error), storage.WaitAtStart);
                    lastLogged = waited;
                }
                await Task.Delay(Pause, cancellation);
            }
            catch (Exception error) when (error is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
            {
                throw new ServerStartException($"The database {Describe()} cannot be used: {Reason(error)}", error);
            }
        }
    }

    /// <summary>The database without its password: host, port and name, or the SQLite file.</summary>
    public string Describe()
    {
        if (storage.Provider != StorageProvider.Postgres) return "file " + Path.Combine(folders.Data, storage.SqliteFile);
        var parsed = new NpgsqlConnectionStringBuilder(storage.ConnectionString);
        return $"PostgreSQL at {parsed.Host}:{parsed.Port}" + (string.IsNullOrEmpty(parsed.Database) ? "" : $", database {parsed.Database}");
    }

    private static bool IsNotUpYet(Exception error) => error switch
    {
        PostgresException postgres => postgres.SqlState is PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown,
        NpgsqlException npgsql => npgsql.IsTransient,
        TimeoutException => true,
        _ => false,
    };

    private static string Reason(Exception error)
    {
        var innermost = error;
        while (innermost.InnerException is not null && innermost is not PostgresException) innermost = innermost.InnerException;
        return innermost.Message.Split('\n')[0].Trim();
    }
}
