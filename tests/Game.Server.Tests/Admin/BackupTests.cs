/*
 * These tests drive the `backup` and `restore` commands against a SQLite server of their own. The
 * first takes a backup while players are being registered, restores it with the server stopped,
 * and checks that no registration acknowledged before the backup is missing. The second tries
 * restores that must be refused and compares a digest of the players and battles before and after.
 * A restore needs the server stopped, so both tests stop it, restore, and start it again to read
 * the result through the API.
 */
using System.Security.Cryptography;
using Dapper;
using Game.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Game.Server.Tests.Admin;

/// <summary>Backups taken while the server runs hold every acknowledged write, and a restore checks what it puts back.</summary>
public sealed class BackupTests
{
    [Fact]
    public async Task A_backup_taken_under_writes_and_restored_holds_every_write_acknowledged_before_it()
    {
        await using var bench = await AdminBench.StartAsync(postgres: false);
        var api = bench.Api;
        // The tuple is built from left to right: the id is awaited first and the clock read after
        // it, so `At` is a moment when the server had already answered.
        var acknowledged = new System.Collections.Concurrent.ConcurrentQueue<(int Id, long At)>();
        using var stop = new CancellationTokenSource();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // The stop signal is looked at between registrations, so one under way is finished and
            // recorded. The limit keeps the four writers to 800 players at most.
            for (var i = 0; i < 200 && !stop.IsCancellationRequested; i++)
                acknowledged.Enqueue(((await api.RegisterAsync()).Id, clock.ElapsedTicks));
        })).ToList();
        while (acknowledged.Count < 40) await Task.Delay(10);

        // Read before the command starts. With a start at tick 1000, a write acknowledged at 900
        // must be in the backup, while one at 1100 may be in it or not.
        var backupStarted = clock.ElapsedTicks;
        var file = Path.Combine(bench.Folder, "backup.db");
        var backup = await bench.AdminAsync("backup", file);
        // The writers are stopped after the backup has returned, so that it is taken while they
        // write.
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        Assert.True(backup.Code == 0, backup.Errors);
        Assert.Matches(@"^Backed up \d+ players and 0 battles to .*backup\.db \(\d+ KiB\)\.$", backup.Output);
        var mustHold = acknowledged.Where(write => write.At < backupStarted).Select(write => write.Id).ToHashSet();
        Assert.True(mustHold.Count >= 40);

        await bench.StopServerAsync();
        // With the server stopped the bench has no address to pass on, so one is given here where
        // no game server is expected to answer.
        var restore = await bench.AdminAsync(["restore", file], urls: "http://127.0.0.1:1");
        Assert.True(restore.Code == 0, restore.Errors);
        Assert.Contains("the database it replaced is kept as", restore.Output);
        await bench.StartServerAsync();
        var found = new HashSet<int>();
        // `bench.Api` is asked for anew, because the `api` taken above belongs to the server that
        // was stopped.
        foreach (var user in (await bench.Api.DataAsync(await bench.Api.GuestTokenAsync(), "Users")).EnumerateArray()) found.Add(user.GetProperty("id").GetInt32());
        // The check goes one way: the backup may also hold players registered after it began.
        Assert.Empty(mustHold.Except(found));
        // The backup's own audit entry went into the database after the copy; the restore's into the one it put back.
        Assert.Contains("restore ", (await bench.AdminAsync("audit")).Output);
    }

    [Fact]
    public async Task A_restore_over_a_running_server_or_of_a_file_that_is_no_backup_is_refused_and_changes_nothing()
    {
        await using var bench = await AdminBench.StartAsync(postgres: false);
        var player = await bench.Api.RegisterAsync();
        var backup = Path.Combine(bench.Folder, "good.db");
        Assert.Equal(0, (await bench.AdminAsync("backup", backup)).Code);
        // A backup does not overwrite a file, which keeps the good backup whole for the steps
        // below.
        Assert.Equal((1, "", $"{backup} exists already: give the backup a new name."), await bench.AdminAsync("backup", backup));

        var running = await bench.AdminAsync("restore", backup);
        Assert.Equal((1, "", $"A server is running on the data folder {bench.Folder}: stop it first (systemctl stop targetduel-server)."), running);

        await bench.StopServerAsync();
        var database = Path.Combine(bench.Folder, "targetduel.db");
        // Taken once the server is stopped, so nothing but the refused restores could change the
        // rows before the second digest.
        var before = Digest(database);
        var text = Path.Combine(bench.Folder, "notes.db");
        await File.WriteAllTextAsync(text, "not a database at all, just text long enough to be read as a header ........................");
        var other = Path.Combine(bench.Folder, "other.db");
        // Without pooling the file is closed when the connection is disposed, and the command
        // finds no handle left open on it.
        await using (var foreign = new SqliteConnection($"Data Source={other};Pooling=False"))
            await foreign.ExecuteAsync("CREATE TABLE notes (id INTEGER PRIMARY KEY)");
        // A good backup with one schema row added, so the version is the one thing it can be
        // refused for.
        var newer = Path.Combine(bench.Folder, "newer.db");
        File.Copy(backup, newer);
        await using (var future = new SqliteConnection($"Data Source={newer};Pooling=False"))
            await future.ExecuteAsync("INSERT INTO schema_version (version) VALUES (9999)");

        // The expected texts are beginnings, since the message for the newer file goes on with the
        // server's own schema version.
        foreach (var (file, expected) in new[]
        {
            (text, $"{text} is not a SQLite database of this game: SQLite Error 26: 'file is not a database'."),
            (other, $"{other} is a SQLite database, but not one of this game."),
            (newer, $"{newer} comes from a newer server (schema 9999, this one knows "),
            (Path.Combine(bench.Folder, "missing.db"), $"There is no file {Path.Combine(bench.Folder, "missing.db")}."),
        })
        {
            var refused = await bench.AdminAsync(["restore", file], urls: "http://127.0.0.1:1");
            Assert.Equal(1, refused.Code);
            Assert.StartsWith(expected, refused.Errors);
            Assert.DoesNotContain('\n', refused.Errors);
        }
        Assert.Equal(before, Digest(database));
        await bench.StartServerAsync();
        Assert.False((await bench.Api.TokenAsync(player.Id, player.Username, player.Password)).HasErrors, "the database is the one it was");
    }

    /// <summary>The game's state in the file: its players and battles (the audit log, which a refusal writes to, aside).</summary>
    private static string Digest(string file)
    {
        // The rows are ordered by id so that equal contents give equal digests. Each row becomes
        // text with its column names, such as `[id, 2],[username, Ann]`, so a changed value in
        // either table changes the hash.
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        var rows = connection.Query("SELECT * FROM users ORDER BY id").Concat(connection.Query("SELECT * FROM battles ORDER BY id"));
        return Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", rows.Select(row => string.Join(",", (IDictionary<string, object>)row))))));
    }
}
