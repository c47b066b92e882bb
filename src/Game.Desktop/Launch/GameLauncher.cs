using Game.Core;
using System.Diagnostics;
using Game.Platform;
using Game.Platform.Raylib;
using Game.Platform.Raylib.Demo;
using Game.Scenes;

namespace Game.Launch;

/// <summary>Opens the game window on one game client and runs it until the window is closed.</summary>
public static class GameLauncher
{
    private const int DemoBuildIndex = 99;

    public static int Run(LaunchOptions options)
    {
        var folders = GameFolders.ForProfile(options.Profile);
        using var logFile = RotatingLogFile.Open(folders);
        // The console shows how the game started and what went wrong; the file keeps the rest.
        var log = new DiagnosticLog(Console.Out, options.Verbose ? LogLevel.Debug : LogLevel.Notice,
            logFile, options.Verbose ? LogLevel.Debug : LogLevel.Info);
        log.Notice($"TargetDuel starting (profile {options.Profile ?? "default"}, settings in {folders.ConfigFolder}).");
        log.Notice(logFile is null ? "No log file could be opened; only errors show here." : $"Log file: {logFile.FilePath}");
        using var client = GameClient.Create(new GameClientOptions
        {
            Folders = folders,
            Log = log,
            ServerAddress = options.Server,
            LocalServerAddress = endpoint => LocalServer.LocalServerPort.OwnServerAddress(endpoint, log),
            RealClock = new Game.Platform.Timing.StopwatchClock(),
        });
        log.Notice($"Game server: {client.GameData.shooterApi.Endpoint}");
        if (options.Demo)
        {
            client.Engine.Scenes.Register(DemoBuildIndex, DemoScene.Build);
            client.Engine.Scenes.LoadScene(DemoBuildIndex);
        }
        else
        {
            if (client.UsesConfiguredServer) LocalServer.LocalServerStarter.PrepareFor(client.GameData.shooterApi.Endpoint, log);
            else LocalServer.LocalServerStarter.ReportIfSilent(client.GameData.shooterApi.Endpoint, log);
            client.Start();
        }

        var desktop = client.Desktop;
        RaylibWindow? window = null;
        window = new RaylibWindow(client.Engine, new RaylibWindowOptions
        {
            Audio = options.Audio,
            FitToMonitor = true,
            Placement = desktop.Placement,
            PlacementChanged = desktop.SavePlacement,
            FollowMonitorRefresh = true,
            SlowWhenUnfocused = true,
            // The loop paces the frames; a swap that waits for the monitor too would halve an uneven rate.
            VSync = false,
            CloseRequested = () => client.RequestClose(() => window!.Stop()),
            MaxFrames = options.Frames > 0 && options.ScreenshotPath is null ? options.Frames : 0,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotPath is not null && !options.QuitOnMenu ? Math.Max(1, options.Frames == 0 ? 120 : options.Frames) : 0,
            StopWhen = options.QuitOnMenu ? MenuDrawn(log) : null,
        });
        try
        {
            window.Run();
        }
        finally
        {
            client.LeaveBeforeClosing();
        }
        return 0;
    }

    // The start-up figure: the menu's first frame is drawn right after the step that answers true.
    private static Func<Engine, bool> MenuDrawn(DiagnosticLog log) => engine =>
    {
        if (engine.Scenes.ActiveBuildIndex != SceneIndex.Menu) return false;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        log.Notice($"Menu drawn {sinceStart.TotalMilliseconds:F0} ms after the game process started, at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} (Unix ms).");
        return true;
    };
}
