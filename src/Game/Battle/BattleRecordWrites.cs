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
    /// Where the battle scene sends its writes: the match's battle record operations, unless the
    /// engine holds another sender (a test listening to the order of the writes).
    /// </summary>
    public static IBattleRecordWrites Of(GameData gameData) =>
        gameData.Engine.Services.Get<IBattleRecordWrites>() ?? new SentByGameData(gameData);

    private sealed class SentByGameData(GameData gameData) : IBattleRecordWrites
    {
        private Online.BattleRecordOperations Records => gameData.Online.Records;

        public void UpdateHitTargets(bool complete) => Records.UpdateHitTargets(complete);
        public void UpdateDefendedTargets() => Records.UpdateDefendedTargets();
        public Task<string> UpdateDefendedTargets(bool complete) => Records.UpdateDefendedTargets(complete);
        public void UpdateMiss() => Records.UpdateMiss();

        public void EndTurnWithMiss()
        {
            if (gameData.Match.State.Role == User.Role.DEFENDER) _ = Records.UpdateDefendedTargets(true, withMiss: true);
            else Records.UpdateHitTargets(true, withMiss: true);
        }
    }
}
