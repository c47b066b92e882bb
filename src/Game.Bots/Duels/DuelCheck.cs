using Game.Bots.Play;

namespace Game.Bots.Duels;

/// <summary>
/// Whether the two devices of one duel agree: the same field, each replayed every shot of the other
/// (targets and misses), the turn changed once on each, and both name the same winner.
/// </summary>
public static class DuelCheck
{
    /// <summary>The disagreements between the two devices' views of one match; empty when they agree.</summary>
    public static IReadOnlyList<string> Disagreements(BotMatch one, BotMatch other)
    {
        var found = new List<string>();
        if (one.BattleId != other.BattleId) found.Add($"different battles {one.BattleId} and {other.BattleId}");
        if (one.Role == other.Role) found.Add($"both played as {one.Role}");
        if (one.Field != other.Field) found.Add("the fields differ");
        foreach (var (mine, theirs) in new[] { (one, other), (other, one) })
        {
            if (!mine.OwnTargets.SequenceEqual(theirs.ReplayedTargets))
                found.Add($"the {mine.Role}'s targets [{string.Join(' ', mine.OwnTargets)}] were replayed as [{string.Join(' ', theirs.ReplayedTargets)}]");
            if (mine.OwnMisses != theirs.ReplayedMisses)
                found.Add($"the {mine.Role}'s {mine.OwnMisses} misses were replayed as {theirs.ReplayedMisses}");
            if (mine.TurnChanges != 1) found.Add($"the {mine.Role}'s device changed turn {mine.TurnChanges} times");
        }
        if (one.Winner != other.Winner) found.Add($"the winners differ: \"{one.Winner}\" and \"{other.Winner}\"");
        return found;
    }
}
