using Game.Battle;
using Game.Menu;
using Game.Online;
using Game.Platform.GraphQL;

namespace Game.Core;

// Live following, waiting, presence and rematch: the flows that follow the battle record. The
// rules live in the Online folder; the scene directors register themselves here.
public sealed partial class GameData
{
    public GameManager? gameManager;
    public MenuManager? menuManager;

    private BattleFollowing? following;
    private OpponentWait? opponentWait;
    private Presence? presence;
    private RematchHandshake? rematchHandshake;

    private BattleFollowing Following => following ??= new BattleFollowing(this);
    private OpponentWait Waiting => opponentWait ??= new OpponentWait(this);
    private Presence PresenceLoops => presence ??= new Presence(this);
    private RematchHandshake Handshake => rematchHandshake ??= new RematchHandshake(this);

    /// <summary>Called once when the asset is loaded, before any scene component uses it.</summary>
    public void Activate()
    {
        GraphQL.SubscriptionDataReceived += ReceiveBattleData;
        GraphQL.SubscriptionEnded += Following.BattleSocketEnded;
        Reset();
    }

    public void Deactivate()
    {
        GraphQL.SubscriptionDataReceived -= ReceiveBattleData;
        GraphQL.SubscriptionEnded -= Following.BattleSocketEnded;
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
    public void SendPlayerUpdate() => _ = PresenceLoops.SendPlayerUpdate();
    public void ExpectRematch() => _ = Handshake.ExpectRematch();
    public void QueueNewMatch() => _ = Handshake.QueueNewMatch();

    /// <summary>The game-over panel's rematch button: accepts the rematch with the role of the match just played.</summary>
    public void Rematch()
    {
        if (gameManager?.rematch is { } button) button.Inactive = true;
        if (user.role == User.Role.DEFENDER) UpdateDefenderReady();
        else UpdateShooterReady();
    }
}
