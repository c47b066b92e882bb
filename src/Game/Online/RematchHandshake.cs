using Game.Core;

namespace Game.Online;

/// <summary>
/// After a game over both devices follow the record prepared for a rematch of the pair; when both
/// players have accepted, the battle scene loads anew on that record with the roles it gives.
/// </summary>
public sealed class RematchHandshake
{
    private const float NoticePause = 2f;

    private readonly GameData gameData;

    public RematchHandshake(GameData gameData) => this.gameData = gameData;

    /// <summary>
    /// Looks up the prepared rematch record and follows it. The look-up belongs to the game-over
    /// scene: a player who has left it meanwhile is in the menu, where following the rematch record
    /// would put it in place of the menu's own battle.
    /// </summary>
    public Task ExpectRematch() => Scene().Run(async () =>
    {
        try
        {
            new OnRematchAvailable(false).FireEvent(gameData.Engine.Events());
            var prepared = await gameData.Online.Records.GetRematch();
            if (prepared.Count == 0) return;
            // Both devices take the last one of the same list, which the backend keeps in a stable order.
            _ = gameData.Online.Following.BattleSubscribe(prepared[^1].id);
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"No rematch record: {error.Message}");
        }
    });

    /// <summary>Shows who plays whom, then loads the battle scene anew; leaving the scene meanwhile cancels it.</summary>
    public Task QueueNewMatch() => Scene().Run(async () =>
    {
        try
        {
            var record = gameData.battle;
            new OnRematchNotice("<color=red>" + record?.shooter?.username + "</color>\nVS\n<color=green>" + record?.defender?.username + "</color>")
                .FireEvent(gameData.Engine.Events());
            var rematch = gameData.Match;
            await Scene().Delay(NoticePause);
            // A rematch whose record went during the notice has been called off: the menu comes instead.
            if (rematch.IsEnded || rematch.Phase.Value.Stage != Match.MatchStage.RematchStarting) return;
            gameData.Engine.Scenes.LoadScene(SceneIndex.Battle);
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"The rematch could not start: {error.Message}");
        }
    });

    private Platform.Timing.Scope Scene() =>
        gameData.Engine.Scenes.ActiveScene?.Scope ?? throw new InvalidOperationException("No scene is loaded.");
}
