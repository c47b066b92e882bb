using Game.Platform;
using Game.Platform.Raylib;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Support;

/// <summary>Draws a game client's current scene in the real window and keeps the frame as a PNG artifact.</summary>
public static class ScreenCapture
{
    public static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string ArtifactPath(string name)
    {
        var folder = Environment.GetEnvironmentVariable("TARGETDUEL_ARTIFACTS");
        if (string.IsNullOrWhiteSpace(folder)) folder = Path.Combine(Path.GetTempPath(), "targetduel-artifacts");
        folder = Path.Combine(folder, "screens");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>Runs <paramref name="engine"/> in the window for <paramref name="frames"/> frames and saves the last one.</summary>
    public static string Capture(Engine engine, string name, int frames = 30)
    {
        var path = ArtifactPath(name);
        lock (WindowLock)
        {
            using var desktop = DesktopLock.Acquire();
            using (engine.Enter())
                RaylibWindow.Capture(engine, path, frames, options: new RaylibWindowOptions { Audio = false });
        }
        Assert.True(File.Exists(path), $"No screenshot was saved at {path}.");
        return path;
    }

    // One window per process at a time.
    private static readonly object WindowLock = new();
}
