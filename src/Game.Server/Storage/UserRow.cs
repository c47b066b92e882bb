namespace Game.Server.Storage;

/// <summary>One row of the users table. The hash never leaves the account service.</summary>
internal sealed class UserRow
{
    public int Id { get; set; }
    public string Username { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public int Wins { get; set; }
    public int Losses { get; set; }
    public long? LastSeen { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>A house bot: not on the leaderboard, not counted online, its matches unranked.</summary>
    public bool IsBot { get; set; }

    public double Rating { get; set; } = Ratings.PlayerRating.Newcomer.Rating;
    public double RatingDeviation { get; set; } = Ratings.PlayerRating.Newcomer.Deviation;
    public double Volatility { get; set; } = Ratings.PlayerRating.Newcomer.Volatility;

    public Ratings.PlayerRating PlayerRating => new(Rating, RatingDeviation, Volatility);
    /// <summary>Goes up each time the player's tokens are revoked; a token carries the generation it was issued in.</summary>
    public int TokenGeneration { get; set; }

    /// <summary>When the operator banned the player (Unix ms), or null: a banned player gets no token.</summary>
    public long? BannedAt { get; set; }

    public string? BanReason { get; set; }
}
