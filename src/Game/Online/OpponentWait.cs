using Game.Core;
using Game.Platform.Timing;

namespace Game.Online;

/// <summary>
/// The wait for an opponent after a search: an allowance counted down in real seconds (20, cut to
/// 10 once a defender has joined). When it runs out the search is given up: the battle record is
/// deleted and the menu returns to the screen the search started from.
/// </summary>
public sealed class OpponentWait
{
    private readonly GameData gameData;

    public OpponentWait(GameData gameData) => this.gameData = gameData;

    /// <summary>
    /// Counts the allowance down while the menu that started the search is loaded, or while
    /// <paramref name="within"/> lasts (a search the player can call off).
    /// </summary>
    public Task StartWaiting(Scope? within = null)
    {
        if ((within ?? gameData.Engine.Scenes.ActiveScene?.Scope) is not { } menuScope) return Task.CompletedTask;
        return menuScope.Run(async () =>
        {
            try
            {
                while (gameData.WaitingTime >= 0)
                {
                    await menuScope.DelayRealtime(1f);
                    gameData.WaitingTime--;
                    if (gameData.battle is { shooterReady: true, defenderReady: true }) return;
                }
                new OnWaitingText("No opponent found").FireEvent(gameData.Engine.Events());
                await menuScope.DelayRealtime(1f);
                await gameData.GraphQL.Cancel(gameData.battleCws, BattleFollowing.BattleSocket);
                await gameData.Online.Records.DeleteBattles();
                new OnSearchGivenUp().FireEvent(gameData.Engine.Events());
                gameData.Reset();
            }
            catch (Exception error)
            {
                gameData.Engine.Log.Write($"Waiting for an opponent failed: {error.Message}");
            }
        });
    }
}
