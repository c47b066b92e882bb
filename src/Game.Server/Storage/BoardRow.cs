namespace Game.Server.Storage;

/// <summary>How the leaderboard ranks the players.</summary>
public enum BoardOrder
{
    /// <summary>Wins minus losses, highest first; equal scores in the order the players registered.</summary>
    Score,

    /// <summary>Rating, highest first, provisional ratings after all the others; equal ones in the order of registration.</summary>
    Rating,
}

/// <summary>One player's line of the leaderboard, with its rank (from 1) in the order asked for.</summary>
internal sealed class BoardRow
{
    public long Rank { get; set; }
    public int Id { get; set; }
    public string Username { get; set; } = "";
    public int Wins { get; set; }
    public int Losses { get; set; }
    public double Rating { get; set; }
    public double RatingDeviation { get; set; }

    /// <summary>Ranked matches played: every one of them is a win or a loss.</summary>
    public int Games => Wins + Losses;
}
