namespace Game.Contracts;

/// <summary>
/// The mark every house bot carries in its name, so every screen shows it without a change to the
/// records. Only a bot's registration may use it; a player's name may not carry it in any letter case.
/// </summary>
public static class BotName
{
    public const string Marker = " (bot)";

    public static bool IsMarked(string username) => username.EndsWith(Marker, StringComparison.Ordinal);

    public static bool MentionsMarker(string username) => username.Contains(Marker.Trim(), StringComparison.OrdinalIgnoreCase);
}
