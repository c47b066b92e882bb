using Game.Platform.Audio;
using Game.Platform.Input;
using Game.Platform.Physics;
using Game.Platform.Randomness;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Timing;
using Game.Platform.Tweens;

namespace Game.Platform;

/// <summary>
/// One game client's engine: clocks, scheduler, main-thread queue, scenes and the platform services.
/// <see cref="Step"/> runs one frame; the window backend draws after it, headless tests just step.
/// </summary>
public sealed class Engine : IDisposable
{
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
        Tweens = new TweenService(Time, Log);
        Random = new EngineRandom(options.RandomSeed ?? unchecked((int)Environment.TickCount64 ^ Environment.ProcessId));
        Physics = new PhysicsWorld(Scenes);
        Input = new InputState();
        Pointer = new PointerRouter(Input, Physics, Scenes, Log);
        Audio = new AudioSystem(Log);
        settings = new Lazy<SettingsStore>(() => new SettingsStore(Folders, Log));
        credentials = new Lazy<CredentialStore>(() => new CredentialStore(Folders, Log));
    }

    private readonly Lazy<SettingsStore> settings;
    private readonly Lazy<CredentialStore> credentials;

    public EngineOptions Options { get; }
    public DiagnosticLog Log { get; }
    public GameFolders Folders { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public MainThreadContext MainThread { get; }
    public SceneManager Scenes { get; }
    public TweenService Tweens { get; }
    /// <summary>The engine's one seeded generator; seeding it resets it.</summary>
    public EngineRandom Random { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>This frame's touches and keys; the window backend (or a test) feeds it before each step.</summary>
    public InputState Input { get; }
    /// <summary>Routes touches to the pointer hooks of the objects under them and answers "what is under this point".</summary>
    public PointerRouter Pointer { get; }
    public AudioSystem Audio { get; }
    /// <summary>The player's persisted settings in <see cref="Folders"/>, read on first use.</summary>
    public SettingsStore Settings => settings.Value;
    /// <summary>The protected secrets in <see cref="Folders"/>, read on first use.</summary>
    public CredentialStore Credentials => credentials.Value;
    public ScreenInfo Screen { get; } = new();
    public EngineServices Services { get; } = new();

    /// <summary>A new lifetime for waiting work; see <see cref="Scope"/>. Whoever creates it ends it.</summary>
    public Scope CreateScope(string name) => new(name, Scheduler, MainThread, Log);

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        // The same as Enter(), without allocating its scope object every frame.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            InFrame = true;
            try
            {
                Time.Advance(deltaSeconds);
                Input.BeginFrame();
                Pointer.Route();
                Scheduler.RunDue();
                MainThread.Pump();
                var scene = Scenes.ActiveScene;
                scene?.RunStarts();
                scene?.RunUpdates();
                Tweens.Step(Time.deltaTime);
            }
            finally
            {
                InFrame = false;
            }
            Scenes.ActiveScene?.FlushDestroyed();
            Scenes.ApplyPendingLoad();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Installs this engine's main-thread context on this thread, so that code run outside a frame
    /// (set-up, tests) awaits back onto this engine's queue.
    /// </summary>
    public IDisposable Enter()
    {
        var scope = new EnteredScope(SynchronizationContext.Current);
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

    private sealed class EnteredScope(SynchronizationContext? previousContext) : IDisposable
    {
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}
