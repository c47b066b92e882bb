/*
 * Makes a running server's store fail as a full disk would, by throwing SQLite's own error inside
 * a write, and follows the effect through the error code, the health endpoints and the log. The
 * test uses a server of its own because it counts log lines and makes readiness fail.
 */
using Game.Server.Storage;
using Game.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Server.Tests.Storage;

/// <summary>A store out of space: its own code for the caller, one log line, readiness failing, liveness not.</summary>
public sealed class StorageFullTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task A_write_refused_for_want_of_space_answers_STORAGE_FULL_logs_once_and_fails_readiness_until_a_write_stores_again()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?>());
        var store = server.Running.Services.GetRequiredService<IGameStore>();
        // The database's own answer when its disk is full.
        Task<bool> FullDiskWrite() => store.WriteAsync<bool>(_ => throw new SqliteException("database or disk is full", 13), CancellationToken.None);

        var first = await Assert.ThrowsAsync<GameRuleException>(FullDiskWrite);
        // The second failure is needed to show that the log line is written once and not per
        // refused write.
        var second = await Assert.ThrowsAsync<GameRuleException>(FullDiskWrite);
        var readyWhileFull = await Http.GetAsync(server.Running.BaseUrl + GameServerSetup.ReadyPath);
        var aliveWhileFull = await Http.GetAsync(server.Running.BaseUrl + GameServerSetup.HealthPath);
        // Must come after both probes: a successful write is what turns readiness back on.
        await new GameApi(server.Running).RegisterAsync(); // a write that stores something
        var readyAgain = await Http.GetAsync(server.Running.BaseUrl + GameServerSetup.ReadyPath);

        Assert.Equal((StorageSpace.Code, StorageSpace.Code), (first.Code, second.Code));
        Assert.Equal(503, (int)readyWhileFull.StatusCode);
        Assert.Contains("no space", await readyWhileFull.Content.ReadAsStringAsync());
        Assert.Equal(200, (int)aliveWhileFull.StatusCode);
        Assert.Equal(200, (int)readyAgain.StatusCode);
        Assert.Single(server.Logs.Entries, e => e.Text.Contains("no space left", StringComparison.Ordinal));
        // "   at " is how .NET starts a stack trace line, so a full disk must not be logged as a
        // raw exception.
        Assert.DoesNotContain(server.Logs.Entries, e => e.Text.Contains("   at ", StringComparison.Ordinal));
    }
}
