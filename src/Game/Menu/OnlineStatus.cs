using System.Globalization;
using Game.Core;

namespace Game.Menu;

/// <summary>What the menu tells about the player's standing online, and whether the online choices can be used.</summary>
public static class OnlineStatus
{
    public const string UnregisteredText = "Unregistered";
    public const string OfflineText = "Offline";
    public const string OnlineUsersFormat = "Online Users: {0}";

    /// <summary>An unregistered player is told so first, even offline; then a missing token; then the live count.</summary>
    public static string Text(User user, string? jwt, int onlineUsers)
    {
        if (!user.IsRegistered) return UnregisteredText;
        if (string.IsNullOrEmpty(jwt)) return OfflineText;
        return string.Format(CultureInfo.CurrentCulture, OnlineUsersFormat, onlineUsers);
    }

    /// <summary>
    /// The online and leaderboard choices need a token: with it the server answers the leaderboard and checks
    /// a newcomer's name as it is typed.
    /// </summary>
    public static bool ChoicesUsable(string? jwt) => !string.IsNullOrEmpty(jwt);
}
