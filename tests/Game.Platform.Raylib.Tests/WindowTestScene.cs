using Game.Platform.Scenes;

namespace Game.Platform.Raylib.Tests;

/// <summary>An engine with its own throw-away folders and log, with one scene built and loaded.</summary>
internal sealed class WindowTestScene : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("targetduel-window-");

    public WindowTestScene(Action<Scene> build)
    {
        Engine = new Engine(new EngineOptions { Folders = new GameFolders(folder.FullName), Log = Log, RandomSeed = 7 });
        Engine.Scenes.Register(0, build);
        Engine.Scenes.LoadScene(0);
    }

    public Engine Engine { get; }
    public DiagnosticLog Log { get; } = new();
    public string Folder => folder.FullName;

    /// <summary>A fresh artifact path for a screenshot (an old one is removed, so a stale picture never passes).</summary>
    public static string ArtifactPath(string fileName)
    {
        var path = Path.Combine(WindowTestEnvironment.ArtifactsFolder, fileName);
        File.Delete(path);
        return path;
    }

    public void Dispose()
    {
        Engine.Dispose();
        folder.Delete(recursive: true);
    }
}

/// <summary>Runs a callback in the frame it is due, from inside the engine's step (so window calls work too).</summary>
internal sealed class FrameHook : Component
{
    public readonly List<(long Frame, Action Action)> due = new();

    protected override void Update()
    {
        foreach (var (frame, action) in due)
            if (Engine.Time.frameCount == frame) action();
    }
}
