using Game.Platform;

namespace Game.Core;

/// <summary>The colours the arena's sections and spotlights take.</summary>
public sealed class ColorScheme
{
    public List<Color> colorScheme = new();

    /// <summary>The game's own palette: saturated neon hues that read well on the dark arena.</summary>
    public static ColorScheme Default() => new()
    {
        colorScheme =
        {
            new Color(1f, 0.1f, 0.35f),
            new Color(0.1f, 0.8f, 1f),
            new Color(1f, 0.75f, 0.05f),
            new Color(0.55f, 0.25f, 1f),
            new Color(0.1f, 1f, 0.45f),
            new Color(1f, 0.4f, 0.05f),
        },
    };
}
