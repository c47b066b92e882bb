using Game.Server.Ratings;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.Extensions.Options;

namespace Game.Server.Battles.Archive;

/// <summary>
/// Keeps every decided duel, in the write that decides it, for <c>Storage:ReplayDays</c>: its players, roles,
/// seed, result, whether it was ranked and both turns' shots. It also bounds win-trading: results between the
/// same two players count at most <c>Rules:RankedPerPairPerDay</c> times in any 24 hours, and later duels
/// between them are kept as unranked.
/// </summary>
internal sealed class DuelArchive(IOptions<StorageOptions> storage, IOptions<RulesOptions> rules)
{
    public static readonly TimeSpan PairWindow = TimeSpan.FromHours(24);

    /// <summary>
    /// Archives the just decided <paramref name="decided"/>. Counts: whether its result counts (not a bot duel, not
    /// beyond the pair's bound); PairBounded: whether the pair's bound alone made it unranked, for the record to tell.
    /// </summary>
    public async Task<(bool Counts, bool PairBounded)> RecordAsync(IGameWriter writer, BattleRow decided, BattleOutcome outcome, long nowMs)
    {
        var pairBounded = RankedResults.Counts(decided) && !await UnderPairBoundAsync(writer, outcome, nowMs);
        var ranked = RankedResults.Counts(decided) && !pairBounded;
        await writer.ArchiveDuelAsync(new ArchivedDuel
        {
            BattleId = decided.Id,
            Seed = decided.Seed,
            ShooterId = decided.ShooterId,
            DefenderId = decided.DefenderId ?? outcome.LoserId,
            WinnerId = outcome.WinnerId,
            Ranked = ranked,
            TimeTaken = decided.TimeTaken,
            HitTargets = decided.HitTargets,
            DefendedTargets = decided.DefendedTargets,
            ShooterShots = decided.ShooterShots,
            DefenderShots = decided.DefenderShots,
            DecidedAt = nowMs,
            DecidedBy = DecidedBy.Of(decided),
        }, nowMs - (long)TimeSpan.FromDays(Math.Max(1, storage.Value.ReplayDays)).TotalMilliseconds);
        return (ranked, pairBounded);
    }

    private async Task<bool> UnderPairBoundAsync(IGameWriter writer, BattleOutcome outcome, long nowMs)
    {
        var bound = rules.Value.RankedPerPairPerDay;
        if (bound <= 0) return true;
        var since = nowMs - (long)PairWindow.TotalMilliseconds;
        return await writer.CountRankedDuelsAsync(outcome.WinnerId, outcome.LoserId, since) < bound;
    }
}
