using Game.Online;
using Game.Contracts;
using System.Text.Json.Nodes;
using Game.Core;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Json;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>
/// One headless game client talking to a backend, driven through its frame loop. Operations are
/// started as the main thread would start them; waiting for an answer lets real time pass and steps
/// a frame only when there is something to run (a delivery on the main-thread queue or a pending
/// delay), so game time moves on no faster than the flow needs.
/// </summary>
internal sealed class OnlinePlayer : IDisposable
{
    private static readonly TimeSpan waitLimit = TimeSpan.FromSeconds(15);

    public OnlinePlayer(string serverAddress, string name = "player", int seed = 1234)
    {
        Game = new HeadlessGame(serverAddress, name, seed);
        GameData.GraphQL.RequestEnded += Ended.Add;
        GameData.Online.Following.MessageArrived += Messages.Add;
    }

    public HeadlessGame Game { get; }
    public Engine Engine => Game.Engine;
    public GameData GameData => Game.GameData;
    public User User => GameData.user;
    public DiagnosticLog Log => Game.Log;

    /// <summary>What the client's request-ended event reported, one entry per finished request.</summary>
    public List<GraphQLRequestException?> Ended { get; } = new();

    /// <summary>The raw subscription messages the client delivered.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>Starts an awaitable operation on the main thread and waits for its result.</summary>
    public T Run<T>(Func<GameData, Task<T>> operation, string what) => Await(Start(operation), what);

    public void Run(Func<GameData, Task> operation, string what) => Await(Start(operation), what);

    /// <summary>Starts an operation on the main thread without waiting for it.</summary>
    public T Start<T>(Func<GameData, T> operation)
    {
        using (Engine.Enter()) return operation(GameData);
    }

    public void Do(Action<GameData> operation)
    {
        using (Engine.Enter()) operation(GameData);
    }

    public T Await<T>(Task<T> task, string what)
    {
        Await((Task)task, what);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, string what)
    {
        WaitUntil(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits until <paramref name="done"/> holds, stepping a frame whenever the main thread has work. While a
    /// request is on its way the frames take no time, as if the server answered at once: a busy machine
    /// must not run the game's clocks (a turn's countdown, the token's renewal) ahead while it waits.
    /// </summary>
    public void WaitUntil(Func<bool> done, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? waitLimit);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
            var answering = Game.WaitsForTheNetwork;
            if (Engine.MainThread.PendingCount > 0 || Engine.Scheduler.PendingCount > 0) Game.Step(seconds: answering ? 0f : HeadlessGame.FrameSeconds);
            if (answering || (Engine.MainThread.PendingCount == 0 && Engine.Scheduler.PendingCount == 0)) Thread.Sleep(1);
        }
    }

    /// <summary>Waits until <paramref name="count"/> requests in all, counted from the client's start, have ended.</summary>
    public void WaitForRequests(int count, string what) => WaitUntil(() => Ended.Count >= count, what);

    /// <summary>Registers <paramref name="name"/> as the registration flow does and fetches the new user's token.</summary>
    public UserRecord Register(string name)
    {
        Run(data => data.Online.Accounts.GetJwt(), "a guest token");
        var created = Run(data => data.Online.Accounts.CreateUser(name), $"the registration of {name}")
            ?? throw new InvalidOperationException("The registration answered no record.");
        var user = Assert.Single(created.returning!);
        User.UserClassToUser(user);
        Run(data => data.Online.Accounts.GetJwt(), "the new user's token");
        Assert.False(string.IsNullOrEmpty(GameData.jwt), "the registered user gets a token");
        return user;
    }

    /// <summary>Creates a battle as its shooter and makes it the current battle.</summary>
    public BattleRecord CreateBattle(int code = 0)
    {
        User.role = User.Role.SHOOTER;
        var written = Run(data => data.Online.Records.CreateBattle(code), "the new battle")!;
        var battle = Assert.Single(written.returning!);
        GameData.battle = battle;
        return battle;
    }

    /// <summary>Joins battle <paramref name="id"/> as its defender and makes it the current battle.</summary>
    public BattleRecord Join(int id)
    {
        User.role = User.Role.DEFENDER;
        var written = Run(data => data.Online.Records.UpdateBattle(id), $"joining battle {id}")!;
        var battle = Assert.Single(written.returning!);
        GameData.battle = battle;
        return battle;
    }

    /// <summary>
    /// Runs writes that give nothing to await, all in one frame, and waits until their
    /// <paramref name="requests"/> requests have ended; gives what the request-ended event reported for them.
    /// </summary>
    public List<GraphQLRequestException?> Started(Action<GameData> writes, string what, int requests = 1)
    {
        var before = Ended.Count;
        Do(writes);
        WaitForRequests(before + requests, what);
        return Ended.GetRange(before, Ended.Count - before);
    }

    /// <summary>The battle as the server stores it, read with this player's token.</summary>
    public StoredBattle? ReadBattle(int id) =>
        Read<StoredBattle>("ReadBattles", "battles", new JsonObject { ["where"] = new JsonObject { ["id"] = new JsonObject { ["_eq"] = id } } })
            .SingleOrDefault();

    public StoredUser ReadUser(int id) =>
        Read<StoredUser>("ReadUsers", "users", new JsonObject { ["where"] = new JsonObject { ["id"] = new JsonObject { ["_eq"] = id } } })
            .Single();

    private List<T> Read<T>(string name, string rootField, JsonObject arguments) where T : class, new()
    {
        var set = OperationSet.Parse($$"""
            {"endpoint": "{{GameData.shooterApi.Endpoint}}", "operations": [
              {"name": "ReadBattles", "kind": "query", "rootField": "battles",
               "document": "query ReadBattles($where: battles_bool_exp) { battles(where: $where) { id seed battleCode timeTaken attackComplete gameComplete hitTargets defendedTargets shooter_id defender_id shooterReady defenderReady shooterMisses defenderMisses shooter_lastseen defender_lastseen shooter_quit defender_quit } }"},
              {"name": "ReadUsers", "kind": "query", "rootField": "users",
               "document": "query ReadUsers($where: users_bool_exp) { users(where: $where) { id username wins losses last_seen } }"}
            ]}
            """);
        set.AuthToken = GameData.jwt;
        var operation = set.Find(name, OperationKind.Query)!;
        var before = Ended.Count;
        var finished = Await(Start(data => data.GraphQL.Post(set, operation, arguments)), name);
        // The reads are the test's own; they must not count among the game's requests.
        Ended.RemoveRange(before, Ended.Count - before);
        Assert.True(finished.Succeeded, finished.Error?.Message);
        return RecordDecoder.DecodeList<T>(BackendPayload.RemoveData(finished.ResponseText, rootField))!;
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>A battle row with the columns the game never reads back.</summary>
public sealed class StoredBattle
{
    public int id;
    public int seed;
    public int battleCode;
    public float timeTaken;
    public bool attackComplete;
    public bool gameComplete;
    public List<int>? hitTargets;
    public List<int>? defendedTargets;
    public int shooter_id;
    public int? defender_id;
    public bool shooterReady;
    public bool defenderReady;
    public int shooterMisses;
    public int defenderMisses;
    public string? shooter_lastseen;
    public string? defender_lastseen;
    public bool shooter_quit;
    public bool defender_quit;

    public DateTimeOffset? ShooterSeen => Parse(shooter_lastseen);
    public DateTimeOffset? DefenderSeen => Parse(defender_lastseen);

    internal static DateTimeOffset? Parse(string? stamp) =>
        stamp is null ? null : DateTimeOffset.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class StoredUser
{
    public int id;
    public string? username;
    public int wins;
    public int losses;
    public string? last_seen;

    public DateTimeOffset? LastSeen => StoredBattle.Parse(last_seen);
}

/// <summary>The players of one test against one backend, disposed together.</summary>
internal sealed class OnlinePlayers(string serverAddress) : IDisposable
{
    private readonly List<OnlinePlayer> players = new();

    /// <summary>A new client with the default identity, not yet asking for a token.</summary>
    public OnlinePlayer Guest(string name = "guest")
    {
        var player = new OnlinePlayer(serverAddress, name);
        players.Add(player);
        return player;
    }

    /// <summary>A new client registered under a unique name beginning with <paramref name="name"/>, with its token.</summary>
    public OnlinePlayer Registered(string name)
    {
        var player = Guest(name);
        // Names hold at most 16 characters.
        player.Register(name[..Math.Min(name.Length, 7)] + " " + Guid.NewGuid().ToString("N")[..8]);
        return player;
    }

    /// <summary>
    /// A battle created by one new player, joined by another and readied by the shooter, so both have entered
    /// the match; each has it as its current battle.
    /// </summary>
    public (OnlinePlayer shooter, OnlinePlayer defender, int battleId) Pair(int code = 0)
    {
        var shooter = Registered("shooter");
        var defender = Registered("defender");
        var battle = shooter.CreateBattle(code);
        // A private room opens to the player who looked it up by its code, as the private search does.
        if (code != 0) defender.Run(data => data.Online.Records.GetCodeBattle(code), "the room look-up");
        defender.Join(battle.id);
        shooter.Started(data => data.Online.Records.UpdateShooterReady(), "the shooter's ready flag");
        return (shooter, defender, battle.id);
    }

    public void Dispose()
    {
        foreach (var player in players) player.Dispose();
    }
}
