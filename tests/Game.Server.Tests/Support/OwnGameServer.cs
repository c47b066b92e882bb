using Game.Server.Hosting;

namespace Game.Server.Tests.Support;

/// <summary>
/// A server of one test's own, on SQLite in a fresh folder, with the test settings and the given ones over them,
/// its game clock moved by the test and its log captured. Disposing it stops the server and removes the folder.
/// </summary>
public sealed class OwnGameServer : IAsyncDisposable
{
    private readonly string folder;

    private OwnGameServer(RunningGameServer running, ManualClock clock, CapturedLogs logs, string folder)
    {
        Running = running;
        Clock = clock;
        Logs = logs;
        this.folder = folder;
    }

    public RunningGameServer Running { get; }

    public ManualClock Clock { get; }

    public CapturedLogs Logs { get; }

    public static async Task<OwnGameServer> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-own-server-").FullName;
        var all = new Dictionary<string, string?>(GameServerFixture.TestSettings);
        foreach (var (name, value) in settings) all[name] = value;
        var clock = new ManualClock();
        var logs = new CapturedLogs();
        try
        {
            var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder, Settings = all, Clock = clock, Logs = logs });
            return new OwnGameServer(server, clock, logs, folder);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Running.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
