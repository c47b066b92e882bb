using Game.Platform;

namespace Game.Accessibility;

/// <summary>The colour visions the palettes are made for.</summary>
public enum ColourDeficiency
{
    None,
    /// <summary>No long-wavelength (red) cones.</summary>
    Protanopia,
    /// <summary>No medium-wavelength (green) cones.</summary>
    Deuteranopia,
    /// <summary>No short-wavelength (blue) cones.</summary>
    Tritanopia,
}

/// <summary>
/// How a colour looks to a viewer with one kind of cone missing, and how far apart two colours look.
/// The simulation is the physiological model of Machado, Oliveira and Fernandes (2009) at full
/// severity, applied to linear RGB; the distance is CIE 1976 ΔE in CIELAB (D65), where about 2.3 is
/// the smallest difference one notices and 20 or more reads as a clearly different colour.
/// </summary>
public static class ColourVision
{
    // Rows map linear (r, g, b) to the simulated linear (r, g, b); each row sums to 1, so greys stay grey.
    private static readonly float[,] Protan =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    private static readonly float[,] Deutan =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    private static readonly float[,] Tritan =
    {
        { 1.255528f, -0.076749f, -0.178779f },
        { -0.078411f, 0.930809f, 0.147602f },
        { 0.004733f, 0.691367f, 0.303900f },
    };

    /// <summary>The sRGB colour a viewer with <paramref name="deficiency"/> sees for <paramref name="colour"/> (alpha kept).</summary>
    public static Color Simulate(Color colour, ColourDeficiency deficiency)
    {
        var matrix = deficiency switch
        {
            ColourDeficiency.None => null,
            ColourDeficiency.Protanopia => Protan,
            ColourDeficiency.Deuteranopia => Deutan,
            ColourDeficiency.Tritanopia => Tritan,
            _ => throw new ArgumentOutOfRangeException(nameof(deficiency), deficiency, null),
        };
        if (matrix is null) return colour;
        var r = ToLinear(colour.r);
        var g = ToLinear(colour.g);
        var b = ToLinear(colour.b);
        return new Color(
            ToSrgb(matrix[0, 0] * r + matrix[0, 1] * g + matrix[0, 2] * b),
            ToSrgb(matrix[1, 0] * r + matrix[1, 1] * g + matrix[1, 2] * b),
            ToSrgb(matrix[2, 0] * r + matrix[2, 1] * g + matrix[2, 2] * b),
            colour.a);
    }

    /// <summary>How far apart two colours look to <paramref name="deficiency"/>: ΔE between their simulated colours.</summary>
    public static float Distance(Color first, Color second, ColourDeficiency deficiency = ColourDeficiency.None) =>
        DeltaE(Simulate(first, deficiency), Simulate(second, deficiency));

    /// <summary>
    /// How far apart the hues of two colours look to <paramref name="deficiency"/>: the distance in the CIELAB
    /// a*b* plane, lightness left out. The arena's lights make a face lighter or darker, so two states must
    /// differ in hue and saturation, not in lightness alone.
    /// </summary>
    public static float HueDistance(Color first, Color second, ColourDeficiency deficiency = ColourDeficiency.None)
    {
        var (_, a1, b1) = ToLab(Simulate(first, deficiency));
        var (_, a2, b2) = ToLab(Simulate(second, deficiency));
        return MathF.Sqrt((a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>CIE 1976 ΔE between two sRGB colours (alpha ignored).</summary>
    public static float DeltaE(Color first, Color second)
    {
        var (l1, a1, b1) = ToLab(first);
        var (l2, a2, b2) = ToLab(second);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>CIELAB (L*, a*, b*) of an sRGB colour under the D65 white.</summary>
    public static (float L, float A, float B) ToLab(Color colour)
    {
        var r = ToLinear(colour.r);
        var g = ToLinear(colour.g);
        var b = ToLinear(colour.b);
        var x = (0.4124564f * r + 0.3575761f * g + 0.1804375f * b) / 0.95047f;
        var y = 0.2126729f * r + 0.7151522f * g + 0.0721750f * b;
        var z = (0.0193339f * r + 0.1191920f * g + 0.9503041f * b) / 1.08883f;
        var fx = LabCurve(x);
        var fy = LabCurve(y);
        var fz = LabCurve(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float LabCurve(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;

    private static float ToLinear(float channel)
    {
        var c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static float ToSrgb(float linear)
    {
        var c = Math.Clamp(linear, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }
}
