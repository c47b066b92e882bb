using System.Globalization;
using System.Text;

namespace Game.Server.Battles;

/// <summary>
/// A list of target indices in the text form the game writes ("3 7 12 ": each index followed by one space),
/// and as the integers it is read back as. Indices name one of the 20 target slots, 0 to 19.
/// </summary>
internal static class TargetList
{
    public const int Slots = 20;

    /// <summary>Reads a written list; refuses anything but indices 0..19 separated by single spaces.</summary>
    public static int[] Parse(string text, string fieldName)
    {
        var indices = new List<int>();
        var position = 0;
        while (position < text.Length)
        {
            var start = position;
            while (position < text.Length && text[position] is >= '0' and <= '9') position++;
            if (position == start || position - start > 2)
                throw GameRuleException.BadInput($"{fieldName} must be target numbers each followed by a space, like \"3 7 12 \".");
            var index = int.Parse(text.AsSpan(start, position - start), NumberStyles.None, CultureInfo.InvariantCulture);
            if (index >= Slots)
                throw GameRuleException.BadInput($"{fieldName} names target {index}; targets are numbered 0 to {Slots - 1}.");
            indices.Add(index);
            if (position < text.Length)
            {
                if (text[position] != ' ')
                    throw GameRuleException.BadInput($"{fieldName} must be target numbers each followed by a space, like \"3 7 12 \".");
                position++;
            }
        }
        return indices.ToArray();
    }

    /// <summary>The stored text of a list, as the game writes it.</summary>
    public static string Format(IEnumerable<int> indices)
    {
        var text = new StringBuilder();
        foreach (var index in indices) text.Append(index.ToString(CultureInfo.InvariantCulture)).Append(' ');
        return text.ToString();
    }

    /// <summary>The stored list read back; null when none was written.</summary>
    public static int[]? Read(string? stored) => stored is null ? null : Parse(stored, "The stored list");

    /// <summary>True when <paramref name="next"/> keeps every index of <paramref name="stored"/> in place.</summary>
    public static bool Extends(int[] next, int[]? stored) =>
        stored is null || (next.Length >= stored.Length && next.AsSpan(0, stored.Length).SequenceEqual(stored));
}
