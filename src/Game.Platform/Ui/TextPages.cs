using System.Text;
using System.Text.RegularExpressions;

namespace Game.Platform.Ui;

/// <summary>
/// Cuts a text into pages of at most so many lines, wrapped the way a label wraps it (at spaces, each
/// '\n' a line of its own), so that a long text read at a large size stays whole over more pages. Colour
/// and size tags still open at the end of a page are closed there and opened again on the next.
/// </summary>
public static partial class TextPages
{
    /// <summary>
    /// The pages of <paramref name="text"/> in a box <paramref name="width"/> wide holding
    /// <paramref name="lines"/> lines, measured by <paramref name="measure"/> (plain text, no tags).
    /// </summary>
    public static IReadOnlyList<string> Cut(string text, float width, int lines, Func<string, float> measure)
    {
        lines = Math.Max(1, lines);
        var visual = new List<string>();
        foreach (var paragraph in text.Split('\n')) Wrap(paragraph, width, measure, visual);
        var pages = new List<string>();
        var open = new List<string>();
        for (var first = 0; first < visual.Count;)
        {
            // A page starts with words, not with the blank line that parted two paragraphs.
            while (first < visual.Count && visual[first].Length == 0) first++;
            if (first >= visual.Count) break;
            var count = Math.Min(lines, visual.Count - first);
            var body = string.Join("\n", visual.GetRange(first, count)).TrimEnd('\n');
            var page = new StringBuilder();
            foreach (var tag in open) page.Append(tag);
            page.Append(body);
            Follow(body, open);
            for (var i = open.Count - 1; i >= 0; i--) page.Append(open[i].StartsWith("<size", StringComparison.Ordinal) ? "</size>" : "</color>");
            pages.Add(page.ToString());
            first += count;
        }
        return pages.Count > 0 ? pages : [""];
    }

    /// <summary>How many lines <paramref name="text"/> takes in a box <paramref name="width"/> wide.</summary>
    public static int LineCount(string text, float width, Func<string, float> measure)
    {
        var visual = new List<string>();
        foreach (var paragraph in text.Split('\n')) Wrap(paragraph, width, measure, visual);
        return visual.Count;
    }

    /// <summary>The text without its tags, as the label shows it.</summary>
    public static string Plain(string text) => Tag().Replace(text, "");

    // One paragraph's lines: words are added while the line stays within the width.
    private static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> into)
    {
        if (paragraph.Length == 0)
        {
            into.Add("");
            return;
        }
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length == 0)
            {
                line.Append(word);
                continue;
            }
            var longer = line + " " + word;
            if (measure(Plain(longer)) <= width)
            {
                line.Append(' ').Append(word);
                continue;
            }
            into.Add(line.ToString());
            line.Clear().Append(word);
        }
        into.Add(line.ToString());
    }

    // Keeps the list of tags open after the text, outermost first.
    private static void Follow(string text, List<string> open)
    {
        foreach (Match tag in Tag().Matches(text))
        {
            if (!tag.Value.StartsWith("</", StringComparison.Ordinal)) open.Add(tag.Value);
            else if (open.Count > 0) open.RemoveAt(open.Count - 1);
        }
    }

    [GeneratedRegex("</?(color|size)(=[^<>]*)?>")]
    private static partial Regex Tag();
}
