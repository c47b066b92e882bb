/*
 * Runs headless clients against real servers and checks how they replace their token. Tests of a
 * refused token share one server and register a player each, then overwrite the token the client
 * sends. Tests of timed renewal start their own server with a two-minute token and move the game's
 * clock with RunFor, counting the ended requests to see when a renewal went out.
 */
using Game.Online;
using Game.Server.Hosting;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>A game left open keeps a working token: renewed at half its lifetime, and once more when the backend refuses it.</summary>
public sealed class TokenRenewalTests : IClassFixture<LiveServer>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the clients are fresh and disposed
    /// afterwards, while the server is shared by the whole class.
    /// </summary>
    private readonly OnlinePlayers players;

    public TokenRenewalTests(LiveServer server) => players = new OnlinePlayers(server.BaseUrl);

    public void Dispose() => players.Dispose();

    /// <summary>
    /// The wait doubles from one second and is capped at 30: two failures give 4, four give 16, and
    /// five would give 32 but stop at 30. The row with 40 shows that the cap also holds for a very
    /// large power.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(4, 16f)]
    [InlineData(5, 30f)]
    [InlineData(40, 30f)]
    public void The_token_request_backs_off_after_each_failure_in_a_row(int failuresBefore, float wait) =>
        Assert.Equal(wait, AccountOperations.RetryDelay(failuresBefore));

    [Fact]
    public void A_refused_token_is_renewed_once_and_the_request_sent_again_without_a_failure()
    {
        var player = players.Registered("renew");
        // Drops the requests of the registration, so the count below covers the refused call
        // alone.
        player.Ended.Clear();
        player.Do(data => data.shooterApi.AuthToken = "refused.by.server");

        var listed = player.Run(data => data.Online.Accounts.GetUsers(), "the leaderboard");

        Assert.Contains(listed, user => user.id == player.User.Id);
        Assert.Equal(2, player.Ended.Count); // the new token, then the leaderboard sent again
        Assert.All(player.Ended, error => Assert.Null(error));
        Assert.NotEqual("refused.by.server", player.GameData.shooterApi.AuthToken);
        Assert.Equal(player.GameData.jwt, player.GameData.shooterApi.AuthToken);
    }

    [Fact]
    public void A_refused_token_that_cannot_be_renewed_fails_the_request()
    {
        var player = players.Registered("norenew");
        player.Do(data =>
        {
            data.shooterApi.AuthToken = "refused.by.server";
            // The client asks for a new token with this password, so changing it makes the renewal
            // fail as well.
            data.user.Password = "not-the-password";
        });
        player.Ended.Clear();

        Assert.ThrowsAny<Exception>(() => player.Run(data => data.Online.Accounts.GetUsers(), "the leaderboard"));

        // The last request reported must carry the server's 401; the type of the exception thrown
        // to the caller is left open above.
        Assert.Equal(401, player.Ended[^1]?.StatusCode);
    }

    [Fact]
    public async Task The_token_is_renewed_at_half_its_lifetime()
    {
        using var folder = new TemporaryFolder("short-tokens");
        await using var shortLived = await GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = folder.Path,
            Settings = new Dictionary<string, string?> { ["Token:Expiry"] = "00:02:00" },
        });
        using var player = new OnlinePlayer(shortLived.BaseUrl);
        player.Run(data => data.Online.Accounts.GetJwt(), "the guest token");
        var requests = player.Ended.Count;

        // Half of two minutes is 60 seconds: at 55 nothing may have been sent, and 7 more bring
        // the clock to 62, past the renewal.
        player.Game.RunFor(55f);
        Assert.Equal(requests, player.Ended.Count);
        player.Game.RunFor(7f);
        player.WaitForRequests(requests + 1, "the renewal");

        Assert.Null(player.Ended[^1]);
        Assert.False(string.IsNullOrEmpty(player.GameData.jwt));
    }

    [Fact]
    public async Task A_newer_token_ends_the_renewal_of_the_one_before_and_waits_for_its_own()
    {
        using var folder = new TemporaryFolder("replaced-tokens");
        await using var shortLived = await GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = folder.Path,
            Settings = new Dictionary<string, string?> { ["Token:Expiry"] = "00:02:00" },
        });
        using var player = new OnlinePlayer(shortLived.BaseUrl);
        player.Run(data => data.Online.Accounts.GetJwt(), "the guest token");
        // The first token would be renewed at 60 seconds. The newer one, fetched at about 30, is
        // due at about 90. The later runs stop at about 75, between the two, and at about 95,
        // after both.
        player.Game.RunFor(30f);
        player.Run(data => data.Online.Accounts.GetJwt(), "a newer token");
        // Steps a frame before the scheduler is looked at, so that the replaced renewal's wait can
        // leave it.
        player.Game.Step();
        var requests = player.Ended.Count;
        Assert.Equal(1, player.Engine.Scheduler.PendingCount); // the newer token's renewal; the first one's wait is gone

        player.Game.RunFor(45f);
        Assert.Equal(requests, player.Ended.Count); // the first token's half-life has passed: nothing asked for
        player.Game.RunFor(20f);
        player.WaitForRequests(requests + 1, "the newer token's renewal");

        Assert.Null(player.Ended[^1]);
        Assert.Equal(player.GameData.jwt, player.GameData.shooterApi.AuthToken);
    }
}
