using Game.Core;
using Game.Match;
using Game.Platform;

namespace Game.Online;

/// <summary>
/// The presence stamps that keep the player visible: every 5 real seconds in the menu on the user
/// row, and in a match on the battle record, where the device waiting for its opponent also asks
/// the backend whether the opponent has gone silent and, if so, wins the match. It sees only what it
/// stamps with: the engine's scenes, the battle record operations, the player and the current match.
/// </summary>
public sealed class Presence
{
    public const string OpponentGoneMessage = "<size=140>You Win! \n Opponent disconnected</size>";
    private const float StampInterval = 5f;

    private readonly Engine engine;
    private readonly BattleRecordOperations records;
    private readonly User player;
    private readonly Func<MatchSession> currentMatch;

    public Presence(Engine engine, BattleRecordOperations records, User player, Func<MatchSession> currentMatch)
    {
        this.engine = engine;
        this.records = records;
        this.player = player;
        this.currentMatch = currentMatch;
    }

    /// <summary>Stamps the registered player's user row while the menu that started the loop is loaded and no match is on.</summary>
    public Task SendUserUpdate()
    {
        if (engine.Scenes.ActiveScene is not { } scene) return Task.CompletedTask;
        var menu = scene.Scope;
        return menu.Run(async () =>
        {
            try
            {
                // The first stamp goes out on arrival: a player back from a match counts as online at once,
                // not 5 seconds later.
                while (!currentMatch().Phase.Value.IsPlaying && engine.Scenes.ActiveBuildIndex == SceneIndex.Menu)
                {
                    // An unregistered player has no user row to stamp (the server refuses the write);
                    // the loop goes on, so a player who registers in this visit is stamped from then on.
                    if (player.IsRegistered) await records.UpdateUserLastSeen();
                    await menu.DelayRealtime(StampInterval);
                }
            }
            catch (Exception error)
            {
                engine.Log.Write($"The menu presence loop stopped: {error.Message}");
            }
        });
    }

    /// <summary>
    /// Stamps the battle record while the match is on, and meanwhile, while this device waits for its
    /// opponent, asks whether the opponent has gone silent. Each match has its own loops: starting one
    /// ends the loops of the match before, even while they sit in their waits. The two go side by side:
    /// an opponent check held up by a server that cannot reach its database must not hold back the
    /// stamp that shows this player is still here (the opponent's device would judge it gone).
    /// </summary>
    public Task SendPlayerUpdate(MatchSession match)
    {
        matchPresence?.End();
        var scope = matchPresence = match.Scope.CreateChild("match presence");
        return Task.WhenAll(scope.Run(() => StampWhilePlaying(match, scope)), scope.Run(() => CheckWhilePlaying(match, scope)));
    }

    /// <summary>Most stamps of one match in flight at once: a stamp still unanswered does not hold back the next.</summary>
    private const int MostStampsInFlight = 2;

    private async Task StampWhilePlaying(MatchSession match, Platform.Timing.Scope scope)
    {
        var inFlight = new List<Task>(MostStampsInFlight);
        try
        {
            while (match.Phase.Value.IsPlaying)
            {
                await scope.DelayRealtime(StampInterval);
                inFlight.RemoveAll(stamp => stamp.IsCompleted);
                if (!match.Phase.Value.IsPlaying || inFlight.Count >= MostStampsInFlight) continue;
                inFlight.Add(scope.Run(Stamp));
            }
        }
        catch (Exception error)
        {
            engine.Log.Write($"The match presence loop stopped: {error.Message}");
        }
    }

    private async Task Stamp()
    {
        try
        {
            await records.UpdateLastSeen();
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            engine.Log.Write($"A presence stamp failed: {error.Message}");
        }
    }

    private async Task CheckWhilePlaying(MatchSession match, Platform.Timing.Scope scope)
    {
        try
        {
            while (match.Phase.Value.IsPlaying)
            {
                await scope.DelayRealtime(StampInterval);
                // A game over already under way must not be followed by a second one.
                if (!match.Phase.Value.IsPlaying || !IsWaitingForOpponent(match)) continue;
                var answer = await records.CheckOpponent();
                // The session's follower announces the decision and reports the result.
                if (answer is { affected_rows: > 0 }) match.Apply(new MatchInput.OpponentJudgedGone());
            }
        }
        catch (Exception error)
        {
            engine.Log.Write($"The opponent check loop stopped: {error.Message}");
        }
    }

    private Platform.Timing.Scope? matchPresence;

    // The shooter waits once its attack is over, the defender until it is.
    private static bool IsWaitingForOpponent(MatchSession match) =>
        match.State.Role == User.Role.SHOOTER ? match.Record is { attackComplete: true } : match.Record is not { attackComplete: true };
}
