/*
 * Tests the idle stop with a ten-minute limit by moving a manual clock and calling CheckNowAsync,
 * so no test waits for the limit in real time. xUnit builds a new instance per test, which gives
 * each its own clock, folder and server. InitializeAsync has to finish before Stop and Activity
 * can be used, since both resolve their service from the running server.
 */
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Game.Server.Tests.Hosting;

/// <summary>A server started with StopWhenIdleFor stops once no client has been served for that long.</summary>
public sealed class IdleStopTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private readonly ManualClock clock = new();
    private readonly string folder = Directory.CreateTempSubdirectory("targetduel-idle-").FullName;
    private RunningGameServer server = null!;

    public async Task InitializeAsync()
    {
        // The shared test settings are copied before the limit is added, so other tests that use
        // the same dictionary do not inherit it.
        var settings = new Dictionary<string, string?>(GameServerFixture.TestSettings) { [IdleStop.SettingName] = "00:10:00" };
        server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder, Clock = clock, Settings = settings });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because the folder is its data folder and may still be in use
        // until it has stopped.
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private IdleStop Stop => server.Services.GetRequiredService<IdleStop>();

    private ClientActivity Activity => server.Services.GetRequiredService<ClientActivity>();

    [Fact]
    public async Task It_stops_ten_minutes_after_the_last_request_and_monitors_do_not_keep_it()
    {
        var api = new GameApi(server);
        await api.GuestTokenAsync();
        clock.Advance(TimeSpan.FromMinutes(9));
        (await Http.GetAsync(server.BaseUrl + GameServerSetup.HealthPath)).EnsureSuccessStatusCode();
        (await Http.GetAsync(server.BaseUrl + GameServerSetup.MetricsPath)).EnsureSuccessStatusCode();
        Assert.False(await Stop.CheckNowAsync(), "nine minutes without a client are not enough");

        // The clock now stands 10.5 minutes after the guest token but just 1.5 minutes after the
        // two monitor requests, so a stop is possible only if those did not count as clients.
        clock.Advance(TimeSpan.FromMinutes(1.5));
        Assert.True(await Stop.CheckNowAsync(), "ten minutes without a client stop the server");
        var lifetime = server.Services.GetRequiredService<IHostApplicationLifetime>();
        // A true result is not enough on its own: the host must really begin to stop.
        await WhenCancelled(lifetime.ApplicationStopping);
    }

    [Fact]
    public async Task An_open_subscription_keeps_it_running_until_it_closes()
    {
        var api = new GameApi(server);
        var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, await api.GuestTokenAsync());
        // Reading one message first shows that the server has taken up the connection before the
        // clock jumps to three times the limit.
        await socket.NextAsync();
        clock.Advance(TimeSpan.FromMinutes(30));
        Assert.False(await Stop.CheckNowAsync(), "a client with an open socket is being served");

        await socket.DisposeAsync();
        // The server notices the closed socket a little after the client lets go. This wait uses
        // real time, as the manual clock stands still, and after ten seconds the assertion below
        // reports what is left.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Activity.InFlight > 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(0, Activity.InFlight);
        // The clock has not moved since the socket closed, so the idle time is zero. Counted from
        // the token request it would be 30 minutes and the server would stop.
        Assert.False(await Stop.CheckNowAsync(), "the idle time counts from the socket's end");
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.True(await Stop.CheckNowAsync());
    }

    [Fact]
    public async Task A_house_bots_requests_and_open_subscription_do_not_keep_it_running()
    {
        var api = new GameApi(server);
        var bot = await api.RegisterBotAsync();
        // Eleven minutes put everything done for the registration beyond the limit, so what
        // follows is served to the bot alone.
        clock.Advance(TimeSpan.FromMinutes(11));
        await using var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, bot.Token);
        await socket.NextAsync();
        await api.DataAsync(bot.Token, "Users");

        Assert.True(await Stop.CheckNowAsync(), "only the bot was served in the last ten minutes");
    }

    /// <summary>
    /// Register runs its callback at once if the token is already cancelled, so a stop that began
    /// earlier is not missed. WaitAsync throws after 30 seconds if the token is never cancelled.
    /// </summary>
    private static async Task WhenCancelled(CancellationToken token)
    {
        var done = new TaskCompletionSource();
        await using var registration = token.Register(done.SetResult);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
