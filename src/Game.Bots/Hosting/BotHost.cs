using System.Diagnostics;
using Game.Bots.Play;
using Game.Platform;

namespace Game.Bots.Hosting;

/// <summary>
/// Keeps a number of bots on one server: each bot is a headless game client with its own folder for
/// its name and protected password, all stepped in turn on this thread with the real clock, about 30
/// frames a second. While the server does not answer, the bots stand still (their timers and retries
/// with them) and only the watch's widening probes go out.
/// </summary>
public sealed class BotHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 30;
    public const double ExitAfterUnreachable = 30;

    private readonly List<BotPlayer> bots = new();
    private readonly ServerWatch watch;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Action<string> report;

    public BotHost(BotCommandLine options, IReadOnlyList<BotSettings> settings, Action<string> report)
    {
        this.report = report;
        Options = options;
        watch = new ServerWatch(options.Server!, () => clock.Elapsed.TotalSeconds);
        Directory.CreateDirectory(options.DataFolder);
        for (var i = 0; i < settings.Count; i++)
        {
            var client = GameClient.Create(new GameClientOptions
            {
                Folders = new GameFolders(Path.Combine(options.DataFolder, $"bot-{i + 1}")),
                Log = options.Verbose ? new DiagnosticLog(Console.Out, $"[{settings[i].Name}] ") : new DiagnosticLog(),
                ServerAddress = options.Server,
                SoundSampleRate = 8000,
                OpenUrl = _ => { },
            });
            bots.Add(new BotPlayer(client, settings[i]));
        }
    }

    public BotCommandLine Options { get; }
    public IReadOnlyList<BotPlayer> Bots => bots;

    /// <summary>Runs until <paramref name="stop"/> is cancelled, or the server has gone when the host was told to go with it.</summary>
    public int Run(CancellationToken stop, Func<bool>? done = null)
    {
        foreach (var bot in bots) bot.Start();
        var last = clock.Elapsed.TotalSeconds;
        var wasReachable = true;
        while (!stop.IsCancellationRequested && done?.Invoke() != true)
        {
            watch.Poll();
            var now = clock.Elapsed.TotalSeconds;
            var step = (float)Math.Min(now - last, 0.25);
            last = now;
            if (watch.Reachable != wasReachable)
            {
                wasReachable = watch.Reachable;
                report(wasReachable ? "The server answers again; the bots carry on." : "The server does not answer; the bots wait.");
            }
            if (!watch.Reachable)
            {
                if (Options.ExitWithServer && now - watch.UnreachableSince >= ExitAfterUnreachable)
                {
                    report($"The server has not answered for {ExitAfterUnreachable:0} seconds; the bot host stops.");
                    return 3;
                }
                Thread.Sleep(100);
                continue;
            }
            foreach (var bot in bots) bot.Client.Step(step);
            var spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        LeaveCleanly();
        return 0;
    }

    /// <summary>Takes every bot out of its search or match, giving the server a moment to hear of it.</summary>
    private void LeaveCleanly()
    {
        foreach (var bot in bots) bot.Stop();
        var until = clock.Elapsed.TotalSeconds + 2;
        while (clock.Elapsed.TotalSeconds < until && bots.Any(b => b.GameData.GraphQL.RequestsInFlight > 0))
        {
            foreach (var bot in bots) bot.Client.Step(0f);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        foreach (var bot in bots) bot.Dispose();
        watch.Dispose();
    }
}
