using Game.Contracts;
using System.Globalization;
using Game.Core;

namespace Game.Battle;

/// <summary>
/// The game over as this device's player reads it: a win or a loss for the player's own role,
/// with the score of the match (targets hit, targets defended, the shooter's time).
/// </summary>
public static class MatchOutcome
{
    public const string WinText = "You win";
    public const string LoseText = "You lose";

    /// <summary>Equal counts of hit and defended targets are the defender's win; anything else the shooter's.</summary>
    public static bool DefenderWon(BattleRecord battle) =>
        (battle.hitTargets?.Count ?? 0) == (battle.defendedTargets?.Count ?? 0);

    public static bool Won(User.Role role, BattleRecord battle) => DefenderWon(battle) == (role == User.Role.DEFENDER);

    /// <summary>The player's own line and the score under it, in rich text.</summary>
    public static string Describe(User.Role role, BattleRecord battle)
    {
        var won = Won(role, battle);
        var headline = won ? $"<color=#5CFF8A>{WinText}</color>" : $"<color=#FF6A5F>{LoseText}</color>";
        return $"<size=72>{headline}</size>\n<size=30>{Score(battle)}</size>";
    }

    public static string Score(BattleRecord battle) => string.Format(CultureInfo.CurrentCulture,
        "Hit {0}  \u00b7  Defended {1}  \u00b7  Time {2:N2} s",
        battle.hitTargets?.Count ?? 0, battle.defendedTargets?.Count ?? 0, battle.timeTaken);
}
