using Game.Core;
using Game.Match;
using Game.Platform;

namespace Game.Online;

/// <summary>
/// After a game over both devices follow the record prepared for a rematch of the pair; when both
/// players have accepted, the battle scene loads anew on that record with the roles it gives.
/// </summary>
public sealed class RematchHandshake
{
    private const float NoticePause = 2f;

    private readonly Engine engine;
    private readonly BattleRecordOperations records;
    private readonly Func<int, Task> followBattle;
    private readonly Func<MatchSession> currentMatch;

    /// <param name="followBattle">Follows the battle record of the id given (the rematch record).</param>
    public RematchHandshake(Engine engine, BattleRecordOperations records, Func<int, Task> followBattle, Func<MatchSession> currentMatch)
    {
        this.engine = engine;
        this.records = records;
        this.followBattle = followBattle;
        this.currentMatch = currentMatch;
    }

    /// <summary>
    /// Looks up the prepared rematch record and follows it. The look-up belongs to the game-over
    /// scene: a player who has left it meanwhile is in the menu, where following the rematch record
    /// would put it in place of the menu's own battle.
    /// </summary>
    public Task ExpectRematch() => Scene().Run(async () =>
    {
        try
        {
            new OnRematchAvailable(false).FireEvent(engine.Events());
            var prepared = await records.GetRematch();
            if (prepared.Count == 0) return;
            // Both devices take the last one of the same list, which the backend keeps in a stable order.
            _ = followBattle(prepared[^1].id);
        }
        catch (Exception error)
        {
            engine.Log.Write($"No rematch record: {error.Message}");
        }
    });

    /// <summary>Shows who plays whom, then loads the battle scene anew; leaving the scene meanwhile cancels it.</summary>
    public Task QueueNewMatch() => Scene().Run(async () =>
    {
        try
        {
            var rematch = currentMatch();
            var record = rematch.Record;
            new OnRematchNotice("<color=red>" + record?.shooter?.username + "</color>\nVS\n<color=green>" + record?.defender?.username + "</color>")
                .FireEvent(engine.Events());
            await Scene().Delay(NoticePause);
            // A rematch whose record went during the notice has been called off: the menu comes instead.
            if (rematch.IsEnded || rematch.Phase.Value.Stage != MatchStage.RematchStarting) return;
            engine.Scenes.LoadScene(SceneIndex.Battle);
        }
        catch (Exception error)
        {
            engine.Log.Write($"The rematch could not start: {error.Message}");
        }
    });

    private Platform.Timing.Scope Scene() =>
        engine.Scenes.ActiveScene?.Scope ?? throw new InvalidOperationException("No scene is loaded.");
}
