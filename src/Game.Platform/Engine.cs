using Game.Platform.Scenes;
using Game.Platform.Timing;

namespace Game.Platform;

/// <summary>
/// One game client's engine: clocks, scheduler, main-thread queue, scenes and the platform services.
/// <see cref="Step"/> runs one frame; the window backend draws after it, headless tests just step.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Log = options.Log;
        Folders = options.Folders;
        Time = new GameTime(options.RealClock);
        Scheduler = new Scheduler(Time, Log);
        MainThread = new MainThreadContext(Log);
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine whose frame (or <see cref="Enter"/> scope) runs on this thread; null outside.</summary>
    public static Engine? Current => current;

    public EngineOptions Options { get; }
    public DiagnosticLog Log { get; }
    public GameFolders Folders { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public MainThreadContext MainThread { get; }
    public SceneManager Scenes { get; }
    public ScreenInfo Screen { get; } = new();
    public EngineServices Services { get; } = new();

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        using var entered = Enter();
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Scheduler.RunDue();
            MainThread.Pump();
            var scene = Scenes.ActiveScene;
            scene?.RunStarts();
            scene?.RunUpdates();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ActiveScene?.FlushDestroyed();
        Scenes.ApplyPendingLoad();
    }

    /// <summary>
    /// Makes this engine the current one on this thread and installs its main-thread context, so
    /// that code run outside a frame (set-up, tests) awaits back onto this engine's queue.
    /// </summary>
    public IDisposable Enter()
    {
        var scope = new EnteredScope(current, SynchronizationContext.Current);
        current = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        return scope;
    }

    public void Dispose()
    {
        using var entered = Enter();
        foreach (var disposable in DisposeOnShutdown) disposable.Dispose();
        DisposeOnShutdown.Clear();
    }

    /// <summary>Services that hold native or network resources register here to be released with the engine.</summary>
    public List<IDisposable> DisposeOnShutdown { get; } = new();

    private sealed class EnteredScope(Engine? previousEngine, SynchronizationContext? previousContext) : IDisposable
    {
        public void Dispose()
        {
            current = previousEngine;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
