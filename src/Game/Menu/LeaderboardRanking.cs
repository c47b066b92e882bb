using Game.Core;

namespace Game.Menu;

/// <summary>The leaderboard's order: wins minus losses, highest first; equal scores keep the backend's order.</summary>
public static class LeaderboardRanking
{
    public static int Score(User.Users user) => unchecked(user.wins - user.losses);

    /// <summary>
    /// A stable sort: users with equal scores stay in the order they were delivered. The shared
    /// identity of unregistered devices ("test") is nobody's standing and is left out.
    /// </summary>
    public static List<User.Users> Rank(IEnumerable<User.Users> users) =>
        users.Where(user => user.username != User.UnregisteredName).OrderByDescending(Score).ToList();

    /// <summary>The position of the first user of exactly this name (case-sensitive, whole text), or -1.</summary>
    public static int PositionOf(IReadOnlyList<User.Users> ranked, string username)
    {
        for (var i = 0; i < ranked.Count; i++)
            if (string.Equals(ranked[i].username, username, StringComparison.Ordinal)) return i;
        return -1;
    }
}
