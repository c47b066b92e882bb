using System.Diagnostics;
using System.Numerics;
using Game.Core;
using Game.Menu;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.Practice;
using Game.Widgets;

namespace Game.Tests.Menu;

/// <summary>
/// One headless game client with a small menu scene built the way the game's scene builds it:
/// screens of target buttons, the loading indicator, the entrance, the text fields and sliders,
/// and the director with its bindings. The client has its own settings and credential folders;
/// its backend is the given endpoint, or a loopback port where nothing listens.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const float Frame = 1f / 30f;
    public const int RoomCodeLength = 4;
    public const string TutorialAddress = "https://tutorial.test/learn";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "targetduel-menu-tests", Guid.NewGuid().ToString("N"));
    private readonly IDisposable entered;

    public MenuWorld(string? endpoint = null)
    {
        Log = new DiagnosticLog();
        Engine = new Engine(new EngineOptions { Folders = new GameFolders(folder), Log = Log, RandomSeed = 11 });
        entered = Engine.Enter();
        Settings = new SettingsStore(Engine.Folders, Log);
        var credentials = new CredentialStore(Engine.Folders, Log);
        var user = new User(Settings, credentials, "guest-password");
        var address = endpoint ?? $"http://127.0.0.1:{ScriptedBackend.FreePort()}/graphql";
        GraphQL = new GraphQLClient(Engine.MainThread, Log);
        GameData = new GameData(Engine, new GameDataAssets(
            user,
            TestSounds(),
            ColorScheme.Default(),
            OperationSet.Parse(ShooterApiJson(address), "test shooterApi"),
            OperationSet.Parse(JwtApiJson(address), "test jwtApi"),
            GraphQL,
            new BuildSettings { tutorialUrl = TutorialAddress, BaseFolder = folder },
            Settings));
        GameData.Activate();
        Practice = new PracticeControl(GameData);

        Engine.Scenes.Register(2, BuildMenu);
        Engine.Scenes.Register(3, _ => { });
        Engine.Scenes.Register(4, _ => { });
    }

    public Engine Engine { get; }
    public DiagnosticLog Log { get; }
    public SettingsStore Settings { get; }
    public GraphQLClient GraphQL { get; }
    public GameData GameData { get; }
    public PracticeControl Practice { get; }
    public User User => GameData.user;

    public MenuManager Menu { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public GameObject Entrance { get; private set; } = null!;
    public Loading Loading { get; private set; } = null!;
    public TargetButton Confirm { get; private set; } = null!;
    public TargetButton EnterRoom { get; private set; } = null!;
    public TargetButton RandomMatch { get; private set; } = null!;
    public GameObject LeaderboardScreen { get; private set; } = null!;
    public Leaderboard Leaderboard { get; private set; } = null!;
    public Help Help { get; private set; } = null!;
    public TextLabel TimeLabel { get; private set; } = null!;

    /// <summary>Loads the menu scene (build index 2).</summary>
    public MenuWorld OpenMenu()
    {
        Engine.Scenes.LoadScene(2);
        Step();
        return this;
    }

    public void Step(float seconds = Frame) => Engine.Step(seconds);

    /// <summary>Runs frames of game time (and real time, which is the sum of the steps).</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++) Engine.Step(Frame);
    }

    /// <summary>
    /// Runs frames that take no time until <paramref name="done"/> holds, waiting in between for
    /// work the network hands to the main thread; the clocks do not move.
    /// </summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Waited in vain for {what}.");
            SpinWait.SpinUntil(() => Engine.MainThread.PendingCount > 0, 20);
            Engine.Step(0f);
        }
    }

    public void Dispose()
    {
        GameData.Deactivate();
        GraphQL.Dispose();
        Engine.Dispose();
        entered.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a closing socket or store is left to the temp folder.
        }
    }

    private void BuildMenu(Scene scene)
    {
        var director = scene.CreateObject("Menu director");
        director.AddComponent<AudioSource>();
        director.AddComponent<AudioSource>();

        Player = scene.CreateObject("Player");
        Player.transform.position = new Vector3(0f, 1f, -5f);

        Entrance = scene.CreateObject("Entrance");
        Entrance.AddComponent<MeshRenderer>().materials =
            [new Material("frame"), new Material("left strip"), new Material("right strip"), new Material("floor")];
        Entrance.CreateChild("Lamp").AddComponent<Light>();
        Entrance.CreateChild("Lamp 2").AddComponent<Light>();
        var spare = Entrance.CreateChild("Spare lamp");
        spare.AddComponent<Light>();
        spare.SetActive(false);

        var loadingObject = scene.CreateObject("Loading");
        loadingObject.transform.position = new Vector3(0f, 9f, 10f);
        loadingObject.AddComponent<MeshRenderer>().materials = [new Material("disc"), new Material("ring")];
        Loading = loadingObject.AddComponent<Loading>();
        Loading.player = Player.transform;
        loadingObject.CreateChild("Caption").AddComponent<WorldText>();
        loadingObject.SetActive(false);

        var hud = scene.CreateObject("Hud");
        hud.AddComponent<Canvas>();
        TextLabel Label(string name, string text = "")
        {
            var label = hud.CreateChild(name).AddComponent<TextLabel>();
            label.text = text;
            return label;
        }

        var menu = director.AddComponent<MenuManager>();
        menu.gameData = GameData;
        menu.practiceControl = Practice;
        menu.loading = Loading;
        menu.player = Player;
        menu.entrance = Entrance;
        menu.stageName = Label("Stage name", "Guest");
        menu.onlineUsers = Label("Online users");
        menu.error = Label("Name taken", "That name is taken");
        menu.error.gameObject.SetActive(false);
        menu.sensitivityText = Label("Sensitivity value");
        menu.notice = Label("Notice");
        TimeLabel = Label("Time value");
        menu.username = hud.CreateChild("Name field").AddComponent<InputField>();
        menu.username.characterLimit = 16;
        menu.roomCode = hud.CreateChild("Room code field").AddComponent<InputField>();
        menu.roomCode.characterLimit = RoomCodeLength;
        menu.sensitivity = Slider(hud, "Sensitivity", 1f, 100f, whole: true);
        menu.leftHanded = hud.CreateChild("Left handed").AddComponent<Toggle>();
        menu.numberOfTargets = Slider(hud, "Targets", 1f, 19f, whole: false);
        menu.time = Slider(hud, "Time", 5f, 60f, whole: true);

        menu.titleScreen = Screen(scene, "Title", active: true, "Online", "Practice", "Help", "Leaderboard");
        menu.onlineScreen = Screen(scene, "Online choice", active: false, "Random match", "Private room");
        menu.privateScreen = Screen(scene, "Room code", active: false, "Enter room");
        menu.userScreen = Screen(scene, "Registration", active: false, "Confirm");
        menu.helpScreen = Screen(scene, "Help", active: false, "Next", "Previous", "Back");
        menu.soloScreen = Screen(scene, "Practice choice", active: false, "Shoot practice", "Defend practice");
        LeaderboardScreen = Screen(scene, "Leaderboard", active: false, "Back to title");
        menu.onlineButton = ButtonOf(menu.titleScreen, "Online");
        menu.leaderboardButton = ButtonOf(menu.titleScreen, "Leaderboard");
        Confirm = ButtonOf(menu.userScreen, "Confirm");
        EnterRoom = ButtonOf(menu.privateScreen, "Enter room");
        RandomMatch = ButtonOf(menu.onlineScreen, "Random match");

        Help = menu.helpScreen.AddComponent<Help>();
        Help.gameData = GameData;
        var helpTexts = menu.helpScreen.CreateChild("Help texts");
        helpTexts.AddComponent<Canvas>();
        Help.title = helpTexts.CreateChild("Help title").AddComponent<TextLabel>();
        Help.body = helpTexts.CreateChild("Help body").AddComponent<TextLabel>();
        Help.next = ButtonOf(menu.helpScreen, "Next");
        Help.previous = ButtonOf(menu.helpScreen, "Previous");

        Leaderboard = LeaderboardScreen.AddComponent<Leaderboard>();
        Leaderboard.gameData = GameData;
        Leaderboard.menuManager = menu;
        var board = LeaderboardScreen.CreateChild("Board");
        board.AddComponent<Canvas>();
        Leaderboard.userStats = board.CreateChild("Own line").AddComponent<TextLabel>();
        Leaderboard.content = board.CreateChild("Rows").transform;
        Leaderboard.userTemplate = new Template("Row", row =>
        {
            row.AddComponent<UiElement>().position = new Vector2(0f, 300f);
            row.CreateChild("Rank and name").AddComponent<TextLabel>();
            row.CreateChild("Wins").AddComponent<TextLabel>();
            row.CreateChild("Losses").AddComponent<TextLabel>();
        });

        // The scene's bindings, as the menu scene makes them.
        menu.username.onValueChanged.AddListener(_ => menu.CheckUsername(Confirm));
        menu.roomCode.onValueChanged.AddListener(_ => menu.RequireRoomCode(EnterRoom));
        menu.sensitivity.onValueChanged.AddListener(_ => menu.SetSensitivity());
        menu.leftHanded.onValueChanged.AddListener(_ => menu.SetLeftHanded());
        menu.time.onValueChanged.AddListener(_ => menu.SetTime(TimeLabel));
        Help.next.released.AddListener(Help.Next);
        Help.previous.released.AddListener(Help.Previous);
        Confirm.inactive = true;
        EnterRoom.inactive = true;
        Menu = menu;
    }

    private GameObject Screen(Scene scene, string name, bool active, params string[] buttons)
    {
        var screen = scene.CreateObject(name);
        for (var i = 0; i < buttons.Length; i++)
        {
            var buttonObject = screen.CreateChild(buttons[i], new Vector3(-3f + 2f * i, 2f, 6f));
            buttonObject.AddComponent<MeshRenderer>().materials = [new Material("face"), new Material("glow")];
            var button = buttonObject.AddComponent<TargetButton>();
            button.gameData = GameData;
            button.player = Player.transform;
            button.initialColor = Color.Blue;
        }
        screen.SetActive(active);
        return screen;
    }

    private static TargetButton ButtonOf(GameObject screen, string name) =>
        screen.transform.Find(name)?.gameObject.GetComponent<TargetButton>()
        ?? throw new InvalidOperationException($"The test menu has no button '{name}' on '{screen.name}'.");

    private static Slider Slider(GameObject hud, string name, float min, float max, bool whole)
    {
        var slider = hud.CreateChild(name).AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        return slider;
    }

    private static Sounds TestSounds()
    {
        AudioClip Clip(string name) => new(name, new float[64], 8000);
        return new Sounds
        {
            activation = Clip("activation"),
            whoosh = Clip("whoosh"),
            whooshReverse = Clip("whoosh reverse"),
            breaker = Clip("breaker"),
            zap = Clip("zap"),
            applause = Clip("applause"),
            claps = [Clip("clap")],
            disappointments = [Clip("sigh")],
        };
    }

    // The operations the menu's flows use, under the names and root fields the game's sets give them.
    private static string ShooterApiJson(string endpoint) => $$"""
        {
          "endpoint": "{{endpoint}}",
          "operations": [
            { "name": "GetUsernames", "kind": "query", "rootField": "users", "document": "query GetUsernames { users { username } }" },
            { "name": "Users", "kind": "query", "rootField": "users", "document": "query Users { users { id username wins losses } }" },
            { "name": "CreateUser", "kind": "mutation", "rootField": "insert_users", "document": "mutation CreateUser($objects: UserInput!) { insert_users(objects: $objects) { returning { id username } } }" },
            { "name": "GetOnlineBattles", "kind": "query", "rootField": "battles", "document": "query GetOnlineBattles { battles { id } }" },
            { "name": "GetBattles", "kind": "query", "rootField": "battles", "document": "query GetBattles($where: BattleFilter) { battles(where: $where) { id } }" },
            { "name": "CreateBattle", "kind": "mutation", "rootField": "insert_battles", "document": "mutation CreateBattle($objects: BattleInput!) { insert_battles(objects: $objects) { returning { id } } }" },
            { "name": "UpdateOnlineBattle", "kind": "mutation", "rootField": "update_battles", "document": "mutation UpdateOnlineBattle($where: BattleFilter, $_set: BattleSet) { update_battles(where: $where, _set: $_set) { affected_rows returning { id } } }" },
            { "name": "UpdateBattle", "kind": "mutation", "rootField": "update_battles", "document": "mutation UpdateBattle($where: BattleFilter, $_set: BattleSet) { update_battles(where: $where, _set: $_set) { affected_rows } }" },
            { "name": "DeleteOldBattles", "kind": "mutation", "rootField": "delete_battles", "document": "mutation DeleteOldBattles($where: BattleFilter) { delete_battles(where: $where) { affected_rows } }" },
            { "name": "DeleteBattle", "kind": "mutation", "rootField": "delete_battles", "document": "mutation DeleteBattle($where: BattleFilter) { delete_battles(where: $where) { affected_rows } }" },
            { "name": "UpdateUser", "kind": "mutation", "rootField": "update_users_by_pk", "document": "mutation UpdateUser($pk_columns: UserKey!, $_set: UserSet) { update_users_by_pk(pk_columns: $pk_columns, _set: $_set) { id } }" },
            { "name": "SubscribeToBattle", "kind": "subscription", "rootField": "battles_by_pk", "document": "subscription SubscribeToBattle($id: Int!) { battles_by_pk(id: $id) { id } }" },
            { "name": "OnlineUsers", "kind": "subscription", "rootField": "users", "document": "subscription OnlineUsers { users { id } }" }
          ]
        }
        """;

    private static string JwtApiJson(string endpoint) => $$"""
        {
          "endpoint": "{{endpoint}}",
          "operations": [
            { "name": "GetJwt", "kind": "query", "rootField": "token", "document": "query GetJwt($id: Int!, $username: String!, $password: String!) { token(id: $id, username: $username, password: $password) }" }
          ]
        }
        """;
}
