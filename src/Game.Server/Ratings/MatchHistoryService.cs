using Game.Server.Battles;
using Game.Server.Battles.Shots;
using Game.Server.Storage;

namespace Game.Server.Ratings;

/// <summary>One of the caller's matches as its history shows it, seen from the caller's side.</summary>
internal sealed record HistoryEntry(ArchivedDuel Duel, int PlayerId)
{
    public bool AsShooter => Duel.ShooterId == PlayerId;
    public int OpponentId => AsShooter ? Duel.DefenderId : Duel.ShooterId;
    public string? OpponentName => AsShooter ? Duel.DefenderUsername : Duel.ShooterUsername;
    public bool Won => Duel.WinnerId == PlayerId;
    public double? RatingBefore => AsShooter ? Duel.ShooterRatingBefore : Duel.DefenderRatingBefore;
    public double? RatingAfter => AsShooter ? Duel.ShooterRatingAfter : Duel.DefenderRatingAfter;
    public int Hits => TargetList.Read(Duel.HitTargets)?.Length ?? 0;
    public int Defended => TargetList.Read(Duel.DefendedTargets)?.Length ?? 0;

    /// <summary>The caller's own shots of the duel, as the server judged them.</summary>
    public IReadOnlyList<BattleShot> OwnShots => ShotColumn.Read(AsShooter ? Duel.ShooterShots : Duel.DefenderShots);
}

/// <summary>The caller's figures over every duel the archive keeps of it.</summary>
internal sealed record MatchStats(int Matches, int WinsAsShooter, int WinsAsDefender, double? Accuracy, double? AverageFirstHitSeconds);

/// <summary>The caller's match history and stats, read from the duel archive.</summary>
internal sealed class MatchHistoryService(IGameStore store)
{
    public const int HistoryLength = 20;

    /// <summary>The most duels the stats are counted over: the newest ones.</summary>
    public const int MostCounted = 5_000;

    public async Task<IReadOnlyList<HistoryEntry>> HistoryAsync(Caller caller, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        return (await store.ListArchivedDuelsAsync(caller.UserId, HistoryLength, cancellation)).Select(d => new HistoryEntry(d, caller.UserId)).ToList();
    }

    public async Task<MatchStats> StatsAsync(Caller caller, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var entries = (await store.ListArchivedDuelsAsync(caller.UserId, MostCounted, cancellation)).Select(d => new HistoryEntry(d, caller.UserId)).ToList();
        return Count(entries);
    }

    public static MatchStats Count(IReadOnlyList<HistoryEntry> entries)
    {
        int shots = 0, hits = 0;
        var firstHits = new List<double>();
        foreach (var entry in entries)
        {
            var own = entry.OwnShots;
            shots += own.Count;
            hits += own.Count(shot => shot.Target is not null);
            if (own.FirstOrDefault(shot => shot.Target is not null) is { } first) firstHits.Add(first.Time);
        }
        return new MatchStats(
            entries.Count,
            entries.Count(e => e.AsShooter && e.Won),
            entries.Count(e => !e.AsShooter && e.Won),
            shots == 0 ? null : (double)hits / shots,
            firstHits.Count == 0 ? null : firstHits.Average());
    }
}
