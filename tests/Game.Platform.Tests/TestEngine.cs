/*
 * Gives tests a real Engine that works in a temporary folder and writes to a log they can inspect.
 * The folder is created first and handed to the engine through GameFolders, and disposal goes the
 * other way round. Time moves as the test calls Run or Engine.Step, so frame counts are exact.
 */
using Game.Platform;

namespace Game.Platform.Tests;

/// <summary>A headless engine with its own throw-away folders and a quiet log.</summary>
internal sealed class TestEngine : IDisposable
{
    /// <summary>
    /// The fixed default seed makes random choices repeat from run to run.
    /// </summary>
    public TestEngine(int seed = 1234)
    {
        Folder = TempFolder.Create();
        Log = new DiagnosticLog();
        Engine = new Engine(new EngineOptions { Folders = new GameFolders(Folder.Path), Log = Log, RandomSeed = seed });
    }

    public Engine Engine { get; }
    public DiagnosticLog Log { get; }
    public TempFolder Folder { get; }

    /// <summary>Steps whole frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 0.1f)
    {
        // Rounding keeps a quotient just below a whole number from losing a frame; Run(2f) makes
        // 20 steps of 0.1.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++) Engine.Step(dt);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Folder.Dispose();
    }
}

internal sealed class TempFolder : IDisposable
{
    private TempFolder(string path) => Path = path;

    public string Path { get; }

    public static TempFolder Create()
    {
        // The GUID keeps test classes that run in parallel out of each other's folders.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "targetduel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new TempFolder(path);
    }

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind instead of failing
        // a test that has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
