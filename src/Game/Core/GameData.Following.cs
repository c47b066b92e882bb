using Game.Online;
using Game.Platform.GraphQL;

namespace Game.Core;

// Live following, waiting, presence and rematch: the flows that follow the battle record. The
// rules live in the Online folder; what they have to tell a scene, they raise as events.
public sealed partial class GameData
{
    private BattleFollowing Following => Online.Following;
    private OpponentWait Waiting => Online.Waiting;
    private Presence PresenceLoops => Online.Presence;
    private RematchHandshake Handshake => Online.Rematch;

    /// <summary>Called once when the asset is loaded, before any scene component uses it.</summary>
    public void Activate() => Reset();

    public void Deactivate()
    {
        match.End();
        session.End();
    }

    public Task BattleSubscribe(int battleId) => Following.BattleSubscribe(battleId);
    public void UserSubscribe() => _ = Following.UserSubscribe();
    public void ReceiveBattleData(SubscriptionData subscriptionDataReceived) => Following.ReceiveBattleData(subscriptionDataReceived);
    public Task ProcessBattle() => Following.ProcessBattle();
    /// <summary>Closes the battle subscription followed now; its late messages are dropped.</summary>
    public void StopFollowingBattle() => Following.StopFollowing();
    public void ProcessShots() { if (battle is { } record) Following.ProcessShots(record); }

    public void StartWaiting(Game.Platform.Timing.Scope? within = null) => _ = Waiting.StartWaiting(within);
    public void SendUserUpdate() => _ = PresenceLoops.SendUserUpdate();
    public void SendPlayerUpdate() => _ = PresenceLoops.SendPlayerUpdate(Match);
    public void ExpectRematch() => _ = Handshake.ExpectRematch();
    public void QueueNewMatch() => _ = Handshake.QueueNewMatch();

    /// <summary>The game-over panel's rematch button: accepts the rematch with the role of the match just played.</summary>
    public void Rematch()
    {
        new OnRematchAvailable(false).FireEvent(engine.Events());
        if (user.role == User.Role.DEFENDER) UpdateDefenderReady();
        else UpdateShooterReady();
    }
}
