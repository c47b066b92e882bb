namespace Game.Server.Storage;

/// <summary>One row of the battles table, with the two players' user columns joined in.</summary>
internal sealed class BattleRow
{
    public int Id { get; set; }
    public int Seed { get; set; }
    public int BattleCode { get; set; }
    public double TimeTaken { get; set; }
    public bool AttackComplete { get; set; }
    public bool GameComplete { get; set; }
    public string? HitTargets { get; set; }
    public string? DefendedTargets { get; set; }
    public int ShooterId { get; set; }
    public int? DefenderId { get; set; }
    public bool ShooterReady { get; set; }
    public bool DefenderReady { get; set; }
    public int ShooterMisses { get; set; }
    public int DefenderMisses { get; set; }
    public long? ShooterLastseen { get; set; }
    public long? DefenderLastseen { get; set; }
    public bool ShooterQuit { get; set; }
    public bool DefenderQuit { get; set; }
    public bool ResultRecorded { get; set; }
    /// <summary>The shooter has written a ready flag itself: the match counts as entered by it.</summary>
    public bool ShooterEntered { get; set; }
    public bool DefenderEntered { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>
    /// A rematch record whose roles the server drew the other way round from the pair's match just played: each
    /// player's ready flag is still the one of the seat it played there.
    /// </summary>
    public bool ReadySeatsSwapped { get; set; }
    public long UpdatedAt { get; set; }
    /// <summary>Each role's shots of its turn so far, as the shot column stores them; null for none.</summary>
    public string? ShooterShots { get; set; }
    public string? DefenderShots { get; set; }
    /// <summary>When the turn being played began on the server's clock: both ready for the attack, the attack's end for the defence.</summary>
    public long? TurnStartedAt { get; set; }
    /// <summary>Whether the result counts on the leaderboard; a pair's results beyond the day's bound do not.</summary>
    public bool Ranked { get; set; } = true;

    public string? ShooterUsername { get; set; }
    public int ShooterWins { get; set; }
    public int ShooterLosses { get; set; }
    public long? ShooterUserSeen { get; set; }
    public string? DefenderUsername { get; set; }
    public int DefenderWins { get; set; }
    public int DefenderLosses { get; set; }
    public long? DefenderUserSeen { get; set; }
    public bool ShooterIsBot { get; set; }
    public bool DefenderIsBot { get; set; }
    public double ShooterRating { get; set; }
    public double ShooterRatingDeviation { get; set; }
    public double? DefenderRating { get; set; }
    public double? DefenderRatingDeviation { get; set; }

    /// <summary>A match with a house bot in it counts for nobody's wins and losses.</summary>
    public bool IsUnranked => ShooterIsBot || DefenderIsBot;

    public bool IsDecided => GameComplete || ShooterQuit || DefenderQuit;

    public bool HasPlayer(int userId) => ShooterId == userId || DefenderId == userId;

    /// <summary>Both players have entered the match: from here on leaving it loses it.</summary>
    public bool BothEntered => ShooterEntered && DefenderEntered && DefenderId is not null;

    public BattleRow Copy() => (BattleRow)MemberwiseClone();

    /// <summary>True when every column, the players' joined ones included, holds the same value.</summary>
    public bool SameAs(BattleRow other) =>
        (Id, Seed, BattleCode, TimeTaken, AttackComplete, GameComplete, HitTargets, DefendedTargets, ShooterId, DefenderId,
            ShooterReady, DefenderReady, ShooterMisses, DefenderMisses, ShooterLastseen, DefenderLastseen, ShooterQuit,
            DefenderQuit, ResultRecorded, ShooterEntered, DefenderEntered, CreatedAt, UpdatedAt)
        == (other.Id, other.Seed, other.BattleCode, other.TimeTaken, other.AttackComplete, other.GameComplete, other.HitTargets,
            other.DefendedTargets, other.ShooterId, other.DefenderId, other.ShooterReady, other.DefenderReady, other.ShooterMisses,
            other.DefenderMisses, other.ShooterLastseen, other.DefenderLastseen, other.ShooterQuit, other.DefenderQuit,
            other.ResultRecorded, other.ShooterEntered, other.DefenderEntered, other.CreatedAt, other.UpdatedAt)
        && (ShooterShots, DefenderShots, TurnStartedAt, Ranked) == (other.ShooterShots, other.DefenderShots, other.TurnStartedAt, other.Ranked)
        && (ShooterUsername, ShooterWins, ShooterLosses, ShooterUserSeen, DefenderUsername, DefenderWins, DefenderLosses, DefenderUserSeen)
        == (other.ShooterUsername, other.ShooterWins, other.ShooterLosses, other.ShooterUserSeen, other.DefenderUsername,
            other.DefenderWins, other.DefenderLosses, other.DefenderUserSeen)
        && (ShooterRating, ShooterRatingDeviation, DefenderRating, DefenderRatingDeviation)
        == (other.ShooterRating, other.ShooterRatingDeviation, other.DefenderRating, other.DefenderRatingDeviation);
}
