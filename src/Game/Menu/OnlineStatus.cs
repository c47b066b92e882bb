using System.Globalization;
using Game.Core;

namespace Game.Menu;

/// <summary>What the menu tells about the player's standing online, and whether the online choices can be used.</summary>
public static class OnlineStatus
{
    public const string UnregisteredText = "Unregistered";
    public const string OfflineText = "Offline";
    public const string OnlineUsersFormat = "Online Users: {0}";

    /// <summary>How long the menu waits for its live count before it calls itself offline.</summary>
    public const float ConnectSeconds = 5f;

    /// <summary>
    /// An unregistered player is told so first, even offline; then a missing token, or a live count
    /// that is not coming (<paramref name="connected"/> false: its socket ended, or never opened);
    /// then the live count.
    /// </summary>
    public static string Text(User user, string? jwt, int onlineUsers, bool connected = true)
    {
        if (!user.IsRegistered) return UnregisteredText;
        if (string.IsNullOrEmpty(jwt) || !connected) return OfflineText;
        return string.Format(CultureInfo.CurrentCulture, OnlineUsersFormat, onlineUsers);
    }

    /// <summary>
    /// The online and leaderboard choices need a token: with it the server answers the leaderboard and checks
    /// a newcomer's name as it is typed.
    /// </summary>
    public static bool ChoicesUsable(string? jwt) => !string.IsNullOrEmpty(jwt);
}
