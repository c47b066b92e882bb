using Game.Server.Storage;

namespace Game.Server.Ratings;

/// <summary>
/// The order a searching player is offered the battles waiting for a defender: first those whose shooter's rating
/// is near the searcher's, nearest first, where near is 200 points for a battle that has just opened and 100 more
/// for every 5 seconds it has waited; then every other, the longest waiting first. A searcher joins the first, so
/// it meets a player of its strength when one waits, and anyone rather than nobody when none does.
/// </summary>
internal static class OpenBattleOrder
{
    public const double FirstWindow = 200;
    public const double WindowGrowth = 100;
    public const double GrowthSeconds = 5;

    /// <summary>How far from the searcher's rating a battle's shooter may be once the battle has waited this long.</summary>
    public static double Window(double waitedSeconds) =>
        FirstWindow + WindowGrowth * Math.Floor(Math.Max(0, waitedSeconds) / GrowthSeconds);

    public static IReadOnlyList<BattleRow> For(double searcherRating, IReadOnlyList<BattleRow> waiting, long nowMs)
    {
        double Gap(BattleRow battle) => Math.Abs(battle.ShooterRating - searcherRating);
        bool Near(BattleRow battle) => Gap(battle) <= Window((nowMs - battle.CreatedAt) / 1000.0);
        return waiting
            .OrderBy(battle => Near(battle) ? 0 : 1)
            .ThenBy(battle => Near(battle) ? Gap(battle) : 0)
            .ThenBy(battle => battle.CreatedAt)
            .ThenBy(battle => battle.Id)
            .ToList();
    }
}
