/*
 * Builds a battle record from counts of hits and defences and checks the verdict and the text each
 * role reads from it.
 */
using Game.Contracts;
using Game.Battle;
using Game.Core;

using Game.Tests.Practice;

namespace Game.Tests.Battle;

public sealed class MatchOutcomeTests
{
    /// <summary>
    /// The defender wins once the defences match the hits: 2 of 2 does, and so does 0 of 0, while 1
    /// of 2 leaves the win to the shooter.
    /// </summary>
    [Theory]
    [InlineData(User.Role.SHOOTER, 2, 1, false, MatchOutcome.WinText)]
    [InlineData(User.Role.DEFENDER, 2, 1, false, MatchOutcome.LoseText)]
    [InlineData(User.Role.SHOOTER, 2, 2, true, MatchOutcome.LoseText)]
    [InlineData(User.Role.DEFENDER, 2, 2, true, MatchOutcome.WinText)]
    [InlineData(User.Role.DEFENDER, 0, 0, true, MatchOutcome.WinText)]
    [InlineData(User.Role.SHOOTER, 0, 0, true, MatchOutcome.LoseText)]
    public void Each_player_reads_its_own_result_with_the_score(User.Role role, int hits, int defended, bool defenderWon, string expected)
    {
        var battle = new BattleRecord
        {
            hitTargets = Enumerable.Range(0, hits).ToList(),
            defendedTargets = Enumerable.Range(0, defended).ToList(),
            timeTaken = 12.5f,
        };
        // The expected time has a decimal point, so the text must not follow the machine's own
        // culture.
        using var culture = new InvariantCulture();

        var text = MatchOutcome.Describe(role, battle);

        Assert.Equal(defenderWon, MatchOutcome.DefenderWon(battle));
        Assert.Contains(expected, text);
        Assert.Contains($"Hit {hits}", text);
        Assert.Contains($"Defended {defended}", text);
        Assert.Contains("Time 12.50 s", text);
    }
}
