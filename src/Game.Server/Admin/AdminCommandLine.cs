/*
 * Splits the operator's arguments into command words and server switches, then picks where the
 * command is carried out. Backup and restore work on the SQLite file directly; other commands are
 * first posted to a running server, and run in this process only when no admin endpoint answers
 * and no server holds a SQLite data folder. The inner steps report failure by throwing, and the
 * public RunAsync turns each outcome into printed lines and an exit code.
 */
using System.Net;
using System.Net.Http.Json;
using Game.Server.Hosting;
using Game.Server.Live;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.Server.Admin;

/// <summary>
/// <c>Game.Server admin ...</c>: the operator's commands, given the server's own switches (--data, --settings, ...).
/// A command on players or seasons goes to the running server's admin endpoint when one answers, so its token
/// checks and sockets (and, on PostgreSQL, every instance's) hear of it at once; with no server running it works
/// on the database itself. Exit codes: 0 done, 1 refused (nothing changed), 2 a bad setting, 3 not done here
/// (PostgreSQL backups are pg_dump's).
/// </summary>
public static class AdminCommandLine
{
    /// <summary>
    /// Limits the wait for a server's answer. Running out of it ends in a refusal, not in a local
    /// run, because the server may already have the command.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static string OperatorName => $"{Environment.UserName}@{Environment.MachineName}";

    /// <summary>
    /// Only the four exception types caught below become exit codes; anything else reaches the
    /// caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        var parsed = Parse(args);
        if (parsed.Problem is { } problem)
        {
            await errors.WriteLineAsync(problem);
            return 1;
        }
        // Answered before any settings are read, so help works even when the configuration is
        // broken. Asking for help succeeds, while giving no command counts as a mistake.
        if (parsed.Words.Count == 0 || parsed.Words[0] is "help")
        {
            await output.WriteLineAsync(AdminCommands.Usage);
            return parsed.Words.Count == 0 ? 1 : 0;
        }
        try
        {
            // Read and checked inside the try, so a SettingsException from here ends as exit code
            // 2 before any command starts.
            var configuration = Configuration(parsed.ServerArgs);
            SettingsCheck.ThrowOnProblem(configuration);
            var answer = await RunAsync(parsed, configuration);
            foreach (var line in answer.Lines) await (answer.Done ? output : errors).WriteLineAsync(line);
            return answer.Done ? 0 : 1;
        }
        catch (SettingsException error)
        {
            await errors.WriteLineAsync(error.Message);
            return 2;
        }
        catch (ServerStartException error)
        {
            await errors.WriteLineAsync(error.Message);
            return 1;
        }
        catch (AdminRefusal refusal)
        {
            await errors.WriteLineAsync(refusal.Message);
            return 1;
        }
        catch (NotHereException notHere)
        {
            await output.WriteLineAsync(notHere.Message);
            return 3;
        }
    }

    /// <summary>
    /// The order matters: file commands first, then the check for unknown words, then the running
    /// server, and the local database last.
    /// </summary>
    private static async Task<AdminAnswer> RunAsync(Parsed parsed, IConfiguration configuration)
    {
        var storage = configuration.GetSection("Storage").Get<StorageOptions>() ?? new StorageOptions();
        var folders = new ServerFolders(configuration["Data"]);
        var words = parsed.Words;
        if (words[0] is "backup" or "restore")
        {
            if (words.Count != 2) throw new AdminRefusal($"'{words[0]}' takes one file: Game.Server admin {words[0]} FILE");
            // Leaves before any file is touched; the message is the pg_dump or pg_restore command
            // for the operator to run.
            if (storage.Provider == StorageProvider.Postgres) throw new NotHereException(PostgresTool(words[0], words[1], storage.ConnectionString!));
            var database = Path.Combine(folders.Data, storage.SqliteFile);
            var fileCommand = new AdminRequest(words, null, OperatorName);
            try
            {
                var done = words[0] == "backup" ? SqliteBackup.Backup(database, words[1]) : SqliteBackup.Restore(folders.Data, database, words[1]);
                // Written after the work, so for a restore the entry goes into the database as it
                // stands afterwards. It records the first line of the result, which must therefore
                // have at least one.
                SqliteBackup.Audit(database, fileCommand, done.Lines[0]);
                return done;
            }
            catch (AdminRefusal refusal)
            {
                // A refused attempt is audited too, then rethrown so that the operator sees the
                // message and gets exit code 1.
                SqliteBackup.Audit(database, fileCommand, "refused: " + refusal.Message);
                throw;
            }
        }
        if (!AdminCommands.RunsOnServer(words)) throw new AdminRefusal($"Unknown command '{string.Join(' ', words)}'; 'Game.Server admin help' lists the commands.");

        var request = new AdminRequest(words, parsed.Reason, OperatorName);
        // An address given with --server wins over the one derived from the settings.
        var address = parsed.Server ?? LoopbackAddress(configuration["Urls"]);
        var key = AdminKey.Load(configuration.GetSection("Admin").Get<AdminOptions>() ?? new AdminOptions(), folders.Data, create: false);
        // Without a key the server is not asked at all. A null answer means no endpoint was found
        // there, and only then does the command go on; a refusal by the server is an answer and
        // ends here.
        if (key is not null && await SendAsync(address, key, request) is { } answered) return answered;
        // A held lock means a server is using this SQLite folder, and changing the database behind
        // its back would leave it unaware. On PostgreSQL the command may go ahead, as the
        // announcer tells the running instances.
        if (DataFolderLock.IsHeld(folders.Data) && storage.Provider == StorageProvider.Sqlite)
            throw new AdminRefusal($"A server runs on the data folder {folders.Data} but no admin endpoint answered at {address}: give its address with --server URL.");
        return await RunHereAsync(request, parsed.ServerArgs);
    }

    /// <summary>The command through a running server's endpoint; null when no server answers there.</summary>
    private static async Task<AdminAnswer?> SendAsync(string address, string key, AdminRequest request)
    {
        var loopback = Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.IsLoopback || uri.Host == "localhost");
        using var handler = new HttpClientHandler();
        // A server on this machine with a certificate for its public name: the key never leaves the machine.
        if (loopback) handler.ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator;
        using var http = new HttpClient(handler) { Timeout = Patience };
        using var message = new HttpRequestMessage(HttpMethod.Post, address.TrimEnd('/') + AdminEndpoint.Path)
        {
            Content = JsonContent.Create(new AdminEndpoint.Wire([.. request.Words], request.Reason, request.Operator), options: AdminEndpoint.WireOptions),
        };
        message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
        HttpResponseMessage answer;
        try
        {
            answer = await http.SendAsync(message);
        }
        catch (HttpRequestException error) when (error.HttpRequestError == HttpRequestError.ConnectionError)
        {
            // No connection was made, so the command cannot have arrived and running it elsewhere
            // cannot do it twice.
            return null;
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            // After a timeout or a broken exchange the server may have carried the command out, so
            // null, which would allow a second run here, must not be returned. Failed name lookups
            // and TLS handshakes end here as well.
            throw new AdminRefusal($"The server at {address} did not answer the command: {error.Message}");
        }
        using (answer)
        {
            // Something listens there but has no admin endpoint, which counts as no answer; the
            // lock check in the caller still guards a SQLite folder.
            if (answer.StatusCode == HttpStatusCode.NotFound) return null;
            try
            {
                // Other status codes are not judged: the body says whether the command was done. A
                // body of JSON null is refused.
                return await answer.Content.ReadFromJsonAsync<AdminAnswer>(AdminEndpoint.WireOptions)
                    ?? throw new AdminRefusal($"The server at {address} answered {(int)answer.StatusCode} without a result.");
            }
            catch (System.Text.Json.JsonException)
            {
                // Reached when the body is not the expected JSON, for example an HTML error page.
                throw new AdminRefusal($"The server at {address} answered {(int)answer.StatusCode}, not as a game server's admin endpoint does.");
            }
        }
    }

    /// <summary>No server runs: the command works on the database with the server's own services, and announces what it changed.</summary>
    private static async Task<AdminAnswer> RunHereAsync(AdminRequest request, IReadOnlyList<string> serverArgs)
    {
        // The application is built only for its services and is never run, so it opens no port and
        // starts no hosted service by itself.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [.. serverArgs], ContentRootPath = AppContext.BaseDirectory });
        SettingsFile.Add(builder.Configuration, [.. serverArgs]);
        // Keeps log lines out of the command's own output.
        builder.Logging.ClearProviders();
        builder.Services.AddGameServer(builder.Configuration);
        await using var app = builder.Build();
        var store = app.Services.GetRequiredService<IGameStore>();
        // The schema must be up to date before the command reads or writes it.
        await app.Services.GetRequiredService<DatabaseWait>().MigrateAsync(store, CancellationToken.None);
        // Null when the service is not registered; the command then runs without announcing. It is
        // started by hand, since the host never starts, and before the command so that it is
        // running when changes are made.
        var announcer = app.Services.GetService<PostgresChangeAnnouncer>();
        if (announcer is not null) await announcer.StartAsync(CancellationToken.None);
        try
        {
            return await app.Services.GetRequiredService<AdminCommands>().RunAsync(request, CancellationToken.None);
        }
        finally
        {
            // What the command changed goes out to the running instances before the command ends.
            if (announcer is not null) await announcer.StopAsync(CancellationToken.None);
        }
    }

    private static IConfiguration Configuration(IReadOnlyList<string> serverArgs)
    {
        // Sources added later override earlier ones: command line over environment variables over
        // appsettings.json.
        var configuration = new ConfigurationManager();
        configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        configuration.AddEnvironmentVariables();
        configuration.AddCommandLine([.. serverArgs]);
        SettingsFile.Add(configuration, [.. serverArgs]);
        return configuration;
    }

    /// <summary>Where this machine reaches the server the settings describe: its first address, on loopback when it listens on every address.</summary>
    private static string LoopbackAddress(string? urls)
    {
        // Urls may hold several addresses separated by semicolons. Unset, empty or only separators
        // gives the default.
        var first = (urls ?? "http://127.0.0.1:8080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "http://127.0.0.1:8080";
        foreach (var every in new[] { "://*:", "://+:", "://0.0.0.0:", "://[::]:" }) first = first.Replace(every, "://127.0.0.1:", StringComparison.Ordinal);
        return first.TrimEnd('/');
    }

    // The connection string's password stays out of the printed command: pg_dump takes it from PGPASSWORD or ~/.pgpass.
    private static string PostgresTool(string command, string file, string connectionString)
    {
        var parsed = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        // Missing parts fall back in turn, the database to the user name and then to "postgres".
        // "Host=db;Username=game" gives --host='db' --port=5432 --username='game' --dbname='game'.
        var target = $"--host={Quote(parsed.Host ?? "localhost")} --port={parsed.Port} --username={Quote(parsed.Username ?? Environment.UserName)} --dbname={Quote(parsed.Database ?? parsed.Username ?? "postgres")}";
        return command == "backup"
            ? $"On PostgreSQL, take the backup with pg_dump (it reads one consistent snapshot while the servers run):\n  pg_dump {target} --format=custom --file={Quote(file)}"
            : $"On PostgreSQL, stop every server and restore with pg_restore:\n  pg_restore {target} --clean --if-exists --single-transaction {Quote(file)}";
    }

    /// <summary>
    /// Quotes for a POSIX shell, where a single quote cannot stand inside single quotes: it's
    /// becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string value) => "'" + value.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static Parsed Parse(string[] args)
    {
        var words = new List<string>();
        var serverArgs = new List<string>();
        string? reason = null, server = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // The next argument is the value whatever it looks like, even with leading dashes.
            // When an option is repeated, the last one wins.
            if (arg is "--reason" or "--server")
            {
                if (i + 1 >= args.Length) return new Parsed([], [], null, null, $"{arg} needs a value.");
                if (arg == "--reason") reason = args[++i];
                else server = args[++i];
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                serverArgs.Add(arg);
                // "--data=/srv/game" stands alone, while "--data /srv/game" takes the next
                // argument along. A switch without a value must therefore not come directly before
                // a command word, which would be taken as its value.
                if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) serverArgs.Add(args[++i]);
            }
            else
            {
                words.Add(arg);
            }
        }
        return new Parsed(words, serverArgs, reason, server, null);
    }

    /// <summary>
    /// When Problem is set the other parts are empty, so it has to be checked first. Words keep
    /// their typed order, with the command in front.
    /// </summary>
    private sealed record Parsed(IReadOnlyList<string> Words, IReadOnlyList<string> ServerArgs, string? Reason, string? Server, string? Problem);

    /// <summary>
    /// Kept apart from AdminRefusal because its message is the useful result: it goes to the normal
    /// output and has its own exit code.
    /// </summary>
    private sealed class NotHereException(string message) : Exception(message);
}
