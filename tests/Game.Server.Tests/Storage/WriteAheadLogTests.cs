/*
 * Checks that the server's checkpoints bring the SQLite log back under its configured limit. A
 * second connection holds a read transaction while API writes push the log past four times the
 * limit; after it closes, further writes must see the file shrink. Both loops have a write cap, so
 * a failure ends in an assertion instead of an endless run.
 */
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Game.Server.Tests.Storage;

/// <summary>The SQLite write-ahead log stays bounded under steady writes, even after a reader held it back.</summary>
public sealed class WriteAheadLogTests(ITestOutputHelper output)
{
    /// <summary>
    /// 262,144 bytes; the log must first pass four times that, 1,048,576.
    /// </summary>
    private const long Limit = 256 * 1024;

    [Fact]
    public async Task The_log_shrinks_back_under_its_limit_once_a_long_reader_lets_go_while_writes_go_on()
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-server-wal-").FullName;
        try
        {
            await using var server = await GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                Settings = new Dictionary<string, string?>(GameServerFixture.TestSettings)
                {
                    ["Storage:WalLimitBytes"] = Limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["Storage:CheckpointInterval"] = "00:00:00.050",
                },
            });
            var api = new GameApi(server);
            var (shooter, _, id) = await api.StartedBattleAsync();
            var wal = new FileInfo(Path.Combine(folder, "targetduel.db-wal"));
            long Size()
            {
                // FileInfo caches its length, so without Refresh the loops would keep seeing the
                // first value.
                wal.Refresh();
                return wal.Exists ? wal.Length : 0;
            }
            var write = 0;
            // The counter gives each write a new value (0.001, 0.002, ...) and also drives the
            // loop caps.
            Task WriteAsync() => api.UpdateAsync(shooter, id, new { timeTaken = 0.001 * ++write });

            // A reader that keeps one old version open stops every checkpoint from finishing: the log grows.
            await using (var reader = new SqliteConnection($"Data Source={Path.Combine(folder, "targetduel.db")}"))
            {
                await reader.OpenAsync();
                // A deferred transaction takes its snapshot at the first read, not here, so the
                // SELECT below is what pins the old version.
                using var transaction = reader.BeginTransaction(deferred: true);
                await using (var read = reader.CreateCommand())
                {
                    read.Transaction = transaction;
                    read.CommandText = "SELECT COUNT(*) FROM battles";
                    await read.ExecuteScalarAsync();
                }
                while (Size() <= 4 * Limit && write < 5000) await WriteAsync();
            }
            var grown = Size();
            Assert.True(grown > 4 * Limit, $"the held log grew to {grown} bytes after {write} writes");

            // Once it lets go, steady writes go on and the log comes back under its limit.
            var writesBefore = write;
            while (Size() > Limit && write - writesBefore < 2000) await WriteAsync();
            output.WriteLine($"the log grew to {grown} bytes behind a long reader and came back to {Size()} bytes within {write - writesBefore} further writes");
            Assert.True(Size() <= Limit, $"the log is still {Size()} bytes after {write - writesBefore} further writes");
        }
        finally
        {
            // The server is disposed on leaving the try block, before its folder is deleted here.
            Directory.Delete(folder, recursive: true);
        }
    }
}
