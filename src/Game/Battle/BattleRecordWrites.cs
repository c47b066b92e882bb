using Game.Core;

namespace Game.Battle;

/// <summary>
/// The writes a turn makes to the battle record on the server: the shooter's hits, the defender's
/// defences, the end of either turn and the misses. None of them is awaited by the battle scene.
/// </summary>
public interface IBattleRecordWrites
{
    void UpdateHitTargets(bool complete);
    void UpdateDefendedTargets();
    Task<string> UpdateDefendedTargets(bool complete);
    void UpdateMiss();
    /// <summary>The turn's last bullet missed: the end of the turn and the miss, in one write.</summary>
    void EndTurnWithMiss();
}

public static class BattleRecordWrites
{
    /// <summary>
    /// Where the battle scene sends its writes: the shared game state's own online operations,
    /// unless the engine holds another sender (a test listening to the order of the writes).
    /// </summary>
    public static IBattleRecordWrites Of(GameData gameData) =>
        gameData.Engine.Services.Get<IBattleRecordWrites>() ?? new SentByGameData(gameData);

    private sealed class SentByGameData(GameData gameData) : IBattleRecordWrites
    {
        public void UpdateHitTargets(bool complete) => gameData.UpdateHitTargets(complete);
        public void UpdateDefendedTargets() => gameData.UpdateDefendedTargets();
        public Task<string> UpdateDefendedTargets(bool complete) => gameData.UpdateDefendedTargets(complete);
        public void UpdateMiss() => gameData.UpdateMiss();

        public void EndTurnWithMiss()
        {
            if (gameData.user.role == User.Role.DEFENDER) _ = gameData.UpdateDefendedTargets(true, withMiss: true);
            else gameData.UpdateHitTargets(true, withMiss: true);
        }
    }
}
