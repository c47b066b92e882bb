using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Json;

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
    public const string BattleSocket = "battle";
    public const string UserSocket = "user";
    public const int BattleScene = 3;
    private const float DefenderTurnDelay = 3f;
    private const float UserSubscribeRetry = 2f;

    private readonly GameData gameData;

    public BattleFollowing(GameData gameData) => this.gameData = gameData;

    private Engine Engine => gameData.Engine;
    private DiagnosticLog Log => gameData.Engine.Log;

    public async Task BattleSubscribe(int battleId)
    {
        try
        {
            var operation = Find("SubscribeToBattle");
            operation.SetArguments(new JsonObject { ["id"] = battleId });
            var resets = gameData.ResetCount;
            var handle = await gameData.GraphQL.Subscribe(gameData.shooterApi, operation, BattleSocket);
            // A player who left while the socket was opening (a reset) must not follow that battle any more.
            if (gameData.ResetCount != resets)
            {
                gameData.GraphQL.CancelWithoutWaiting(handle, BattleSocket);
                return;
            }
            gameData.battleCws = handle;
        }
        catch (Exception error)
        {
            Log.Write($"SubscribeToBattle failed: {error.Message}");
        }
    }

    public async Task UserSubscribe()
    {
        try
        {
            var operation = Find("OnlineUsers");
            gameData.UserCws = await gameData.GraphQL.Subscribe(gameData.shooterApi, operation, UserSocket);
        }
        catch (Exception error)
        {
            Log.Write($"OnlineUsers failed: {error.Message}");
            await Engine.Scheduler.Delay(UserSubscribeRetry);
            _ = UserSubscribe();
        }
    }

    /// <summary>Handles one raw message of either subscription.</summary>
    public void ReceiveBattleData(string message)
    {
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

        Log.Write(message);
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
        gameData.battle = record;

        var scene = Engine.Scenes.ActiveBuildIndex;
        if (scene == GameData.MenuScene)
        {
            if (!HandleInMenu(record)) return;
        }
        else if (scene == BattleScene && gameData.RematchLoading)
        {
            if (!HandleRematchMessage(record)) return;
        }
        else if (scene == BattleScene && record is null && gameData.inBattle)
        {
            // The record went away in the middle of a match: nothing more can arrive, so the match ends.
            Log.Write("The battle record is gone");
            gameData.gameManager?.ShowRecordGone();
            return;
        }
        _ = ProcessBattle();
    }

    /// <summary>Replays what is new in the current record, then changes turn or ends the match when the record says so.</summary>
    public async Task ProcessBattle()
    {
        var record = gameData.battle;
        if (record is null) return;
        ProcessShots(record);

        if (!record.gameComplete && record.attackComplete && !gameData.AttackComplete)
        {
            gameData.AttackComplete = true;
            gameData.time = record.timeTaken;
            if (gameData.timer is { } label) label.text = gameData.time.ToString("N2");
            Log.Write("Starting Fight");
            await Engine.Scheduler.Delay(DefenderTurnDelay);
            new OnDefenderTurn().FireEvent();
        }

        if (record.gameComplete && !gameData.GameComplete)
        {
            gameData.shouldCount = false;
            gameData.GameComplete = true;
            Log.Write("Game complete");
            gameData.GraphQL.CancelWithoutWaiting(gameData.battleCws, BattleSocket);
            var hits = record.hitTargets?.Count ?? 0;
            var defended = record.defendedTargets?.Count ?? 0;
            var defender = gameData.user.role != User.Role.SHOOTER;
            if ((hits == defended && defender) || (defended < hits && !defender))
                await gameData.BattleComplete();
            new OnGameComplete().FireEvent();
        }
    }

    /// <summary>Replays the opponent's shots since the previous message: misses first, then hits, newest first.</summary>
    public void ProcessShots(GameData.Battles record)
    {
        var defenderDevice = gameData.user.role != User.Role.SHOOTER;
        var opponentMisses = defenderDevice ? record.shooterMisses : record.defenderMisses;
        var opponentShots = defenderDevice ? record.hitTargets : record.defendedTargets;
        var localCopy = defenderDevice ? gameData.hitTargets : gameData.defendedTargets;
        var color = defenderDevice ? Color.Red : Color.Green;
        var sounds = gameData.sounds;

        if (opponentMisses > gameData.Misses)
        {
            for (var i = gameData.Misses; i < opponentMisses; i++)
            {
                gameData.sfxPlayer?.PlayOneShot(sounds.zap);
                gameData.PlayDelayedSound(sounds.disappointments, 0.2f);
                CreateOpponentBullet()?.Move(color);
            }
            gameData.Misses = opponentMisses;
        }

        if (opponentShots is null || opponentShots.Count <= localCopy.Count) return;
        for (var k = opponentShots.Count - 1; k >= localCopy.Count; k--)
        {
            gameData.sfxPlayer?.PlayOneShot(sounds.zap);
            gameData.PlayDelayedSound(sounds.activation, 0.2f);
            gameData.PlayDelayedSound(sounds.claps, 0.2f);
            if (!defenderDevice) gameData.PlayDelayedSound(sounds.activation, 0.1f);
            Log.Write("Shoot the targets");
            var target = FindTarget(opponentShots[k]);
            if (target is null)
            {
                Log.Write($"The record names target {opponentShots[k]}, which this field does not have");
                continue;
            }
            CreateOpponentBullet()?.Move(target.transform.position, color);
            target.ColorTarget(color);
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
            Log.Write(count.ToString());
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
            gameData.GraphQL.CancelWithoutWaiting(gameData.battleCws, BattleSocket);
            return false;
        }
        var menu = gameData.menuManager;
        if (!record.shooterReady && record.defenderReady)
        {
            menu?.SetWaitingText("Found an opponent. " + OpponentName(record));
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
            menu?.SetWaitingText("Entering battle against. " + OpponentName(record));
            if (!gameData.inBattle)
            {
                gameData.inBattle = true;
                gameData.SendPlayerUpdate();
            }
            menu?.BattleAnimation(BattleScene);
        }
        return true;
    }

    private bool HandleRematchMessage(GameData.Battles? record)
    {
        var director = gameData.gameManager;
        if (record is null)
        {
            director?.rematch?.gameObject.SetActive(false);
            gameData.GraphQL.CancelWithoutWaiting(gameData.battleCws, BattleSocket);
            director?.SetNoticeText("Opponent left the match");
            return false;
        }
        var ownReady = gameData.user.role == User.Role.SHOOTER ? record.shooterReady : record.defenderReady;
        var opponentReady = gameData.user.role == User.Role.SHOOTER ? record.defenderReady : record.shooterReady;
        if (!ownReady && director?.rematch is { } button) button.Inactive = false;
        if (!ownReady && opponentReady) director?.SetNoticeText("Opponent wants a rematch");
        if (ownReady && !opponentReady) director?.SetNoticeText("Waiting for opponent");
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

    private Target? FindTarget(int index)
    {
        var director = gameData.gameManager;
        if (director is null || director.IsDestroyed || director.targetSpawner is null) return null;
        foreach (var target in director.targetSpawner.targets)
            if (target.index == index) return target;
        return null;
    }

    private Bullet? CreateOpponentBullet()
    {
        var scene = Engine.Scenes.ActiveScene;
        if (gameData.bulletTemplate is null || scene is null || scene.IsUnloaded) return null;
        var bullet = scene.Instantiate(gameData.bulletTemplate, gameData.OpponentPosition, System.Numerics.Quaternion.Identity);
        return bullet.GetComponent<Bullet>();
    }

    private Operation Find(string name) =>
        gameData.shooterApi.Find(name, OperationKind.Subscription)
        ?? throw new BackendOperationException($"The operation set holds no subscription named \"{name}\".");
}
