using Game.Contracts;
using Game.Core;
using Game.Match;
using Game.Online;
using Game.Platform.GraphQL;
using Game.TestSupport;
using Game.Tests.Battle;
using Game.Tests.Menu;

namespace Game.Tests.Online;

/// <summary>
/// Requests belong to the match that made them: on the real battle scene, only the match's own battle
/// writes can end it on "connection lost", a write that can be repeated is repeated first, and what a
/// match asked for reaches nothing once it has ended.
/// </summary>
public sealed class MatchRequestTests : IDisposable
{
    private readonly ScriptedBackend backend = new();
    private readonly BattleSceneRig duel;

    public MatchRequestTests()
    {
        var operations = OperationSet.Load(Path.Combine(AppContext.BaseDirectory, "Config", "shooterApi.json")).WithEndpoint(backend.Endpoint);
        duel = new BattleSceneRig(User.Role.SHOOTER, shooterApi: operations);
        duel.Rig.OnMainThread(duel.GameData.PutInPlay);
        duel.FinishCountdown();
    }

    public void Dispose()
    {
        duel.Dispose();
        backend.Dispose();
    }

    private MatchPhase Phase => duel.GameData.Match.Phase.Value;

    [Fact]
    public void A_presence_stamp_failing_mid_match_leaves_the_match_playing()
    {
        backend.Refuse("UpdateBattle");
        backend.Unavailable("DefenderOffline");

        duel.Rig.OnMainThread(() =>
        {
            _ = duel.GameData.Online.Records.UpdateLastSeen();
            _ = duel.GameData.Online.Records.CheckOpponent();
        });
        StepUntilAnswered(2);

        Assert.Equal(MatchStage.OwnTurn, Phase.Stage);
        Assert.False(duel.Director.disconnected.activeSelf);
        Assert.True(duel.HudShown);
    }

    /// <summary>
    /// The opponent check of a device waiting for its opponent goes unanswered (a server cut off from its
    /// database): the presence stamps go on every 5 seconds beside it, or the opponent would judge this player gone.
    /// </summary>
    [Fact]
    public void Presence_stamps_go_on_while_an_opponent_check_waits_for_a_server()
    {
        backend.Answer("UpdateBattle", "update_battles", """{"affected_rows":1,"returning":[]}""");
        backend.Unavailable("DefenderOffline");
        duel.Rig.OnMainThread(() =>
        {
            duel.GameData.battle!.attackComplete = true;
            _ = duel.GameData.Online.Presence.SendPlayerUpdate(duel.GameData.Match);
        });

        // 26 seconds, the frames moving the fake clock the stamps and the repeats wait on.
        for (var second = 0; second < 26; second++)
        {
            duel.Advance(1f);
            // Each second's requests are answered before the next: here seconds pass faster than answers come.
            StepUntil(() => duel.GameData.GraphQL.RequestsInFlight == 0, "the requests of the second");
        }

        // The stamps sent in those seconds may still be on their way: real time, not game time, brings them.
        int Stamps() => backend.RequestsOf("UpdateBattle").Count(request => request.Variables?["_set"]?["shooter_lastseen"] is not null);
        var arrival = DateTime.UtcNow.AddSeconds(10);
        while (Stamps() < 4 && DateTime.UtcNow < arrival) Thread.Sleep(5);
        Assert.True(backend.RequestsOf("DefenderOffline").Count >= 2, "the check is sent and repeated");
        Assert.True(Stamps() >= 4, $"{Stamps()} stamps in 26 seconds");
        Assert.True(Phase.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_write_without_an_answer_is_repeated_then_the_match_ends_on_connection_lost(bool counting)
    {
        backend.Unavailable("UpdateBattle");

        duel.Rig.OnMainThread(() =>
        {
            // A miss counts up on the record (_inc): it holds the count it adds to, so a repeat cannot count twice.
            if (counting) duel.GameData.Online.Records.UpdateMiss();
            else duel.GameData.Online.Records.UpdateHitTargets(false);
        });
        StepUntil(() => Phase.Stage == MatchStage.ConnectionLost, "the connection lost");

        Assert.Equal(1 + BattleRecordOperations.TurnWriteRepeats, TurnWrites());
        Assert.True(duel.Director.disconnected.activeSelf);
    }

    [Fact]
    public void Each_miss_holds_the_count_it_adds_to_and_a_record_with_another_count_gets_the_miss_once_without_it()
    {
        var answered = 0;
        // The first miss finds the count it expects; the second finds another (affected_rows 0) and is sent once more.
        backend.Answer("UpdateBattle", request => ScriptedBackend.Data("update_battles",
            request.Variables?["_inc"] is not null && Interlocked.Increment(ref answered) == 2 ? """{"affected_rows":0}""" : """{"affected_rows":1}"""));

        duel.Rig.OnMainThread(() =>
        {
            duel.GameData.Online.Records.UpdateMiss();
            duel.GameData.Online.Records.UpdateMiss();
        });
        StepUntil(() => TurnWrites() == 3 && duel.GameData.GraphQL.RequestsInFlight == 0, "both misses written");

        var filters = backend.RequestsOf("UpdateBattle").Where(r => r.Variables?["_inc"] is not null)
            .Select(r => r.Variables!["where"]!["shooterMisses"]?.ToJsonString() ?? "none").ToList();
        Assert.Equal(["""{"_eq":0}""", """{"_eq":1}""", "none"], filters);
        Assert.Equal(MatchStage.OwnTurn, Phase.Stage);
    }

    [Fact]
    public void A_turn_write_that_gets_through_on_a_repeat_keeps_the_match_playing()
    {
        backend.Unavailable("UpdateBattle");
        backend.Answer("UpdateBattle", "update_battles", """{"affected_rows":1,"returning":[]}""");

        duel.Rig.OnMainThread(() => duel.GameData.Online.Records.UpdateHitTargets(false));
        StepUntil(() => TurnWrites() == 1, "the first attempt");
        backend.Available("UpdateBattle");
        StepUntil(() => TurnWrites() == 2 && duel.GameData.GraphQL.RequestsInFlight == 0, "the repeat answered");
        duel.Step(5);

        Assert.Equal(MatchStage.OwnTurn, Phase.Stage);
        Assert.False(duel.Director.disconnected.activeSelf);
    }

    [Fact]
    public void A_late_answer_to_a_request_of_an_ended_session_reaches_nothing()
    {
        backend.Answer("CreateBattle", "insert_battles", """{"affected_rows":1,"returning":[{"id":40}]}""");
        backend.Refuse("UpdateBattle");
        Task<BattleRecord?>? asked = null;
        MatchSession? ended = null;

        duel.Rig.OnMainThread(() =>
        {
            ended = duel.GameData.Match;
            asked = duel.GameData.Online.Records.CreateBattle(0);
            // The match's last write is refused, but only after the match has been left.
            duel.GameData.Online.Records.UpdateHitTargets(true);
            duel.GameData.Reset();
            duel.GameData.battle = new BattleRecord { id = 41, shooter = new UserRecord { id = 1 }, defender = new UserRecord { id = 2 } };
            duel.GameData.PutInPlay();
        });
        StepUntilAnswered(2);
        duel.Step(5);

        Assert.False(asked!.IsCompleted, "the answer of an ended match reaches nobody");
        Assert.True(ended!.IsEnded);
        Assert.Equal(MatchStage.Countdown, Phase.Stage);
        Assert.False(duel.Director.disconnected.activeSelf);
    }

    // The writes of the turn, apart from the presence stamps the match sends on its own.
    private int TurnWrites() => backend.RequestsOf("UpdateBattle").Count(request =>
        request.Variables?["_inc"] is not null || request.Variables?["_set"]?["hitTargets"] is not null);

    private void StepUntilAnswered(int requests) =>
        StepUntil(() => backend.Received.Count >= requests && duel.GameData.GraphQL.RequestsInFlight == 0, $"{requests} answers");

    // Answers need real time to arrive; the frames move the fake clock, which the repeats wait on.
    private void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited in vain for {what}: {string.Join(" | ", duel.Rig.Log.RecentLines().TakeLast(5))}");
            Thread.Sleep(2);
            duel.Step();
        }
    }
}
