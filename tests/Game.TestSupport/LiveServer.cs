using Xunit;

using Game.Server.Hosting;

namespace Game.TestSupport;

/// <summary>
/// The real game server on a free loopback port with a fresh SQLite database, for the tests that
/// talk to the backend. Its clock can be moved on by hand so that stamp ages run out without waiting.
/// </summary>
public class LiveServer : IAsyncLifetime
{
    private readonly TemporaryFolder folder = new("server");
    private RunningGameServer? server;

    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>Further server settings by key ("Bots:OperatorKey").</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }

    public string BaseUrl => (server ?? throw new InvalidOperationException("The server has not started.")).BaseUrl;

    /// <summary>The server's SQLite file, for a test that sets up a player's standing directly.</summary>
    public string DatabaseFile => System.IO.Path.Combine(folder.Path, "targetduel.db");

    public RunningGameServer Running => server ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>
    /// Settings under <see cref="Settings"/>: the headless games step their clocks much faster than real time, so
    /// a shot's time may run far ahead of the server's clock since its turn began; every other check of the shots holds.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string?> HeadlessGameSettings = new Dictionary<string, string?>
    {
        ["Rules:ShotClockToleranceMs"] = "3600000",
    };

    private IReadOnlyDictionary<string, string?> AllSettings()
    {
        var all = new Dictionary<string, string?>(HeadlessGameSettings);
        foreach (var (name, value) in Settings ?? new Dictionary<string, string?>()) all[name] = value;
        return all;
    }
    /// <summary>The server's data folder (its database and generated keys, the admin key among them).</summary>
    public string DataFolder => folder.Path;

    public async Task InitializeAsync()
    {
        server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder.Path, Clock = Clock, Settings = AllSettings() });
    }

    /// <summary>Stops the server, as an operator's restart does, and starts it again on the same port and database.</summary>
    public async Task RestartAsync()
    {
        var port = new Uri(BaseUrl).Port;
        await Running.DisposeAsync();
        server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder.Path, Clock = Clock, Port = port, Settings = AllSettings() });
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
    private readonly object gate = new();
    private TimeSpan skipped;
    private DateTimeOffset? frozenAt;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return frozenAt ?? start + (DateTimeOffset.UtcNow - realStart) + skipped;
    }

    public void Advance(TimeSpan by)
    {
        lock (gate)
        {
            skipped += by;
            if (frozenAt is { } at) frozenAt = at + by;
        }
    }

    /// <summary>
    /// Stops the clock until the result is disposed, then lets it run on from where it stood: for a
    /// test step that takes real time the game clients do not see pass (drawing in a window).
    /// </summary>
    public IDisposable Freeze()
    {
        lock (gate)
        {
            if (frozenAt is not null) return new Thaw(() => { });
            var at = start + (DateTimeOffset.UtcNow - realStart) + skipped;
            frozenAt = at;
            return new Thaw(() =>
            {
                lock (gate)
                {
                    skipped -= start + (DateTimeOffset.UtcNow - realStart) + skipped - frozenAt!.Value;
                    frozenAt = null;
                }
            });
        }
    }

    private sealed class Thaw(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}

/// <summary>
/// A live server for tests that write hits and misses by hand, without the shots that explain them: the
/// server's judgement of shots is off. The game's own duels play against a <see cref="LiveServer"/>.
/// </summary>
public sealed class HandWrittenRecordsServer : LiveServer
{
    public HandWrittenRecordsServer() => Settings = new Dictionary<string, string?> { ["Rules:VerifyShots"] = "false" };
}
