using Game.Core;
using Game.Desktop;
using Game.Practice;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Scenes;

namespace Game;

/// <summary>
/// One game client wired together: the engine, the stores, the shared assets, the GraphQL client and
/// the five scenes. The window runs one; the end-to-end tests run two side by side.
/// </summary>
public sealed class GameClient : IDisposable
{
    private GameClient(Engine engine, GameData gameData, PracticeControl practiceControl, SettingsStore settings)
    {
        Engine = engine;
        GameData = gameData;
        PracticeControl = practiceControl;
        Settings = settings;
    }

    public Engine Engine { get; }
    public GameData GameData { get; }

    /// <summary>
    /// True when the game plays against the address its settings name (the machine's own server by default), false
    /// when --server named another (a balancer, another port): only the configured one may get a local server.
    /// </summary>
    public bool UsesConfiguredServer { get; private init; } = true;
    public PracticeControl PracticeControl { get; }
    public SettingsStore Settings { get; }
    public User User => GameData.user;
    /// <summary>The window, sound and practice settings of this player.</summary>
    public DesktopSettings Desktop => DesktopSettings.Of(Engine, Settings);

    public static GameClient Create(GameClientOptions options)
    {
        var log = options.Log;
        var engine = new Engine(new EngineOptions
        {
            Folders = options.Folders,
            Log = log,
            RealClock = options.RealClock,
            RandomSeed = options.RandomSeed,
        });
        using var entered = engine.Enter();
        var build = BuildSettings.Load(log, options.ContentFolder);
        var settings = new SettingsStore(options.Folders, log);
        var credentials = new CredentialStore(options.Folders, log);
        var user = new User(settings, credentials, build.defaultPassword);
        var shooterApi = LoadOperationSet(build.ShooterApiFile, options.ServerAddress, "/v1/graphql", log, out var configuredEndpoint);
        var serverAddress = options.ServerAddress;
        // The configured server on this machine may be this account's local server on a port of its own.
        if (serverAddress is null && options.LocalServerAddress?.Invoke(configuredEndpoint) is { } ownServer)
        {
            serverAddress = ownServer;
            shooterApi = LoadOperationSet(build.ShooterApiFile, serverAddress, "/v1/graphql", log, out _);
            configuredEndpoint = shooterApi.Endpoint;
        }
        var jwtApi = LoadOperationSet(build.JwtApiFile, serverAddress, "/v1/token", log, out _);
        var graphQL = new GraphQLClient(engine.MainThread, log);
        engine.DisposeOnShutdown.Add(graphQL);

        var gameData = new GameData(engine, new GameDataAssets(
            user,
            GameSounds.Synthesize(options.SoundSampleRate),
            ColorScheme.Default(),
            shooterApi,
            jwtApi,
            graphQL,
            build,
            settings));
        gameData.OpenUrl = options.OpenUrl ?? SystemBrowser.Open(log);
        // The replay of the opponent's shots flies the same bullets as the player's own.
        gameData.bulletTemplate = Scenes.Props.FieldTemplates.Bullet(gameData);
        DesktopSettings.Of(engine, settings).ApplyTo(engine);
        Controls.GameControls.Of(engine, settings);
        var practiceControl = new PracticeControl(gameData);
        SceneCatalog.RegisterAll(engine.Scenes, new SceneContext(gameData, practiceControl));
        gameData.Activate();
        return new GameClient(engine, gameData, practiceControl, settings)
        {
            UsesConfiguredServer = new Uri(configuredEndpoint).GetLeftPart(UriPartial.Authority) == new Uri(shooterApi.Endpoint).GetLeftPart(UriPartial.Authority),
        };
    }

    /// <summary>
    /// The director <typeparamref name="T"/> of the scene loaded now (the menu's, the battle's), found
    /// through that scene; null when the scene loaded now has none. A director is never kept beyond
    /// its scene: once the scene unloads, the next call looks in the one that replaced it.
    /// </summary>
    public T? ActiveDirector<T>() where T : Component
    {
        var scene = Engine.Scenes.ActiveScene;
        if (scene is null || scene.IsUnloaded) return null;
        if (!ReferenceEquals(scene, directorScene) || director is not T { IsDestroyed: false })
        {
            directorScene = scene;
            director = scene.FindObjectOfType<T>(includeInactive: true);
        }
        return director as T;
    }

    private Scene? directorScene;
    private Component? director;

    /// <summary>Loads the start-up scene, the first of the build.</summary>
    public void Start() => Engine.Scenes.LoadScene(SceneIndex.Startup);

    public void Step(float deltaSeconds) => Engine.Step(deltaSeconds);

    /// <summary>
    /// Called when the window closes. A battle this device created or joined in the menu and still
    /// waits on would otherwise stay open for another player: it is deleted, as the search's own
    /// time-out does. During a match nothing is needed: the opponent wins by the opponent-gone check.
    /// </summary>
    /// <summary>
    /// The player closes the window. In a match under way the pause menu asks once whether to
    /// forfeit (true there closes after the forfeit through <paramref name="close"/>); a second close
    /// while it asks forfeits and closes at once. Anywhere else the window closes.
    /// </summary>
    public bool RequestClose(Action close)
    {
        if (Engine.Scenes.ActiveBuildIndex != SceneIndex.Battle) return true;
        var scene = Engine.Scenes.ActiveScene;
        var director = ActiveDirector<Battle.GameManager>();
        var pause = scene?.FindObjectOfType<Desktop.PauseMenu>();
        if (director is null || pause is null || !director.MatchUnderWay) return true;
        using var entered = Engine.Enter();
        if (pause.IsAsking)
        {
            _ = director.Forfeit();
            return true;
        }
        pause.AskToClose(close);
        return false;
    }

    public void LeaveBeforeClosing(TimeSpan? patience = null)
    {
        if (Engine.Scenes.ActiveBuildIndex == SceneIndex.Battle
            && ActiveDirector<Battle.GameManager>()?.Leaving is { } leaving)
        {
            // A forfeit on its way out: the server should hear of it before the game goes.
            WaitFor(leaving, patience, "The forfeit");
            return;
        }
        if (Engine.Scenes.ActiveBuildIndex != SceneIndex.Menu || ActiveDirector<Menu.MenuManager>() is not { } menu) return;
        using var entered = Engine.Enter();
        var deletion = menu.DeleteWaitingBattle();
        WaitFor(deletion, patience, "The open battle's deletion");
    }

    // Runs frames that take no game time until the work is done or the patience runs out.
    private void WaitFor(Task work, TimeSpan? patience, string what)
    {
        using var entered = Engine.Enter();
        var deadline = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(3));
        while (!work.IsCompleted && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Engine.Step(0f);
        }
        if (!work.IsCompleted) Engine.Log.Write($"{what} was not done before closing; the server sees to it.");
        else if (work.IsFaulted) Engine.Log.Write($"{what} failed before closing: {work.Exception!.GetBaseException().Message}");
    }

    public void Dispose()
    {
        GameData.Deactivate();
        Engine.Dispose();
    }

    // A missing or broken operation set leaves the game offline rather than stopped: an empty set
    // makes every online operation fail with a clear error, and the menu shows "Offline".
    private static OperationSet LoadOperationSet(string file, string? serverAddress, string defaultPath, DiagnosticLog log, out string configuredEndpoint)
    {
        OperationSet set;
        try
        {
            set = OperationSet.Load(file);
        }
        catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Write($"{error.Message}; the game starts offline.");
            set = OperationSet.Parse($$"""{"endpoint": "http://127.0.0.1:8080{{defaultPath}}", "operations": []}""");
        }
        configuredEndpoint = set.Endpoint;
        if (!string.IsNullOrWhiteSpace(serverAddress))
        {
            var current = new Uri(set.Endpoint);
            var server = new Uri(serverAddress, UriKind.Absolute);
            set = set.WithEndpoint(new UriBuilder(current) { Scheme = server.Scheme, Host = server.Host, Port = server.Port }.Uri.ToString());
        }
        return set;
    }
}
