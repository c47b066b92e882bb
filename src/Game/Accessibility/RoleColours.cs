namespace Game.Accessibility;

/// <summary>
/// The game's texts name the shooter in red and the defender in green (&lt;color=red&gt;, &lt;color=green&gt;);
/// on screen those two tags take the player's palette, so a name reads in the same colour as its side's
/// targets and bullets. Any other colour in a text stays as written.
/// </summary>
public static class RoleColours
{
    public const string ShooterTag = "<color=red>";
    public const string DefenderTag = "<color=green>";

    public static string Recolour(string? text, ColourPalette palette)
    {
        if (string.IsNullOrEmpty(text) || palette == ColourPalette.Standard) return text ?? "";
        return text.Replace(ShooterTag, palette.ShooterTag, StringComparison.Ordinal)
            .Replace(DefenderTag, palette.DefenderTag, StringComparison.Ordinal);
    }
}
