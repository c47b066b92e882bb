using Game.Core;
using Game.Match;

namespace Game.TestSupport;

/// <summary>Puts a client's match where a test needs it, through the match's own table.</summary>
public static class MatchSetUp
{
    /// <summary>Both players are ready on the current record: the match is on, as when both have entered.</summary>
    public static void PutInPlay(this GameData gameData)
    {
        var record = gameData.battle ?? throw new InvalidOperationException("Set the battle record first.");
        record.shooterReady = true;
        record.defenderReady = true;
        var step = gameData.Match.Apply(new MatchInput.RecordArrived(record));
        if (step.Refused || !gameData.inBattle) throw new InvalidOperationException($"The match could not be put in play: {step.Refusal}");
    }
}
