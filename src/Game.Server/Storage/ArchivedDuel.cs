namespace Game.Server.Storage;

/// <summary>
/// One row of the duel archive: a decided duel as it ended, kept after its battle record is gone for the
/// replays and the match history. Target lists and shots are in the battle record's own column forms.
/// </summary>
internal sealed class ArchivedDuel
{
    public int BattleId { get; set; }
    public int Seed { get; set; }
    public int ShooterId { get; set; }
    public int DefenderId { get; set; }
    public int WinnerId { get; set; }
    public bool Ranked { get; set; }
    public double TimeTaken { get; set; }
    public string? HitTargets { get; set; }
    public string? DefendedTargets { get; set; }
    public string? ShooterShots { get; set; }
    public string? DefenderShots { get; set; }
    public long DecidedAt { get; set; }

    /// <summary>How the duel was decided (<see cref="Battles.Archive.DecidedBy"/>); null in rows kept before it was.</summary>
    public string? DecidedBy { get; set; }

    /// <summary>Each player's rating before and after a ranked duel; null for an unranked one.</summary>
    public double? ShooterRatingBefore { get; set; }
    public double? ShooterRatingAfter { get; set; }
    public double? DefenderRatingBefore { get; set; }
    public double? DefenderRatingAfter { get; set; }

    /// <summary>Joined in on reading; null once a player's account is gone.</summary>
    public string? ShooterUsername { get; set; }
    public string? DefenderUsername { get; set; }
}
