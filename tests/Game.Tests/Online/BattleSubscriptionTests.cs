/*
 * Follows a battle record through a live subscription and checks what reaches the client before,
 * during and after it is stopped. BattleSubscribe opens the subscription; each record then arrives
 * as a raw message in Messages and as the current battle in GameData. Writes by either player make
 * the server send the record again. Since delivery is asynchronous, tests wait for a visible
 * effect before they count or compare, and give unwanted messages time to appear before asserting
 * that none did.
 */
using System.Text.Json;
using Game.Core;
using Game.Online;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>Following the battle record over graphql-ws on the real server, and stopping to follow it.</summary>
public sealed class BattleSubscriptionTests : IClassFixture<HandWrittenRecordsServer>, IDisposable
{
    private readonly OnlinePlayers players;

    public BattleSubscriptionTests(HandWrittenRecordsServer server) => players = new OnlinePlayers(server.BaseUrl);

    public void Dispose() => players.Dispose();

    [Fact]
    public void The_followed_record_arrives_after_each_write_and_as_null_once_deleted()
    {
        var (shooter, defender, id) = players.Pair();

        shooter.Run(data => data.Online.Following.BattleSubscribe(id), "the subscription");

        Assert.True(shooter.GameData.battleCws.IsOpen);
        shooter.WaitUntil(() => shooter.Messages.Count >= 1, "the record as it stands");
        Assert.Equal(id, shooter.GameData.battle!.id);
        Assert.Equal(defender.User.Username, shooter.GameData.battle.defender!.username);
        Assert.All(shooter.Messages, message => Assert.Equal(BattleFollowing.BattleSocket, SocketOf(message)));

        defender.GameData.defendedTargets = [];
        shooter.GameData.hitTargets = [];
        // The attack is ended first because the defender shoots only after it.
        shooter.Started(data => data.Online.Records.UpdateHitTargets(true), "the end of the attack");
        defender.Started(data => data.Online.Records.UpdateMiss(), "the defender's miss");
        shooter.WaitUntil(() => shooter.GameData.battle?.defenderMisses == 1, "the defender's miss reaching the shooter");

        var before = shooter.Messages.Count;
        shooter.Run(data => data.Online.Records.DeleteBattles(), "the deletion");
        // Both conditions are needed: a new message shows that the server reported the deletion,
        // and the null battle shows that the client applied it.
        shooter.WaitUntil(() => shooter.Messages.Count > before && shooter.GameData.battle is null, "the deletion reaching the follower");

        Assert.Equal("null", BackendPayload.RemoveSubscriptionData(shooter.Messages[^1], "battles_by_pk"));
        shooter.Await(shooter.GameData.GraphQL.Cancel(shooter.GameData.battleCws, BattleFollowing.BattleSocket), "the cancel");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_subscription_delivers_nothing_more_while_the_opponents_goes_on(bool waitForClose)
    {
        var (shooter, defender, id) = players.Pair();
        shooter.Run(data => data.Online.Following.BattleSubscribe(id), "the shooter's subscription");
        defender.Run(data => data.Online.Following.BattleSubscribe(id), "the defender's subscription");
        shooter.WaitUntil(() => shooter.Messages.Count >= 1, "the record reaching the shooter");
        defender.WaitUntil(() => defender.Messages.Count >= 1, "the record reaching the defender");
        // Held in a local so that the cancel and the wait for closing refer to the same
        // subscription.
        var handle = shooter.GameData.battleCws;

        if (waitForClose)
            shooter.Await(shooter.GameData.GraphQL.Cancel(handle, BattleFollowing.BattleSocket), "the cancel");
        else
            shooter.Do(data => data.GraphQL.CancelWithoutWaiting(handle, BattleFollowing.BattleSocket));
        shooter.WaitUntil(() => !handle.IsOpen, "the subscription to close");
        // Counted once the handle is closed; counting earlier could mistake a message already on
        // its way for one delivered after the cancel.
        var delivered = shooter.Messages.Count;

        shooter.GameData.hitTargets = [6];
        shooter.Started(data => data.Online.Records.UpdateHitTargets(false), "a hit after the cancel");
        // The opponent's copy proves that the server sent the hit out. The short sleep and the
        // three steps then let a stray message to the shooter surface before the count is
        // compared.
        defender.WaitUntil(() => defender.GameData.battle?.hitTargets is [6], "the hit reaching the opponent");
        Thread.Sleep(50);
        shooter.Game.Step(3);

        Assert.Equal(delivered, shooter.Messages.Count);
        // A cancel the player asked for must not be logged as a subscription that ended by itself.
        Assert.DoesNotContain(shooter.Log.RecentLines(), line => line.StartsWith("Subscription 'battle' ended", StringComparison.Ordinal));
    }

    [Fact]
    public void A_subscription_still_opening_when_the_player_leaves_is_closed_and_delivers_nothing()
    {
        var (shooter, defender, id) = players.Pair();

        var opening = shooter.Start(data => data.Online.Following.BattleSubscribe(id));
        // Reset follows at once, while the subscription is still being opened. The flow that waits
        // for it is abandoned, so the log line below is what tells the test that the opening went
        // through.
        shooter.Do(data => data.Reset());
        shooter.WaitUntil(() => shooter.Game.Log.RecentLines().Contains("Subscription 'battle' started"), "the subscription that opened after the reset");
        Assert.False(opening.IsCompleted, "the flow of an ended session never resumes");
        // This write changes the followed record, so a subscription left open would have something
        // to deliver.
        defender.Started(data => data.Online.Records.UpdateMiss(), "the defender's miss");
        Thread.Sleep(50);
        shooter.Game.Step(3);

        Assert.False(shooter.GameData.battleCws.IsOpen);
        Assert.Null(shooter.GameData.battle);
        Assert.Empty(shooter.Messages);
    }

    /// <summary>
    /// Reads the subscription id from the message's envelope. GetString returns a string of its
    /// own, so it stays usable after the document is disposed; a message without an id throws.
    /// </summary>
    private static string? SocketOf(string message)
    {
        using var parsed = JsonDocument.Parse(message);
        return parsed.RootElement.GetProperty("id").GetString();
    }
}
