namespace Game.Contracts;

/// <summary>
/// The mark every house bot carries in its name, so every screen shows it without a change to the
/// records. Only a bot's registration may use it; a player's name may not carry it in any letter case.
/// </summary>
public static class BotName
{
    public const string Marker = " (bot)";

    public static bool IsMarked(string username) => username.EndsWith(Marker, StringComparison.Ordinal);

    /// <summary>The marker in any letter case, and in letters or brackets that only look like it ("(bоt)", "（bot）").</summary>
    public static bool MentionsMarker(string username) =>
        NameSkeleton.Of(username).Contains(NameSkeleton.Of(Marker.Trim()), StringComparison.OrdinalIgnoreCase)
        || NameSkeleton.Of(username.ToLowerInvariant()).Contains(NameSkeleton.Of(Marker.Trim()), StringComparison.Ordinal);
}
