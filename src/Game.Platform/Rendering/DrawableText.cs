namespace Game.Platform.Rendering;

/// <summary>
/// The characters the game's font draws: printable ASCII, the Latin-1 and Latin Extended-A
/// letters, and a few marks of punctuation and arrows. Text fields refuse anything else as it is
/// typed, so a name never holds a character that would show as a box.
/// </summary>
public static class DrawableText
{
    private static readonly int[] Extras = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717];

    public static bool CanDraw(char character) =>
        character is >= ' ' and <= '~' || character is >= '\u00A0' and <= '\u017F' || Array.IndexOf(Extras, (int)character) >= 0;

    /// <summary>Every drawable character, for loading the font's glyphs.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(Extras);
        return list.ToArray();
    }
}
