using Game.Core;

namespace Game.Online;

/// <summary>
/// The online services of one game client: the account and battle record operations, the live
/// following of the battle record and the timed flows around it. They work on the shared state
/// they are made with; the scene builders hand them to the directors, which call them directly and
/// hear back from them through the narrow events of <c>MatchEvents</c>.
/// </summary>
public sealed class OnlineServices
{
    /// <param name="poster">Where every request of these services is posted: the game's GraphQL client.</param>
    public OnlineServices(GameData gameData, Platform.GraphQL.IOperationPoster poster)
    {
        var requests = Requests = new BackendRequests(poster, gameData.Engine, new ServerWait(() => gameData.Engine.Time.realtimeSinceStartup));
        Accounts = new AccountOperations(gameData, requests);
        Records = new BattleRecordOperations(gameData, requests);
        Waiting = new OpponentWait(gameData.Engine, gameData.GraphQL, Records, () => gameData.Match, gameData.Reset);
        Presence = new Presence(gameData.Engine, Records, gameData.user, () => gameData.Match);
        // The handshake follows the rematch record through the follower made just below.
        Rematch = new RematchHandshake(gameData.Engine, Records, battleId => Following!.BattleSubscribe(battleId), () => gameData.Match);
        Following = new BattleFollowing(gameData.Engine, gameData.GraphQL, () => gameData.shooterApi, gameData.user, Records, Presence, Rematch,
            () => gameData.Match, new BattleFollowing.DeviceLinks(Session: () => gameData.Session, BeginRematch: gameData.BeginRematch, Players))
        {
            ServerWait = Requests.Wait,
        };
        Leaderboard = new LeaderboardOperations(requests, gameData);
        History = new HistoryOperations(requests, gameData);
        Replays = new ReplayOperations(requests, gameData);
    }

    /// <summary>
    /// The request pattern every operation of these services follows, under one rule for requests no server could
    /// carry out; for callers with operations of their own (the bots) too.
    /// </summary>
    public BackendRequests Requests { get; }
    /// <summary>Whether the game waits for a server now (the "Reconnecting…" notice).</summary>
    public ServerWait ServerWait => Requests.Wait;
    public AccountOperations Accounts { get; }
    /// <summary>The menu's live count of players online.</summary>
    public OnlinePlayers Players { get; } = new();
    public BattleRecordOperations Records { get; }
    public BattleFollowing Following { get; }
    public OpponentWait Waiting { get; }
    public Presence Presence { get; }
    public RematchHandshake Rematch { get; }
    public LeaderboardOperations Leaderboard { get; }
    public HistoryOperations History { get; }
    public ReplayOperations Replays { get; }
}
