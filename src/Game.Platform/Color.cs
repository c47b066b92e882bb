namespace Game.Platform;

/// <summary>An RGBA colour with float channels in 0..1, as materials, lights and labels use it.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Blends from <paramref name="from"/> to <paramref name="to"/>; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            from.r + (to.r - from.r) * t,
            from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t,
            from.a + (to.a - from.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
