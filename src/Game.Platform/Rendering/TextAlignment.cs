namespace Game.Platform.Rendering;

/// <summary>Where text sits in its box: vertical placement first, then horizontal.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlignment alignment) => (int)alignment % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(this TextAlignment alignment) => (int)alignment / 3 * 0.5f;
}
