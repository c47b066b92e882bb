/*
 * Checks how MatchHistoryService.Count turns a player's archived duels into statistics. The Duel
 * helper builds each archive row with shots as JSON, and HistoryEntry pairs it with the player
 * whose view is counted.
 */
using Game.Server.Ratings;
using Game.Server.Storage;

namespace Game.Server.Tests.Ratings;

public sealed class MatchStatsTests
{
    private const int Me = 7;

    [Fact]
    public void Stats_count_wins_by_role_and_only_the_players_own_judged_shots()
    {
        ArchivedDuel[] duels =
        [
            // As shooter: three shots, the second and third explain hits; won.
            Duel(shooter: Me, winner: Me, shooterShots: """[{"t":1.5,"o":[0,1.7,0],"d":[0,0,1]},{"t":2.0,"o":[0,1.7,0],"d":[0,0,1],"h":4},{"t":3.0,"o":[0,1.7,0],"d":[0,0,1],"h":6}]""",
                defenderShots: """[{"t":0.5,"o":[0,1.7,0],"d":[0,0,1],"h":4}]"""),
            // As defender: one shot, a hit at 4 s; won.
            Duel(shooter: 9, winner: Me, shooterShots: null, defenderShots: """[{"t":4.0,"o":[0,1.7,0],"d":[0,0,1],"h":2}]"""),
            // As defender without shots; lost.
            Duel(shooter: 9, winner: 9, shooterShots: null, defenderShots: null),
        ];

        var stats = MatchHistoryService.Count(duels.Select(d => new HistoryEntry(d, Me)).ToList());

        // Three duels give one win in each role. The player fired four shots and three carry "h",
        // hence 3 / 4. The first hits came at 2.0 and 4.0, averaging 3.0; the later hit at 3.0 and
        // the opponent's shot do not count.
        Assert.Equal(new MatchStats(3, 1, 1, 3 / 4.0, (2.0 + 4.0) / 2), stats);
    }

    /// <summary>
    /// Null, not zero, marks a figure with nothing to divide by.
    /// </summary>
    [Fact]
    public void A_player_without_duels_or_shots_has_no_accuracy_and_no_first_hit_time() =>
        Assert.Equal(new MatchStats(0, 0, 0, null, null), MatchHistoryService.Count([]));

    private static ArchivedDuel Duel(int shooter, int winner, string? shooterShots, string? defenderShots) => new()
    {
        ShooterId = shooter,
        DefenderId = shooter == Me ? 9 : Me,
        WinnerId = winner,
        ShooterShots = shooterShots,
        DefenderShots = defenderShots,
    };
}
