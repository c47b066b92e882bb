using System.Globalization;
using Game.Platform;

namespace Game.Accessibility;

/// <summary>
/// The colours of the duel's states and roles. The shooter's colour marks a hit and a target to
/// defend, the defender's a defended target; the menu, the bullets, the names in texts and every
/// practice mode take the same two. One palette per colour vision; each keeps the states apart
/// for the vision it is named after (see <see cref="ColourVision"/> and the tests).
/// </summary>
public sealed record ColourPalette(string Name, string Label, ColourDeficiency MadeFor, Color Shooter, Color Defender)
{
    /// <summary>The face of a target nobody has hit: the same under every palette.</summary>
    public static readonly Color NotHitColour = Color.White;

    public static readonly ColourPalette Standard = new("Standard", "Standard", ColourDeficiency.None, Color.Red, Color.Green);

    public static readonly ColourPalette Deuteranopia = new("Deuteranopia", "Deuteranopia (green-weak)", ColourDeficiency.Deuteranopia,
        new Color(1f, 0.55f, 0f), new Color(0.1f, 0.45f, 1f));

    public static readonly ColourPalette Protanopia = new("Protanopia", "Protanopia (red-weak)", ColourDeficiency.Protanopia,
        new Color(1f, 0.8f, 0f), new Color(0.15f, 0.4f, 1f));

    public static readonly ColourPalette Tritanopia = new("Tritanopia", "Tritanopia (blue-weak)", ColourDeficiency.Tritanopia,
        new Color(1f, 0.1f, 0.25f), new Color(0.2f, 1f, 0.6f));

    /// <summary>Every palette, in the order the setting offers them.</summary>
    public static readonly IReadOnlyList<ColourPalette> All = [Standard, Deuteranopia, Protanopia, Tritanopia];

    /// <summary>The palette stored under <paramref name="name"/> (any case), or null for an unknown name.</summary>
    public static ColourPalette? Find(string? name) =>
        All.FirstOrDefault(palette => string.Equals(palette.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The palette after this one, back to the first after the last (the setting's button).</summary>
    public ColourPalette Next() => All[(IndexOf(this) + 1) % All.Count];

    public Color For(TargetState state) => state switch
    {
        TargetState.NotHit => NotHitColour,
        TargetState.Hit or TargetState.ToDefend => Shooter,
        TargetState.Defended => Defender,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    /// <summary>A won match in lists (the profile's history): the defender's colour, lighter, as a text's colour.</summary>
    public Color Won => this == Standard ? new Color(0.36f, 1f, 0.54f, 1f) : Color.Lerp(Defender, Color.White, 0.3f);

    /// <summary>A lost match in lists: the shooter's colour, lighter.</summary>
    public Color Lost => this == Standard ? new Color(1f, 0.42f, 0.37f, 1f) : Color.Lerp(Shooter, Color.White, 0.3f);

    /// <summary>The colour of a side: the shooter's or the defender's.</summary>
    public Color ForRole(bool defender) => defender ? Defender : Shooter;

    /// <summary>The rich-text colour tag that opens a shooter's name (the standard palette keeps its plain names).</summary>
    public string ShooterTag => Tag(Shooter, "red");

    /// <summary>The rich-text colour tag that opens a defender's name.</summary>
    public string DefenderTag => Tag(Defender, "green");

    private string Tag(Color colour, string standardName) =>
        this == Standard ? $"<color={standardName}>" : $"<color=#{Hex(colour)}>";

    private static string Hex(Color colour) => string.Create(CultureInfo.InvariantCulture,
        $"{Byte(colour.r):X2}{Byte(colour.g):X2}{Byte(colour.b):X2}");

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static int IndexOf(ColourPalette palette)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i] == palette) return i;
        return 0;
    }
}
