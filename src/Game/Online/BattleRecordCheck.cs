using Game.Contracts;
using Game.Battle;
using Game.Core;

namespace Game.Online;

/// <summary>
/// Whether a pushed battle record could have come from two honest devices: it is the battle this
/// device follows, its lists name distinct targets of the field and no more than the shots there
/// are, its miss counts fit in the bullets left, and its time is one the shooter's clock can show.
/// A record that fails is not taken in: one hostile write must not freeze or derail the game.
/// </summary>
public static class BattleRecordCheck
{
    public const int ShooterShots = 7;
    public const int DefenderShots = Player.DefenderBullets;
    /// <summary>The shooter's clock stops at the first frame past the limit; a stalled frame may carry it some way beyond.</summary>
    public const float LongestAttack = 2f * Game.Ui.Timer.AttackLimit;

    /// <summary>Why the record cannot be taken in, or null when it can.</summary>
    public static string? Problem(BattleRecord record, int? followedId, int fieldSize)
    {
        if (followedId is { } followed && record.id != followed)
            return $"it is of battle {record.id}, not of the followed battle {followed}";
        var hits = record.hitTargets ?? [];
        var defended = record.defendedTargets ?? [];
        if (hits.Count > ShooterShots) return $"it lists {hits.Count} hits, more than the {ShooterShots} shots";
        if (!DistinctOnField(hits, fieldSize)) return "its hits name a target twice or one off the field";
        if (record.shooterMisses < 0 || hits.Count + record.shooterMisses > ShooterShots)
            return $"{hits.Count} hits and {record.shooterMisses} misses do not fit in {ShooterShots} shots";
        if (defended.Count > hits.Count || !DistinctOnField(defended, fieldSize) || defended.Exists(index => !hits.Contains(index)))
            return "its defences are not distinct targets among the hits";
        if (record.defenderMisses < 0 || defended.Count + record.defenderMisses > DefenderShots)
            return $"{defended.Count} defences and {record.defenderMisses} misses do not fit in {DefenderShots} shots";
        if (!float.IsFinite(record.timeTaken) || record.timeTaken < 0f || record.timeTaken > LongestAttack)
            return $"its time taken of {record.timeTaken} seconds is beyond the shooter's clock";
        return null;
    }

    private static bool DistinctOnField(List<int> indices, int fieldSize)
    {
        for (var i = 0; i < indices.Count; i++)
        {
            if (indices[i] < 0 || indices[i] >= fieldSize) return false;
            for (var j = 0; j < i; j++)
                if (indices[j] == indices[i]) return false;
        }
        return true;
    }
}
