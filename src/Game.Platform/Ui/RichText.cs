using System.Globalization;

namespace Game.Platform.Ui;

/// <summary>A stretch of text on one line with one colour and size: characters [Start, Start + Length) of the source.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color, float Size, int Line);

/// <summary>One line of laid-out rich text: its runs and the largest size in effect on it.</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, float Size);

/// <summary>
/// Rich text cut into runs and lines. Reused between parses, so re-reading a label's text does not
/// allocate once the lists have grown.
/// </summary>
public sealed class RichTextLayout
{
    public List<TextRun> Runs { get; } = new();
    public List<TextLine> Lines { get; } = new();

    /// <summary>The source text the runs point into.</summary>
    public string Source { get; internal set; } = "";

    /// <summary>The characters without tags, lines joined by '\n' (for tests and logs).</summary>
    public string PlainText()
    {
        var builder = new System.Text.StringBuilder();
        for (var line = 0; line < Lines.Count; line++)
        {
            if (line > 0) builder.Append('\n');
            var l = Lines[line];
            for (var r = l.FirstRun; r < l.FirstRun + l.RunCount; r++)
                builder.Append(Source, Runs[r].Start, Runs[r].Length);
        }
        return builder.ToString();
    }
}

/// <summary>
/// Reads the game's rich-text tags: &lt;color=NAME&gt;, &lt;color=#RRGGBB&gt; or #RRGGBBAA,
/// &lt;/color&gt;, &lt;size=N&gt;, &lt;/size&gt;. Tags nest; a tag left open lasts to the end of the
/// text. Anything else between angle brackets — unknown tags, bad values, a closing tag with
/// nothing open — is shown as written. '\n' breaks the line.
/// </summary>
public static class RichText
{
    private static readonly (string Name, Color Color)[] Names =
    [
        ("red", Color.Red), ("green", Color.Green), ("white", Color.White), ("black", Color.Black),
        ("blue", Color.Blue), ("yellow", Color.Yellow), ("grey", Color.Grey), ("gray", Color.Grey),
        ("orange", new Color(1f, 0.647f, 0f)), ("cyan", new Color(0f, 1f, 1f)), ("aqua", new Color(0f, 1f, 1f)),
        ("magenta", new Color(1f, 0f, 1f)), ("purple", new Color(0.5f, 0f, 0.5f)), ("lime", Color.Green),
        ("silver", new Color(0.75f, 0.75f, 0.75f)), ("brown", new Color(0.647f, 0.165f, 0.165f)),
        ("lightblue", new Color(0.678f, 0.847f, 0.902f)), ("darkblue", new Color(0f, 0f, 0.627f)),
        ("navy", new Color(0f, 0f, 0.5f)), ("teal", new Color(0f, 0.5f, 0.5f)), ("olive", new Color(0.5f, 0.5f, 0f)),
        ("maroon", new Color(0.5f, 0f, 0f)),
    ];

    public static RichTextLayout Parse(string text, Color baseColor, float baseSize)
    {
        var layout = new RichTextLayout();
        Parse(text, baseColor, baseSize, layout, richText: true);
        return layout;
    }

    /// <summary>Parses <paramref name="text"/> into <paramref name="layout"/>, replacing what it held.</summary>
    public static void Parse(string? text, Color baseColor, float baseSize, RichTextLayout layout, bool richText = true)
    {
        text ??= "";
        layout.Source = text;
        layout.Runs.Clear();
        layout.Lines.Clear();

        // Small fixed stacks: deeper nesting than this keeps the innermost styles that fit.
        Span<Color> colors = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        var colorDepth = 0;
        var sizeDepth = 0;
        var color = baseColor;
        var size = baseSize;

        var line = 0;
        var lineFirstRun = 0;
        var lineSize = size;
        var runStart = 0;
        var i = 0;

        void Flush(int end, RichTextLayout into, Color c, float s, int l)
        {
            if (end > runStart) into.Runs.Add(new TextRun(runStart, end - runStart, c, s, l));
        }

        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(i, layout, color, size, line);
                layout.Lines.Add(new TextLine(lineFirstRun, layout.Runs.Count - lineFirstRun, lineSize));
                line++;
                lineFirstRun = layout.Runs.Count;
                lineSize = size;
                runStart = ++i;
                continue;
            }
            if (ch == '\r')
            {
                Flush(i, layout, color, size, line);
                runStart = ++i;
                continue;
            }
            if (richText && ch == '<' && TryReadTag(text, i, out var tagEnd, out var tag))
            {
                var applied = false;
                switch (tag.Kind)
                {
                    case TagKind.OpenColor when colorDepth < colors.Length:
                        Flush(i, layout, color, size, line);
                        colors[colorDepth++] = color;
                        color = tag.Color;
                        applied = true;
                        break;
                    case TagKind.CloseColor when colorDepth > 0:
                        Flush(i, layout, color, size, line);
                        color = colors[--colorDepth];
                        applied = true;
                        break;
                    case TagKind.OpenSize when sizeDepth < sizes.Length:
                        Flush(i, layout, color, size, line);
                        sizes[sizeDepth++] = size;
                        size = tag.Size;
                        lineSize = MathF.Max(lineSize, size);
                        applied = true;
                        break;
                    case TagKind.CloseSize when sizeDepth > 0:
                        Flush(i, layout, color, size, line);
                        size = sizes[--sizeDepth];
                        applied = true;
                        break;
                }
                if (applied)
                {
                    i = tagEnd;
                    runStart = i;
                    continue;
                }
            }
            lineSize = MathF.Max(lineSize, size);
            i++;
        }
        Flush(text.Length, layout, color, size, line);
        layout.Lines.Add(new TextLine(lineFirstRun, layout.Runs.Count - lineFirstRun, lineSize));
    }

    /// <summary>The colour of a tag value: a colour name or #RRGGBB / #RRGGBBAA (also without quotes).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
            if (hex.Length == 6) bits = (bits << 8) | 0xFF;
            color = new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
            return true;
        }
        foreach (var (name, c) in Names)
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        return false;
    }

    private enum TagKind { OpenColor, CloseColor, OpenSize, CloseSize }

    private readonly record struct Tag(TagKind Kind, Color Color, float Size);

    private static bool TryReadTag(string text, int start, out int end, out Tag tag)
    {
        end = start;
        tag = default;
        var close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.IndexOf('<') >= 0 || body.IndexOf('\n') >= 0) return false;
        end = close + 1;

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.CloseColor, default, 0); return true; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.CloseSize, default, 0); return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(body["color=".Length..].Trim(), out var color)) return false;
            tag = new Tag(TagKind.OpenColor, color, 0);
            return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body["size=".Length..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f) || size > 10000f) return false;
            tag = new Tag(TagKind.OpenSize, default, size);
            return true;
        }
        return false;
    }
}
