using System.Globalization;
using System.Text;

namespace Game.Contracts;

/// <summary>
/// What a player's name may be, shared by the server, which refuses a name, and the game, which tells the
/// player why as the name is typed (both reference this project). A name is stored exactly as typed;
/// two names are the same name when they are equal once leading and trailing white space is set aside, so
/// letter case still tells names apart.
/// </summary>
public static class NameRule
{
    /// <summary>The longest name, in characters, the server's and the game's name field alike.</summary>
    public const int MaxLength = 16;

    public const string Empty = "Type a name";
    public const string TooLong = "A name has at most 16 characters";
    public const string Unprintable = "A name cannot hold control or invisible characters";
    public const string BotMarked = "A name cannot carry \"(bot)\": it marks the house bots";

    // Letters that draw nothing although they are no format characters (fillers, the blank braille cell).
    private static readonly int[] BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0, 0x2800];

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
    public static string Key(string name) => name.Trim();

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
        return null;
    }

    private static bool IsUnprintable(Rune rune) =>
        Array.IndexOf(BlankLetters, rune.Value) >= 0
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator;
}
