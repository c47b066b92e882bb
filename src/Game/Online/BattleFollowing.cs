using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Battle;
using Game.Core;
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
    public const string OpponentLeftMessage = "Opponent left the match: you win";

    public const string BattleSocket = "battle";
    public const string UserSocket = "user";
    private const float DefenderTurnDelay = 3f;
    private const float UserSubscribeRetry = 2f;

    private readonly GameData gameData;

    public BattleFollowing(GameData gameData) => this.gameData = gameData;

    private Engine Engine => gameData.Engine;
    private DiagnosticLog Log => gameData.Engine.Log;

    /// <summary>
    /// Follows the battle record <paramref name="battleId"/> for the rest of the session. One battle is
    /// followed at a time: the subscription followed before is closed first, so a decided match
    /// (a win by disconnection, whose record the opponent may still stamp) can never speak again
    /// under the same socket id as the rematch record.
    /// </summary>
    public Task BattleSubscribe(int battleId)
    {
        var session = gameData.Session;
        return session.Run(async () =>
        {
            try
            {
                var operation = Find("SubscribeToBattle");
                StopFollowing();
                followedBattleId = battleId;
                await gameData.GraphQL.Subscribe(gameData.shooterApi, operation, BattleSocket, new JsonObject { ["id"] = battleId }, session,
                    opened: handle => gameData.battleCws = handle);
            }
            catch (Exception error)
            {
                Log.Write($"SubscribeToBattle failed: {error.Message}");
                throw;
            }
        });
    }

    /// <summary>Closes the battle subscription followed now, if any; its late messages are dropped.</summary>
    public void StopFollowing()
    {
        gameData.GraphQL.CancelWithoutWaiting(gameData.battleCws, BattleSocket);
        gameData.battleCws = SubscriptionHandle.Unconnected;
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
                    var operation = Find("OnlineUsers");
                    gameData.UserCws = await gameData.GraphQL.Subscribe(gameData.shooterApi, operation, UserSocket, owner: menu);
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
        if (!ReferenceEquals(handle, gameData.UserCws)) return;
        gameData.UserCws = SubscriptionHandle.Unconnected;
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
        if (!ReferenceEquals(handle, gameData.battleCws)) return;
        gameData.battleCws = SubscriptionHandle.Unconnected;
        if (Engine.Scenes.ActiveBuildIndex != SceneIndex.Battle || !gameData.inBattle || gameData.GameComplete) return;
        if (gameData.battle is not { } record) return;
        var scene = Engine.Scenes.ActiveScene!.Scope;
        if (handle.EndedForAWhile)
        {
            reconnectingSince ??= Engine.Time.realtimeSinceStartup;
            Log.Write($"The battle subscription ended ({handle.EndCode}); following the battle again");
            scene.Start(() => Reconnect(record.id, scene), "Following the battle again");
            return;
        }
        if (resubscribedTo == record.id)
        {
            Log.Write("The battle subscription ended again; the match cannot be followed");
            new OnConnectionLost().FireEvent(Engine.Events());
            return;
        }
        resubscribedTo = record.id;
        Log.Write("The battle subscription ended; following the battle again");
        scene.Start(async () =>
        {
            try
            {
                await BattleSubscribe(record.id);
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
    public static float ReconnectDelay(int attempt) => MathF.Min(5f, 0.5f * MathF.Pow(2f, Math.Min(attempt, 8)));

    // Since when the device has been without its battle socket; null while it has one that has spoken.
    private double? reconnectingSince;

    private async Task Reconnect(int battleId, Scope scene)
    {
        for (var attempt = 0; ; attempt++)
        {
            await scene.DelayRealtime(ReconnectDelay(attempt));
            if (followedBattleId != battleId || gameData.GameComplete || !gameData.inBattle) return;
            try
            {
                await BattleSubscribe(battleId);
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
                new OnConnectionLost().FireEvent(Engine.Events());
                return;
            }
        }
    }

    // The battle this device follows: a message about any other is not taken in.
    private int? followedBattleId;

    // The battle whose subscription was opened again after it ended by itself: a second end is final.
    private int? resubscribedTo;

    /// <summary>Handles one message of either subscription.</summary>
    public void ReceiveBattleData(SubscriptionData data)
    {
        var message = data.Message;
        string? socketId;
        try
        {
            using var parsed = JsonDocument.Parse(message);
            socketId = parsed.RootElement.ValueKind == JsonValueKind.Object
                && parsed.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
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
        if (!ReferenceEquals(data.Handle, gameData.battleCws))
        {
            Log.Write($"Ignored a message of {data.Handle}, which is no longer followed");
            return;
        }
        GameData.Battles? record;
        try
        {
            record = RecordDecoder.Decode<GameData.Battles>(GameData.RemoveSubscriptionData(message, Find("SubscribeToBattle").RootField));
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
        gameData.battle = record;
        if (reconnectingSince is { } since)
        {
            ReconnectWaits.Add(Engine.Time.realtimeSinceStartup - since);
            reconnectingSince = null;
        }

        var scene = Engine.Scenes.ActiveBuildIndex;
        if (scene == SceneIndex.Menu)
        {
            if (!HandleInMenu(record)) return;
        }
        else if (scene == SceneIndex.Battle && gameData.RematchLoading)
        {
            if (!HandleRematchMessage(record)) return;
        }
        else if (scene == SceneIndex.Battle && record is null && gameData.inBattle)
        {
            // The record went away in the middle of a match: nothing more can arrive, so the match ends.
            Log.Write("The battle record is gone");
            new OnRecordGone().FireEvent(Engine.Events());
            return;
        }
        // The turn change and the game over wait on the scene: a scene that has gone fires neither.
        Engine.Scenes.ActiveScene?.Scope.Start(ProcessBattle, "Following the battle");
    }

    /// <summary>Replays what is new in the current record, then changes turn or ends the match when the record says so.</summary>
    public async Task ProcessBattle()
    {
        var record = gameData.battle;
        if (record is null) return;
        ProcessShots(record);

        // An opponent who left the match has lost it, whatever the counts say so far.
        if (OpponentLeft(record) && gameData.inBattle && !gameData.GameComplete)
        {
            gameData.shouldCount = false;
            gameData.GameComplete = true;
            Log.Write("The opponent left the match");
            StopFollowing();
            new OnGameComplete(OpponentLeftMessage).FireEvent(Engine.Events());
            return;
        }

        if (!record.gameComplete && record.attackComplete && !gameData.AttackComplete)
        {
            gameData.AttackComplete = true;
            gameData.time = record.timeTaken;
            new OnAttackComplete(record.timeTaken).FireEvent(Engine.Events());
            Log.Write("Starting Fight");
            await Engine.Scenes.ActiveScene!.Scope.Delay(DefenderTurnDelay);
            new OnDefenderTurn().FireEvent(Engine.Events());
        }

        if (record.gameComplete && !gameData.GameComplete)
        {
            gameData.shouldCount = false;
            gameData.GameComplete = true;
            Log.Write("Game complete");
            StopFollowing();
            var hits = record.hitTargets?.Count ?? 0;
            var defended = record.defendedTargets?.Count ?? 0;
            var defender = gameData.user.role != User.Role.SHOOTER;
            if ((hits == defended && defender) || (defended < hits && !defender))
                await gameData.BattleComplete();
            new OnGameComplete().FireEvent(Engine.Events());
        }
    }

    /// <summary>
    /// True when the record shows that the opponent left the match on purpose. The same quit flag
    /// marks an opponent this device has had judged gone; the backend keeps that one's last stamp,
    /// while a leave clears the leaver's (an older backend stamped the leaver last instead).
    /// </summary>
    public bool OpponentLeft(GameData.Battles record)
    {
        var shooterDevice = gameData.user.role == User.Role.SHOOTER;
        if (!(shooterDevice ? record.defender_quit : record.shooter_quit)) return false;
        var opponentSeen = Stamp(shooterDevice ? record.defender_lastseen : record.shooter_lastseen);
        var ownSeen = Stamp(shooterDevice ? record.shooter_lastseen : record.defender_lastseen);
        return opponentSeen is not { } opponent || (ownSeen is { } own && opponent >= own);
    }

    private static DateTimeOffset? Stamp(string? text) =>
        DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var at) ? at : null;

    /// <summary>
    /// Replays the opponent's shots since the previous message, misses first, then hits, newest
    /// first: each one is told to the battle scene, whose field shows it.
    /// </summary>
    public void ProcessShots(GameData.Battles record)
    {
        var defenderDevice = gameData.user.role != User.Role.SHOOTER;
        var opponentMisses = defenderDevice ? record.shooterMisses : record.defenderMisses;
        var opponentShots = defenderDevice ? record.hitTargets : record.defendedTargets;
        var localCopy = defenderDevice ? gameData.hitTargets : gameData.defendedTargets;
        var color = defenderDevice ? Color.Red : Color.Green;

        if (opponentMisses > gameData.Misses)
        {
            for (var i = gameData.Misses; i < opponentMisses; i++)
            {
                Log.Write("Replayed a miss");
                new OnOpponentShot(null, color).FireEvent(Engine.Events());
            }
            gameData.Misses = opponentMisses;
        }

        if (opponentShots is null || opponentShots.Count <= localCopy.Count) return;
        for (var k = opponentShots.Count - 1; k >= localCopy.Count; k--)
        {
            Log.Write("Shoot the targets");
            new OnOpponentShot(opponentShots[k], color).FireEvent(Engine.Events());
        }
        var copy = new List<int>(opponentShots);
        if (defenderDevice) gameData.hitTargets = copy;
        else gameData.defendedTargets = copy;
    }

    private void ReceiveOnlineUsers(string message)
    {
        try
        {
            var users = RecordDecoder.DecodeList<User.Users>(GameData.RemoveSubscriptionData(message, Find("OnlineUsers").RootField));
            var count = users?.Count ?? 0;
            Log.Debug($"Online users: {count}");
            gameData.onlineUsers = count;
        }
        catch (Exception error)
        {
            Log.Write($"Ignored an online-users message that cannot be read: {error.Message}");
        }
    }

    // Returns whether the message goes on to the replay.
    private bool HandleInMenu(GameData.Battles? record)
    {
        if (record is null)
        {
            StopFollowing();
            return false;
        }
        var events = Engine.Events();
        if (!record.shooterReady && record.defenderReady)
        {
            new OnWaitingText("Found an opponent. " + OpponentName(record)).FireEvent(events);
            gameData.WaitingTime = 10;
            if (gameData.user.role == User.Role.SHOOTER)
            {
                gameData.UpdateShooterReady();
                gameData.CreateRematchBattle();
            }
        }
        if (record.shooterReady && record.defenderReady)
        {
            gameData.GraphQL.CancelWithoutWaiting(gameData.UserCws, UserSocket);
            new OnWaitingText("Entering battle against. " + OpponentName(record)).FireEvent(events);
            if (!gameData.inBattle)
            {
                gameData.inBattle = true;
                gameData.SendPlayerUpdate();
            }
            new OnEnteringBattle().FireEvent(events);
        }
        return true;
    }

    private bool HandleRematchMessage(GameData.Battles? record)
    {
        var events = Engine.Events();
        if (record is null)
        {
            new OnRematchWithdrawn().FireEvent(events);
            StopFollowing();
            new OnRematchNotice("Opponent left the match").FireEvent(events);
            return false;
        }
        var ownReady = gameData.user.role == User.Role.SHOOTER ? record.shooterReady : record.defenderReady;
        var opponentReady = gameData.user.role == User.Role.SHOOTER ? record.defenderReady : record.shooterReady;
        if (!ownReady) new OnRematchAvailable(true).FireEvent(events);
        if (!ownReady && opponentReady) new OnRematchNotice("Opponent wants a rematch").FireEvent(events);
        if (ownReady && !opponentReady) new OnRematchNotice("Waiting for opponent").FireEvent(events);
        if (record.shooterReady && record.defenderReady)
        {
            gameData.user.role = gameData.user.Id == record.shooter?.id ? User.Role.SHOOTER : User.Role.DEFENDER;
            gameData.CreateRematchBattle();
            gameData.RematchLoading = false;
            gameData.QueueNewMatch();
        }
        return true;
    }

    private string OpponentName(GameData.Battles record) =>
        (gameData.user.role == User.Role.DEFENDER ? record.shooter?.username : record.defender?.username) ?? string.Empty;

    // The field of the battle scene loaded now, or the largest field there can be before it is built.
    private int FieldSize()
    {
        if (Engine.Scenes.ActiveBuildIndex == SceneIndex.Battle
            && Engine.Scenes.ActiveScene?.FindObjectOfType<TargetSpawner>(includeInactive: true) is { targets.Count: > 0 } spawner)
            return spawner.targets.Count;
        return TargetSpawner.MostTargets;
    }

    private Operation Find(string name) =>
        gameData.shooterApi.Find(name, OperationKind.Subscription)
        ?? throw new BackendOperationException($"The operation set holds no subscription named \"{name}\".");
}
