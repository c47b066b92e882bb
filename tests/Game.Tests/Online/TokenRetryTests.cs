/*
 * Checks how a client asks for its token while no server listens, and what it does once one does.
 * The player is pointed at a free port, so each send fails until the test starts a real server on
 * that same port. Time is read from the engine's clock, so the ranges are game seconds.
 * Player.Ended gains an entry for each finished send, with an error for a failure and null for a
 * success, and the counts rest on it.
 */
using System.Net;
using System.Net.Sockets;
using Game.Online;
using Game.Server.Hosting;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>The token request of a device that starts while the server is down.</summary>
public sealed class TokenRetryTests
{
    [Fact]
    public async Task Without_a_server_each_token_attempt_is_carried_through_its_repeats_then_asked_for_again_after_1_2_seconds_until_the_server_answers_and_then_only_renewed()
    {
        var port = LoopbackPort.Free();
        using var player = new OnlinePlayer($"http://127.0.0.1:{port}");
        var started = player.Engine.Time.time;

        var first = player.Start(data => data.Online.Accounts.GetJwt());
        player.Await(first, "the first token request");

        // Sends at 0, 0.5, 1.5, 3.5, 7.5 and 12.5 s, none answered; then the attempt's wait of 1 s.
        var returnedAfter = player.Engine.Time.time - started;
        Assert.InRange(returnedAfter, 13.5, 13.8);
        Assert.Equal(1 + RequestRepeats.Repeats, player.Ended.Count);
        Assert.Equal("", player.GameData.jwt);
        Assert.Null(player.GameData.shooterApi.AuthToken);

        // The second attempt starts at 13.5 s and makes its last send 12.5 s later, at 26 s. Its
        // wait of 2 s lasts until 28 s, so 27.5 s falls after the twelfth send and before the
        // thirteenth.
        player.WaitUntil(() => player.Engine.Time.time - started >= 13.5 + 12.5 + 1.5, "the second attempt and part of its wait");
        var attempts = player.Ended.Count;
        Assert.True(attempts == 2 * (1 + RequestRepeats.Repeats), $"two attempts of six sends, the third after a wait of 2 s: {attempts} sends");
        Assert.All(player.Ended, error => Assert.NotNull(error));

        using var folder = new TemporaryFolder("late-server");
        await using var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder.Path, Port = port });
        player.WaitUntil(() => !string.IsNullOrEmpty(player.GameData.jwt), "the token from the late server");

        Assert.Equal(player.GameData.jwt, player.GameData.shooterApi.AuthToken);
        Assert.Null(player.Ended[^1]);
        var requests = player.Ended.Count;
        player.Game.RunFor(3f);
        // RunFor moves the game's time; this pause gives real time to a request that might still
        // be under way, and the step after it lets its end be noted.
        Thread.Sleep(50);
        player.Game.Step();
        Assert.Equal(requests, player.Ended.Count);
        Assert.Equal(1, player.Engine.Scheduler.PendingCount); // the token's renewal at half its lifetime
        Assert.All(player.Log.RecentLines(), line => Assert.DoesNotContain(player.GameData.jwt!, line));
    }
}
