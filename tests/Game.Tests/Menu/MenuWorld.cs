/*
 * Builds one game client for a menu test and steps it by hand. The constructor enters the engine
 * and registers the scenes but loads none, so a test can set a name, token or count first;
 * OpenMenu then loads the menu, and BuildMenu fills the properties that tests read. Step and Run
 * move game time by fixed amounts, while RunUntil also waits in real time for network work. The
 * engine stays entered until Dispose.
 */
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
using Game.Scenes;
using Game.Scenes.MenuProps;
using Game.Widgets;

using Game.Tests.Support;

namespace Game.Tests.Menu;

/// <summary>
/// One headless game client on the game's own menu scene (build index 2), with its parts at hand
/// for the tests. The client has its own settings and credential folders and test sounds; its
/// backend is the given endpoint, or a loopback port where nothing listens.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const float Frame = 1f / 30f;
    public const int RoomCodeLength = MenuCanvas.RoomCodeLength;
    public const string TutorialAddress = "https://tutorial.test/learn";

    private readonly OfflineClient client;
    /// <summary>
    /// The scope opened by Engine.Enter, held from the constructor to Dispose; this is why tests
    /// can touch scenes and objects without entering the engine themselves.
    /// </summary>
    private readonly IDisposable entered;

    public MenuWorld(string? endpoint = null)
    {
        var address = endpoint ?? $"http://127.0.0.1:{ScriptedBackend.FreePort()}/graphql";
        // Both operation sets point at the same address, so one scripted backend can answer for
        // either. Tests script it by operation name and root field, so the names in the JSON below
        // must match the ones they use.
        client = new OfflineClient(seed: 11,
            shooterApi: OperationSet.Parse(ShooterApiJson(address), "test shooterApi"),
            jwtApi: OperationSet.Parse(JwtApiJson(address), "test jwtApi"),
            tutorialUrl: TutorialAddress);
        // Comes before the shared state is activated and the scenes are registered, so that both
        // happen with this engine entered.
        entered = Engine.Enter();
        GameData.Activate();
        Practice = new PracticeControl(GameData);

        Engine.Scenes.Register(2, BuildMenu);
        // Two empty scenes give a flow that leaves the menu for index 3 or 4 somewhere to go,
        // without building anything.
        Engine.Scenes.Register(3, _ => { });
        Engine.Scenes.Register(4, _ => { });
    }

    public Engine Engine => client.Engine;
    public DiagnosticLog Log => client.Log;
    public SettingsStore Settings => client.Settings;
    public GraphQLClient GraphQL => client.GraphQL;
    public GameData GameData => client.GameData;
    public PracticeControl Practice { get; }
    public User User => GameData.user;

    /// <summary>
    /// These parts are null until OpenMenu has run. Each load of scene 2 replaces them, so a
    /// reference kept from before a reload points to the old menu's objects.
    /// </summary>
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
    public TextLabel TargetsLabel { get; private set; } = null!;
    /// <summary>
    /// Made anew on each read, but around the same GameData and Practice, so menus loaded one after
    /// another in this world share their state.
    /// </summary>
    public SceneContext Context => new(GameData, Practice);

    /// <summary>Loads the menu scene (build index 2).</summary>
    public MenuWorld OpenMenu()
    {
        // The load and one frame belong together: on return the parts are set and the engine has
        // run a frame on them. Returning the world lets a test create and open it in one
        // expression.
        Engine.Scenes.LoadScene(2);
        Step();
        return this;
    }

    public void Step(float seconds = Frame) => Engine.Step(seconds);

    /// <summary>Runs frames of game time (and real time, which is the sum of the steps).</summary>
    public void Run(float seconds)
    {
        // Rounds up to whole frames: 0.5 s gives 15 frames, 0.04 s gives 2, and 0 gives none.
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++) Engine.Step(Frame);
    }

    /// <summary>
    /// Runs frames that take no time until <paramref name="done"/> holds, waiting in between for
    /// work the network hands to the main thread; the clocks do not move.
    /// </summary>
    public void RunUntil(Func<bool> done, string what) => RunUntil(done, what, stepSeconds: 0f);

    /// <summary>
    /// The same with frames of <paramref name="stepSeconds"/> each: the clocks move, so waits between requests
    /// sent again to a server that does not answer pass.
    /// </summary>
    public void RunUntil(Func<bool> done, string what, float stepSeconds)
    {
        // The limit is measured in real time because the game clock may stand still here. The
        // condition is tested before the first frame, so nothing is stepped if it already holds.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Waited in vain for {what}.");
            // Waits for work queued for the main thread, at most 20 ms, or 2 ms when the clocks
            // move, so that game time is not held up. The step follows in either case, as only a
            // frame can bring the condition about.
            SpinWait.SpinUntil(() => Engine.MainThread.PendingCount > 0, stepSeconds > 0f ? 2 : 20);
            Engine.Step(stepSeconds);
        }
    }

    public void Dispose()
    {
        // The scope is left last, so the shared state is put away and the client disposed while
        // the engine is still entered.
        GameData.Deactivate();
        client.Dispose();
        entered.Dispose();
    }

    // The game's own menu scene, wired to this client's shared state.
    private void BuildMenu(Scene scene)
    {
        // Runs on each load of scene 2. The player, entrance and loading parts come from the menu
        // itself, the rest from what Compose hands back, so they belong to the same build.
        var parts = MenuScene.Compose(scene, Context);
        Menu = parts.Menu;
        Player = Menu.player;
        Entrance = Menu.entrance;
        Loading = Menu.loading;
        Confirm = parts.Confirm;
        EnterRoom = parts.EnterRoom;
        RandomMatch = parts.RandomMatch;
        LeaderboardScreen = parts.LeaderboardScreen;
        Leaderboard = parts.Leaderboard;
        Help = parts.Help;
        TimeLabel = parts.TimeLabel;
        TargetsLabel = parts.TargetsLabel;
    }

    // The operations the menu's flows use, under the names and root fields the game's sets give them.
    private static string ShooterApiJson(string endpoint) => $$"""
        {
          "endpoint": "{{endpoint}}",
          "operations": [
            { "name": "GetUsernames", "kind": "query", "rootField": "users", "document": "query GetUsernames { users { username } }" },
            { "name": "Users", "kind": "query", "rootField": "users", "document": "query Users { users { id username wins losses } }" },
            { "name": "Leaderboard", "kind": "query", "rootField": "leaderboard", "document": "query Leaderboard($by: LeaderboardOrder, $limit: Int, $offset: Int) { leaderboard(by: $by, limit: $limit, offset: $offset) { rank id username wins losses rating rating_deviation games } }" },
            { "name": "LeaderboardMe", "kind": "query", "rootField": "leaderboard_me", "document": "query LeaderboardMe($by: LeaderboardOrder) { leaderboard_me(by: $by) { rank id username wins losses rating rating_deviation games } }" },
            { "name": "MatchHistory", "kind": "query", "rootField": "match_history", "document": "query MatchHistory { match_history { battle_id } }" },
            { "name": "MatchStats", "kind": "query", "rootField": "match_stats", "document": "query MatchStats { match_stats { matches } }" },
            { "name": "DuelArchive", "kind": "query", "rootField": "duel_archive", "document": "query DuelArchive($limit: Int) { duel_archive(limit: $limit) { battle_id } }" },
            { "name": "UsernameTaken", "kind": "query", "rootField": "username_taken", "document": "query UsernameTaken($username: String!) { username_taken(username: $username) }" },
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

    /// <summary>
    /// In these raw strings the two dollar signs make only doubled braces an insertion, so the
    /// single braces of the JSON and the queries stay as they are. The address goes in unescaped
    /// and must therefore hold no quotes or backslashes.
    /// </summary>
    private static string JwtApiJson(string endpoint) => $$"""
        {
          "endpoint": "{{endpoint}}",
          "operations": [
            { "name": "GetJwt", "kind": "query", "rootField": "token", "document": "query GetJwt($id: Int!, $username: String!, $password: String!) { token(id: $id, username: $username, password: $password) }" }
          ]
        }
        """;
}
