using System.Globalization;
using System.Text;

namespace Game.Contracts;

/// <summary>
/// What a player's name may be, shared by the server, which refuses a name, and the game, which tells the
/// player why as the name is typed (both reference this project). A name is stored exactly as typed;
/// two names are the same name when their skeletons (<see cref="NameSkeleton"/>) are equal once leading and
/// trailing white space is set aside, so letter case still tells names apart but look-alike letters do not.
/// Invisible and variation characters, and more than two accents on one letter, are refused.
/// </summary>
public static class NameRule
{
    /// <summary>The longest name, in characters, the server's and the game's name field alike.</summary>
    public const int MaxLength = 16;

    public const string Empty = "Type a name";
    public const string TooLong = "A name has at most 16 characters";
    public const string Unprintable = "A name cannot hold control or invisible characters";
    public const string BotMarked = "A name cannot carry \"(bot)\": it marks the house bots";
    public const string TooManyMarks = "A letter of a name carries at most two accents";

    /// <summary>Accents (combining marks) one letter may carry.</summary>
    public const int MaxMarksPerLetter = 2;

    // Letters that draw nothing although they are no format characters (fillers, the blank braille cell).
    private static readonly int[] BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

    // Marks and symbols that draw nothing of their own or only change the look of the letter before them: the
    // grapheme joiner, variation selectors, Khmer inherent vowels, Mongolian variation selectors, the object
    // replacement character.
    private static readonly (int First, int Last)[] Invisible =
        [(0x034F, 0x034F), (0xFE00, 0xFE0F), (0x17B4, 0x17B5), (0x180B, 0x180F), (0xFFFC, 0xFFFD), (0xE0100, 0xE01EF), (0x1160, 0x1160)];

    /// <summary>Why a player cannot register <paramref name="name"/>, or null when it may.</summary>
    public static string? Problem(string? name)
    {
        if (ShapeProblem(name) is { } problem) return problem;
        return BotName.MentionsMarker(name!) ? BotMarked : null;
    }

    /// <summary>
    /// The same rule for a house bot's name: the marker it must end with is not counted against the length.
    /// </summary>
    public static string? BotProblem(string name) =>
        BotName.IsMarked(name) ? ShapeProblem(name[..^BotName.Marker.Length]) : $"A house bot's name ends with \"{BotName.Marker}\"";

    /// <summary>The form in which names are compared for being taken.</summary>
    public static string Key(string name) => NameSkeleton.Of(name.Trim()).Trim();

    public static bool SameName(string first, string second) => string.Equals(Key(first), Key(second), StringComparison.Ordinal);

    private static string? ShapeProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Empty;
        if (name.Length > MaxLength) return TooLong;
        for (var i = 0; i < name.Length; i++)
        {
            if (!Rune.TryGetRuneAt(name, i, out var rune)) return Unprintable; // a lone surrogate
            if (IsUnprintable(rune)) return Unprintable;
            if (rune.Utf16SequenceLength == 2) i++;
        }
        return HasTooManyMarks(name) ? TooManyMarks : null;
    }

    private static bool HasTooManyMarks(string name)
    {
        var marks = 0;
        foreach (var rune in name.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            marks = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxMarksPerLetter) return true;
        }
        return false;
    }

    private static bool IsUnprintable(Rune rune) =>
        Array.IndexOf(BlankLetters, rune.Value) >= 0
        || Array.Exists(Invisible, range => rune.Value >= range.First && rune.Value <= range.Last)
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator;
}
