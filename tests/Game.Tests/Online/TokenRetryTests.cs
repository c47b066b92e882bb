using System.Net;
using System.Net.Sockets;
using Game.Server.Hosting;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>The token request of a device that starts while the server is down.</summary>
public sealed class TokenRetryTests
{
    [Fact]
    public async Task Without_a_server_the_token_is_asked_for_again_after_1_2_4_seconds_until_the_server_answers_and_then_only_renewed()
    {
        var port = FreePort();
        using var player = new OnlinePlayer($"http://127.0.0.1:{port}");
        var started = player.Engine.Time.time;

        var first = player.Start(data => data.Online.Accounts.GetJwt());
        player.Await(first, "the first token request");

        var returnedAfter = player.Engine.Time.time - started;
        Assert.InRange(returnedAfter, 1.0, 1.2);
        Assert.Equal("", player.GameData.jwt);
        Assert.Null(player.GameData.shooterApi.AuthToken);

        player.WaitUntil(() => player.Engine.Time.time - started >= 6.5, "six and a half seconds of game time");
        var attempts = player.Ended.Count;
        Assert.True(attempts == 3, $"token requests at 0, 1 and 3 s, the next at 7 s: {attempts} in 6.5 s");
        Assert.All(player.Ended, error => Assert.NotNull(error));

        using var folder = new TemporaryFolder("late-server");
        await using var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder.Path, Port = port });
        player.WaitUntil(() => !string.IsNullOrEmpty(player.GameData.jwt), "the token from the late server");

        Assert.Equal(player.GameData.jwt, player.GameData.shooterApi.AuthToken);
        Assert.Null(player.Ended[^1]);
        var requests = player.Ended.Count;
        player.Game.RunFor(3f);
        Thread.Sleep(50);
        player.Game.Step();
        Assert.Equal(requests, player.Ended.Count);
        Assert.Equal(1, player.Engine.Scheduler.PendingCount); // the token's renewal at half its lifetime
        Assert.All(player.Log.RecentLines(), line => Assert.DoesNotContain(player.GameData.jwt!, line));
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
