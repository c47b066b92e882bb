using Xunit;

using Game.Server.Hosting;

namespace Game.TestSupport;

/// <summary>
/// The real game server on a free loopback port with a fresh SQLite database, for the tests that
/// talk to the backend. Its clock can be moved on by hand so that stamp ages run out without waiting.
/// </summary>
public sealed class LiveServer : IAsyncLifetime
{
    private readonly TemporaryFolder folder = new("server");
    private RunningGameServer? server;

    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>Further server settings by key ("Bots:OperatorKey").</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }

    public string BaseUrl => (server ?? throw new InvalidOperationException("The server has not started.")).BaseUrl;

    public RunningGameServer Running => server ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync()
    {
        server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder.Path, Clock = Clock, Settings = Settings });
    }

    /// <summary>Stops the server, as an operator's restart does, and starts it again on the same port and database.</summary>
    public async Task RestartAsync()
    {
        var port = new Uri(BaseUrl).Port;
        await Running.DisposeAsync();
        server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder.Path, Clock = Clock, Port = port });
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        folder.Dispose();
    }
}

/// <summary>A server clock that runs with real time and can be moved forward by a test.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private readonly DateTimeOffset realStart = DateTimeOffset.UtcNow;
    private TimeSpan skipped;

    public override DateTimeOffset GetUtcNow() => start + (DateTimeOffset.UtcNow - realStart) + skipped;

    public void Advance(TimeSpan by) => skipped += by;
}
