namespace Game.Contracts;

/// <summary>The user record as the backend delivers it; the field names are the JSON member names.</summary>
public sealed class UserRecord
{
    public List<UserRecord>? returning;
    public int id;
    public string? username;
    public int wins;
    public int losses;
    /// <summary>The player's rating where the answer carries it (0 where it does not).</summary>
    public double rating;
}
