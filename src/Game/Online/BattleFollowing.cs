using Game.Contracts;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Json;
using Game.Platform.Timing;

namespace Game.Online;

/// <summary>
/// The following side of a duel: the battle and online-users subscriptions, the reaction to every
/// new state of the battle record by scene and role, the replay of the opponent's shots on the
/// local field, and the moves from the shooter's turn to the defender's turn and to the game over.
/// The device flags are set before the first await of the step they guard, so a record seen twice
/// never starts a second turn change or game over.
/// </summary>
public sealed class BattleFollowing
{
    /// <summary>The diagnostic line of each of the opponent's recorded shots replayed on this device.</summary>
    public const string ReplayedShotLine = "Replayed a shot";

    public const string OpponentLeftMessage = "Opponent left the match: you win";

    public const string BattleSocket = "battle";
    public const string UserSocket = "user";
    private const float DefenderTurnDelay = 3f;
    private const float UserSubscribeRetry = 2f;

    private readonly Engine engine;
    private readonly GraphQLClient graphQL;
    private readonly Func<OperationSet> shooterApi;
    private readonly User user;
    private readonly BattleRecordOperations records;
    private readonly Presence presence;
    private readonly RematchHandshake rematch;
    private readonly Func<MatchSession> currentMatch;
    private readonly DeviceLinks device;

    public BattleFollowing(Engine engine, GraphQLClient graphQL, Func<OperationSet> shooterApi, User user, BattleRecordOperations records,
        Presence presence, RematchHandshake rematch, Func<MatchSession> currentMatch, DeviceLinks device)
    {
        this.engine = engine;
        this.graphQL = graphQL;
        this.shooterApi = shooterApi;
        this.user = user;
        this.records = records;
        this.presence = presence;
        this.rematch = rematch;
        this.currentMatch = currentMatch;
        this.device = device;
    }

    /// <summary>
    /// What the following side reads and sets on the device beyond the match: the device session scope, the
    /// rematch that replaces the match and the menu's count of players online.
    /// </summary>
    public sealed record DeviceLinks(
        Func<Scope> Session,
        Func<MatchSession> BeginRematch,
        OnlinePlayers Players);

    private Engine Engine => engine;
    private DiagnosticLog Log => engine.Log;

    /// <summary>
    /// Follows the battle record <paramref name="battleId"/> for the rest of the session. One battle is
    /// followed at a time: the subscription followed before is closed first, so a decided match
    /// (a win by disconnection, whose record the opponent may still stamp) can never speak again
    /// under the same socket id as the rematch record.
    /// </summary>
    public Task BattleSubscribe(int battleId)
    {
        var match = currentMatch();
        return match.Scope.Run(() => OpenBattleSocket(battleId, match));
    }

    // Opens the battle socket, owned by the device session, and hands it to the match that follows the battle once it
    // is open: the match that asked, or the rematch that took its place meanwhile. A match that ended otherwise (or a
    // battle no longer followed) has it closed at once.
    private async Task OpenBattleSocket(int battleId, MatchSession asked)
    {
        var deviceScope = device.Session();
        bool TakesIt(MatchSession now) => !now.IsEnded && followedBattleId == battleId
            && (ReferenceEquals(now, asked) || (now.Record ?? now.Search?.Battle)?.id == battleId);
        try
        {
            var operation = Find(OperationNames.SubscribeToBattle);
            StopFollowing();
            followedBattleId = battleId;
            await graphQL.Subscribe(shooterApi(), operation, BattleSocket, new JsonObject { ["id"] = battleId }, deviceScope,
                opened: handle =>
                {
                    var now = currentMatch();
                    if (TakesIt(now)) now.BattleSocket = handle;
                    else graphQL.CancelWithoutWaiting(handle, BattleSocket);
                }, onData: ReceiveBattleData, onEnded: BattleSocketEnded);
        }
        catch (Exception error)
        {
            Log.Write($"SubscribeToBattle failed: {error.Message}");
            throw;
        }
    }

    /// <summary>
    /// Follows the battle a search was answered with. Should the subscription not open (its instance went away
    /// meanwhile), it is opened again as after a server's end, while the match waits for its opponent or is on.
    /// </summary>
    public Task FollowSearchedBattle(int battleId) => currentMatch().Scope.Run(async () =>
    {
        try
        {
            await BattleSubscribe(battleId);
        }
        catch (Exception)
        {
            if (!Followable(currentMatch())) return;
            reconnectingSince ??= Engine.Time.realtimeSinceStartup;
            Reconnecting(true);
            FollowAgain(battleId);
        }
    });

    // A search answered with its battle, waiting for the opponent, follows its record as a match being played does: the
    // opponent's arrival comes by it. So does a game over with a rematch on offer or starting: the rematch comes by it.
    private static bool Followable(MatchSession match) =>
        match.Phase.Value.IsPlaying
        || match.Phase.Value.Stage is MatchStage.WaitingForOpponent or MatchStage.RematchOffered or MatchStage.RematchStarting
        || match.Phase.Value.Stage == MatchStage.Searching && match.Search is { Battle: not null, CallingOff: false };

    /// <summary>Closes the battle subscription followed now, if any; its late messages are dropped.</summary>
    public void StopFollowing()
    {
        graphQL.CancelWithoutWaiting(currentMatch().BattleSocket, BattleSocket);
        currentMatch().BattleSocket = SubscriptionHandle.Unconnected;
    }

    /// <summary>Counts the online users while the menu that asked for it is loaded; a failed opening is retried every 2 seconds.</summary>
    public Task UserSubscribe()
    {
        if (Engine.Scenes.ActiveScene is not { } scene) return Task.CompletedTask;
        var menu = scene.Scope;
        return menu.Run(async () =>
        {
            while (true)
            {
                try
                {
                    var operation = Find(OperationNames.OnlineUsers);
                    device.Players.Socket = (await graphQL.Subscribe(shooterApi(), operation, UserSocket, owner: menu,
                        onData: data => ReceiveOnlineUsers(data.Message), onEnded: UserSocketEnded));
                    return;
                }
                catch (Exception error)
                {
                    Log.Write($"OnlineUsers failed: {error.Message}");
                }
                await menu.Delay(UserSubscribeRetry);
            }
        });
    }

    /// <summary>
    /// The online users' socket ended without being cancelled (a server stop or restart) while the menu is
    /// loaded: it is opened again, retried like the first opening, so the menu's count of players stays live.
    /// </summary>
    public void UserSocketEnded(SubscriptionHandle handle)
    {
        if (!ReferenceEquals(handle, device.Players.Socket)) return;
        device.Players.Forget();
        if (Engine.Scenes.ActiveBuildIndex != SceneIndex.Menu) return;
        Log.Write("The online users' subscription ended; following them again");
        _ = UserSubscribe();
    }

    /// <summary>
    /// The battle socket ended without being cancelled while the match is on. A socket the server ended for a while
    /// (it stops or restarts, 1001/1012, or the connection dropped, 1006) is opened again on the same record, through
    /// the balancer on whichever instance takes it, after 0.5, 1, 2, 4 and then every 5 seconds, for up to
    /// <see cref="ReconnectPatience"/> (60 s); the new subscription's first message brings the device up to date. Any other
    /// end (a size limit, a dropped slow subscriber) gets one more opening, as before; when that fails or the socket
    /// ends again, the match ends on the disconnected panel.
    /// </summary>
    public void BattleSocketEnded(SubscriptionHandle handle)
    {
        if (!ReferenceEquals(handle, currentMatch().BattleSocket)) return;
        currentMatch().BattleSocket = SubscriptionHandle.Unconnected;
        if (!Followable(currentMatch())) return;
        if ((currentMatch().Record ?? currentMatch().Search?.Battle) is not { } record) return;
        // The battle followed last: at a game over the rematch's record, which the handshake took the socket to.
        var battleId = followedBattleId ?? record.id;
        if (handle.EndedForAWhile)
        {
            reconnectingSince ??= Engine.Time.realtimeSinceStartup;
            Reconnecting(true);
            Log.Write($"The battle subscription ended ({handle.EndCode}); following the battle again");
            FollowAgain(battleId);
            return;
        }
        var scene = Engine.Scenes.ActiveScene!.Scope;
        // Outside a match being played only a server's end is followed again; the wait or the game over goes on as it is.
        if (!currentMatch().Phase.Value.IsPlaying) return;
        if (resubscribedTo == battleId)
        {
            Log.Write("The battle subscription ended again; the match cannot be followed");
            new OnConnectionLost().FireEvent(Engine.Events());
            return;
        }
        resubscribedTo = battleId;
        Log.Write("The battle subscription ended; following the battle again");
        scene.Start(async () =>
        {
            try
            {
                await BattleSubscribe(battleId);
            }
            catch (Exception)
            {
                new OnConnectionLost().FireEvent(Engine.Events());
            }
        }, "Following the battle again");
    }

    /// <summary>How long a device tries to follow its battle again after the server went away, in real seconds.</summary>
    public double ReconnectPatience { get; set; } = 60;

    /// <summary>The waits after which each lost battle socket was followed again, in real seconds.</summary>
    public List<double> ReconnectWaits { get; } = [];

    /// <summary>The wait before opening attempt <paramref name="attempt"/> (0 first): 0.5, 1, 2, 4, then 5 seconds.</summary>
    public static float ReconnectDelay(int attempt) => RequestRepeats.Delay(attempt);

    /// <summary>Told while the battle socket is being opened again, for the player's "Reconnecting…" notice.</summary>
    public ServerWait? ServerWait { get; init; }

    private void Reconnecting(bool waiting)
    {
        if (ServerWait is { } wait) wait.BattleSocketWaiting = waiting;
    }

    // Since when the device has been without its battle socket; null while it has one that has spoken.
    private double? reconnectingSince;

    // The reconnect belongs to the device session, not to the scene or the match: the socket may end just as the menu
    // gives way to the battle or a rematch replaces the match, and the battle must still be followed there. A device
    // back in the menu's idle (the session ended) waits for no server any more.
    private void FollowAgain(int battleId)
    {
        var deviceScope = device.Session();
        deviceScope.Start(() => Reconnect(battleId, deviceScope), "Following the battle again");
    }

    private async Task Reconnect(int battleId, Scope deviceScope)
    {
        deviceScope.OnEnd(() => Reconnecting(false));
        for (var attempt = 0; ; attempt++)
        {
            await deviceScope.DelayRealtime(ReconnectDelay(attempt));
            if (followedBattleId != battleId || !Followable(currentMatch()))
            {
                Log.Write($"Battle {battleId} is no longer followed again (following {followedBattleId?.ToString() ?? "none"}, stage {currentMatch().Phase.Value.Stage})");
                Reconnecting(false);
                return;
            }
            try
            {
                await OpenBattleSocket(battleId, currentMatch());
                return;
            }
            catch (Exception error)
            {
                Log.Write($"Following the battle again failed: {error.Message}");
            }
            if (Engine.Time.realtimeSinceStartup - (reconnectingSince ?? 0) > ReconnectPatience)
            {
                Log.Write($"No server took the battle again within {ReconnectPatience:F0} s; the match cannot be followed");
                reconnectingSince = null;
                Reconnecting(false);
                ServerWait?.GiveUp();
                // A match being played cannot go on; a wait for an opponent or a rematch runs out by itself.
                if (currentMatch().Phase.Value.IsPlaying) new OnConnectionLost().FireEvent(Engine.Events());
                return;
            }
        }
    }

    // The battle this device follows: a message about any other is not taken in.
    private int? followedBattleId;

    // The battle whose subscription was opened again after it ended by itself: a second end is final.
    private int? resubscribedTo;

    /// <summary>Every message of the battle subscription as it arrives, for observers (diagnostics, tests); no rule listens here.</summary>
    public event Action<string>? MessageArrived;

    /// <summary>Handles one message of the battle subscription.</summary>
    public void ReceiveBattleData(SubscriptionData data)
    {
        var message = data.Message;
        MessageArrived?.Invoke(message);
        string? socketId;
        bool refusedAsGone;
        try
        {
            using var parsed = JsonDocument.Parse(message);
            socketId = parsed.RootElement.ValueKind == JsonValueKind.Object
                && parsed.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
            refusedAsGone = RefusedAsGone(parsed.RootElement);
        }
        catch (JsonException error)
        {
            Log.Write($"Ignored a subscription message that is not JSON: {error.Message}");
            return;
        }

        if (socketId == UserSocket)
        {
            ReceiveOnlineUsers(message);
            return;
        }
        var session = currentMatch();
        if (!ReferenceEquals(data.Handle, session.BattleSocket))
        {
            Log.Write($"Ignored a message of {data.Handle}, which is no longer followed");
            return;
        }
        if (refusedAsGone)
        {
            // Opened again after the socket was lost, on a record deleted meanwhile (a rematch left, a room called off):
            // the server no longer lets this player follow it, which says what its deletion would have said.
            Log.Write($"The server no longer lets this device follow battle {followedBattleId}: it is gone");
            Take(session, null);
            return;
        }
        BattleRecord? record;
        try
        {
            record = RecordDecoder.Decode<BattleRecord>(BackendPayload.RemoveSubscriptionData(message, Find(OperationNames.SubscribeToBattle).RootField));
        }
        catch (Exception error)
        {
            Log.Write($"Ignored a battle message that cannot be read: {error.Message}");
            return;
        }
        if (record is not null && BattleRecordCheck.Problem(record, followedBattleId, FieldSize()) is { } problem)
        {
            // The device stays as it was: the record it holds is still the last one that made sense.
            Log.Write($"Ignored a battle message: {problem}");
            return;
        }
        Log.Debug(message);
        if (reconnectingSince is { } since)
        {
            ReconnectWaits.Add(Engine.Time.realtimeSinceStartup - since);
            reconnectingSince = null;
            Reconnecting(false);
        }
        Take(session, record);
    }

    // A battle message without a record whose errors say the battle is not the player's: its two players may follow a
    // record only while it exists, so for the player who followed it, it has been deleted.
    private static bool RefusedAsGone(JsonElement message)
    {
        if (message.ValueKind != JsonValueKind.Object || !message.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.Object)
            return false;
        if (payload.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.EnumerateObject().Any(field => field.Value.ValueKind != JsonValueKind.Null))
            return false;
        if (!payload.TryGetProperty("errors", out var errors) || errors.ValueKind != JsonValueKind.Array) return false;
        return errors.EnumerateArray().Any(error => error.ValueKind == JsonValueKind.Object
            && error.TryGetProperty("extensions", out var extensions) && extensions.ValueKind == JsonValueKind.Object
            && extensions.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String
            && code.GetString() == BackendCodes.Forbidden);
    }

    /// <summary>
    /// Takes a record in: the table says what it means for the phase, and what the phase change asks
    /// for is done by <see cref="Follow"/>; what a record brings within a phase (the opponent's shots,
    /// the end of the attack, the rematch notices) is done here.
    /// </summary>
    public void Take(MatchSession session, BattleRecord? record)
    {
        var before = session.State;
        var input = new MatchInput.RecordArrived(record);
        var preview = session.Preview(input);
        // The shots the record brings are replayed before the turn change or the game over it may bring.
        if (!preview.Refused && record is not null && (before.Phase.IsPlaying || preview.State.Phase.IsPlaying)) ProcessShots(record);
        var step = session.Apply(input);
        if (step.Refused || record is null) return;
        var after = step.State.Phase;
        if (after.IsPlaying && record.attackComplete && before.Record is not { attackComplete: true })
            Engine.Scenes.ActiveScene?.Scope.Start(() => BeginDefence(record), "The defender's turn");
        if (after.Stage == MatchStage.RematchOffered) TellRematchReadiness(session, record);
    }

    /// <summary>Binds the follower to a new session's phase for as long as the session lasts.</summary>
    public void Follow(MatchSession session) => session.Phase.Bind(session.Scope, (before, after) => PhaseChanged(session, before, after));

    private void PhaseChanged(MatchSession session, MatchPhase before, MatchPhase after)
    {
        var events = Engine.Events();
        var record = session.Record;
        switch (after.Stage)
        {
            case MatchStage.Searching when before.Stage is MatchStage.Searching or MatchStage.WaitingForOpponent && record is null:
                StopFollowing();
                break;
            case MatchStage.WaitingForOpponent when record is not null:
                new OnWaitingText("Found an opponent. " + OpponentName(record)).FireEvent(events);
                session.SecondsToWait = MatchSearch.JoinedWaitSeconds;
                if (session.State.Role == User.Role.SHOOTER)
                {
                    records.UpdateShooterReady();
                    records.CreateRematchBattle();
                }
                break;
            case MatchStage.Countdown or MatchStage.OpponentTurn when before.Stage is MatchStage.Searching or MatchStage.WaitingForOpponent:
                graphQL.CancelWithoutWaiting(device.Players.Socket, UserSocket);
                new OnWaitingText("Entering battle against. " + (record is null ? string.Empty : OpponentName(record))).FireEvent(events);
                _ = presence.SendPlayerUpdate(session);
                new OnEnteringBattle().FireEvent(events);
                break;
            case MatchStage.Countdown or MatchStage.OpponentTurn when before.Stage == MatchStage.RematchStarting:
                _ = presence.SendPlayerUpdate(session);
                break;
            case MatchStage.ConnectionLost when record is null:
                // The record went away in the middle of a match: nothing more can arrive, so the match ends.
                Log.Write("The battle record is gone");
                new OnRecordGone().FireEvent(events);
                break;
            case MatchStage.Decided when before.IsPlaying:
                session.ShouldCount = false;
                StopFollowing();
                Engine.Scenes.ActiveScene?.Scope.Start(() => AnnounceDecision(after), "The game over");
                break;
            case MatchStage.Decided when before.Stage == MatchStage.RematchOffered:
                new OnRematchWithdrawn().FireEvent(events);
                StopFollowing();
                new OnRematchNotice("Opponent left the match").FireEvent(events);
                break;
            case MatchStage.Decided when before.Stage == MatchStage.RematchStarting:
                StopFollowing();
                new OnRematchWithdrawn().FireEvent(events);
                new OnRematchCancelled(RematchLeftMessage).FireEvent(events);
                break;
            case MatchStage.RematchStarting:
                records.CreateRematchBattle();
                device.BeginRematch();
                _ = rematch.QueueNewMatch();
                break;
        }
    }

    /// <summary>The rematch record was gone before the rematch began: the staying player goes back to the menu with this.</summary>
    public const string RematchLeftMessage = "Opponent left the match";

    private async Task AnnounceDecision(MatchPhase decided)
    {
        var events = Engine.Events();
        switch (decided.Why)
        {
            case DecidedBy.OpponentLeft:
                Log.Write("The opponent left the match");
                new OnGameComplete(OpponentLeftMessage).FireEvent(events);
                return;
            case DecidedBy.OwnForfeit:
                Log.Write("This player has left the match");
                return;
            case DecidedBy.OpponentGone:
                Log.Write("The opponent is gone");
                await records.BattleComplete();
                new OnGameComplete(Presence.OpponentGoneMessage).FireEvent(events);
                return;
            default:
                Log.Write("Game complete");
                // The winner reports the result.
                if (decided.Won == true) await records.BattleComplete();
                new OnGameComplete().FireEvent(events);
                return;
        }
    }

    private async Task BeginDefence(BattleRecord record)
    {
        currentMatch().Time = record.timeTaken;
        new OnAttackComplete(record.timeTaken).FireEvent(Engine.Events());
        Log.Write("Starting Fight");
        await Engine.Scenes.ActiveScene!.Scope.Delay(DefenderTurnDelay);
        new OnDefenderTurn().FireEvent(Engine.Events());
    }

    /// <summary>Replays what is new in the current record (kept for callers outside the follower).</summary>
    public Task ProcessBattle()
    {
        if (currentMatch().Record is { } record) ProcessShots(record);
        return Task.CompletedTask;
    }

    /// <summary>True when the record shows that the opponent left the match on purpose (see <see cref="MatchRules.OpponentLeftOnPurpose"/>).</summary>
    public bool OpponentLeft(BattleRecord record)
    {
        var role = user.role;
        return (role == User.Role.SHOOTER ? record.defender_quit : record.shooter_quit) && MatchRules.OpponentLeftOnPurpose(record, role);
    }

    /// <summary>
    /// Replays the opponent's shots since the previous message, misses first, then hits, newest
    /// first: each one is told to the battle scene, whose field shows it.
    /// </summary>
    public void ProcessShots(BattleRecord record)
    {
        var defenderDevice = user.role != User.Role.SHOOTER;
        var opponentMisses = defenderDevice ? record.shooterMisses : record.defenderMisses;
        var opponentShots = defenderDevice ? record.hitTargets : record.defendedTargets;
        var localCopy = defenderDevice ? currentMatch().HitTargets : currentMatch().DefendedTargets;

        if ((defenderDevice ? record.shooterShots : record.defenderShots) is { Count: > 0 } fired)
        {
            ReplayRecordedShots(fired);
            // The counts the record shows are replayed too, as the device that watches has them.
            for (var i = currentMatch().OpponentMisses; i < opponentMisses; i++) Log.Write("Replayed a miss");
            currentMatch().OpponentMisses = Math.Max(currentMatch().OpponentMisses, opponentMisses);
            if (opponentShots is not null && opponentShots.Count > localCopy.Count)
            {
                for (var k = localCopy.Count; k < opponentShots.Count; k++) Log.Write("Shoot the targets");
                if (defenderDevice) currentMatch().HitTargets = new List<int>(opponentShots);
                else currentMatch().DefendedTargets = new List<int>(opponentShots);
            }
            return;
        }

        if (opponentMisses > currentMatch().OpponentMisses)
        {
            for (var i = currentMatch().OpponentMisses; i < opponentMisses; i++)
            {
                Log.Write("Replayed a miss");
                new OnOpponentShot(null).FireEvent(Engine.Events());
            }
            currentMatch().OpponentMisses = opponentMisses;
        }

        if (opponentShots is null || opponentShots.Count <= localCopy.Count) return;
        for (var k = opponentShots.Count - 1; k >= localCopy.Count; k--)
        {
            Log.Write("Shoot the targets");
            new OnOpponentShot(opponentShots[k]).FireEvent(Engine.Events());
        }
        var copy = new List<int>(opponentShots);
        if (defenderDevice) currentMatch().HitTargets = copy;
        else currentMatch().DefendedTargets = copy;
    }

    // The opponent's real shots, each once and in the order they were fired, along the rays they took.
    private void ReplayRecordedShots(List<RecordedShot> fired)
    {
        var session = currentMatch();
        for (var k = session.OpponentShotsReplayed; k < fired.Count; k++)
        {
            Log.Write(ReplayedShotLine);
            new OnOpponentShot(fired[k].target, fired[k]).FireEvent(Engine.Events());
        }
        session.OpponentShotsReplayed = Math.Max(session.OpponentShotsReplayed, fired.Count);
    }

    private void ReceiveOnlineUsers(string message)
    {
        try
        {
            var users = RecordDecoder.DecodeList<UserRecord>(BackendPayload.RemoveSubscriptionData(message, Find(OperationNames.OnlineUsers).RootField));
            var count = users?.Count ?? 0;
            Log.Debug($"Online users: {count}");
            device.Players.Count = count;
        }
        catch (Exception error)
        {
            Log.Write($"Ignored an online-users message that cannot be read: {error.Message}");
        }
    }

    // The notices of the rematch wait; readiness is written under the role of the match just played.
    private void TellRematchReadiness(MatchSession session, BattleRecord record)
    {
        var events = Engine.Events();
        var shooter = session.State.Role == User.Role.SHOOTER;
        var ownReady = shooter ? record.shooterReady : record.defenderReady;
        var opponentReady = shooter ? record.defenderReady : record.shooterReady;
        if (!ownReady) new OnRematchAvailable(true).FireEvent(events);
        if (!ownReady && opponentReady) new OnRematchNotice("Opponent wants a rematch").FireEvent(events);
        if (ownReady && !opponentReady) new OnRematchNotice("Waiting for opponent").FireEvent(events);
    }

    private string OpponentName(BattleRecord record) =>
        (user.role == User.Role.DEFENDER ? record.shooter?.username : record.defender?.username) ?? string.Empty;

    // The field of the battle scene loaded now, or the largest field there can be before it is built.
    private int FieldSize()
    {
        if (Engine.Scenes.ActiveBuildIndex == SceneIndex.Battle
            && Engine.Scenes.ActiveScene?.FindObjectOfType<TargetSpawner>(includeInactive: true) is { targets.Count: > 0 } spawner)
            return spawner.targets.Count;
        return TargetSpawner.MostTargets;
    }

    private Operation Find(string name) =>
        shooterApi().Find(name, OperationKind.Subscription)
        ?? throw new BackendOperationException($"The operation set holds no subscription named \"{name}\".");
}
