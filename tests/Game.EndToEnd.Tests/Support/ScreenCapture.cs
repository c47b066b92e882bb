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
    public static string Capture(Engine engine, string name, int frames = 30, RaylibWindowOptions? options = null)
    {
        var path = ArtifactPath(name);
        lock (WindowLock)
        {
            using var desktop = DesktopLock.Acquire();
            using (engine.Enter())
                RaylibWindow.Capture(engine, path, frames, options: options ?? new RaylibWindowOptions { Audio = false });
        }
        Assert.True(File.Exists(path), $"No screenshot was saved at {path}.");
        return path;
    }

    /// <summary>
    /// Draws <paramref name="engine"/> in one window resized to each of <paramref name="sizes"/> in
    /// turn and saves a PNG at each, named <c>{name}-{width}x{height}.png</c>.
    /// </summary>
    /// <remarks><paramref name="everyFrame"/> runs after each drawn frame: other clients of a match step there, so that none falls silent meanwhile.</remarks>
    public static IReadOnlyList<string> CaptureSizes(Engine engine, string name, IReadOnlyList<(int Width, int Height)> sizes,
        Action? everyFrame = null)
    {
        var paths = sizes.Select(size => ArtifactPath($"{name}-{size.Width}x{size.Height}.png")).ToList();
        lock (WindowLock)
        {
            using var desktop = WaitForTheScreen(engine, everyFrame);
            using (engine.Enter())
            {
                RaylibWindow? window = null;
                var steps = Walk().GetEnumerator();
                IEnumerable<bool> Walk()
                {
                    for (var i = 0; i < sizes.Count; i++)
                    {
                        window!.RequestSize(sizes[i].Width, sizes[i].Height);
                        // The new size takes a frame or two to reach the drawing surface.
                        for (var frame = 0; frame < 3; frame++)
                        {
                            everyFrame?.Invoke();
                            yield return true;
                        }
                        window.SaveScreenshot(paths[i]);
                        everyFrame?.Invoke();
                        yield return true;
                    }
                }
                window = new RaylibWindow(engine, new RaylibWindowOptions
                {
                    Audio = false, Resizable = true, FixedFrameTime = 1f / 60f,
                    Width = sizes[0].Width, Height = sizes[0].Height,
                    StopWhen = _ => !steps.MoveNext(),
                });
                window.Run();
            }
        }
        foreach (var path in paths) Assert.True(File.Exists(path), $"No screenshot was saved at {path}.");
        return paths;
    }

    // While another test process has the screen, the match goes on here, so no player falls silent.
    private static DesktopLock WaitForTheScreen(Engine engine, Action? everyFrame)
    {
        var deadline = DateTime.UtcNow + DesktopLock.Patience;
        while (true)
        {
            if (DesktopLock.TryAcquire() is { } taken) return taken;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Another test process kept the virtual screen for {DesktopLock.Patience.TotalMinutes} minutes.");
            engine.Step(1f / 60f);
            everyFrame?.Invoke();
            Thread.Sleep(15);
        }
    }

    // One window per process at a time.
    private static readonly object WindowLock = new();
}
