namespace Game.Duel.Soak;

/// <summary>How one duel of the soak goes beyond a plain match.</summary>
public enum DuelKind
{
    /// <summary>One match, both players stay.</summary>
    Plain,
    /// <summary>Both ask for a rematch after the first match and play it.</summary>
    Rematch,
    /// <summary>One side's game stops in the middle of the match, without a word to the server.</summary>
    Silent,
    /// <summary>The room's creator closes the game before the friend joins: no match at all.</summary>
    QuitBeforeEntering,
    /// <summary>At the game over one side asks for a rematch and the other leaves for the menu.</summary>
    LeaveAtGameOver,
}

/// <summary>One duel of the soak: its kind, its room code and the seed of its random choices.</summary>
public sealed record DuelPlan(int Number, DuelKind Kind, int RoomCode, int Seed)
{
    public static List<DuelPlan> Draw(int duels, int seed)
    {
        var random = new Random(seed);
        var plans = new List<DuelPlan>(duels);
        for (var i = 0; i < duels; i++)
        {
            var roll = random.NextDouble();
            var kind = roll switch
            {
                < 0.08 => DuelKind.Silent,
                < 0.16 => DuelKind.Rematch,
                < 0.22 => DuelKind.QuitBeforeEntering,
                < 0.28 => DuelKind.LeaveAtGameOver,
                _ => DuelKind.Plain,
            };
            // Four-digit codes, never 0, one room per duel of the run.
            plans.Add(new DuelPlan(i, kind, 1000 + i, random.Next()));
        }
        return plans;
    }
}
