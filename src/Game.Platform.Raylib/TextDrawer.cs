using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Game.Platform.Raylib;

/// <summary>
/// Lays rich text out in a box — lines, word wrap, alignment, baselines shared by mixed sizes —
/// and draws it glyph by glyph. Coordinates are y-down, as raylib draws in 2D; the same layout
/// serves screen labels (pixels) and world captions (font units under a world matrix).
/// All working lists are kept between calls, so steady frames allocate nothing.
/// </summary>
internal sealed class TextDrawer
{
    // Where the baseline sits below the top of a line, as a share of the font size.
    private const float BaselineShare = 0.8f;

    private readonly FontSet fonts;
    private readonly List<(int End, int Next)> breaks = new();
    private readonly List<Segment> segments = new();
    private readonly List<VisualLine> lines = new();
    // How many pixels one layout unit covers on screen, roughly: picks the sharper atlas for world text.
    private float atlasHint = 1f;
    // The text size's growth for this call: runs grow by it up to the large size (larger runs keep their own).
    private float grow = 1f;
    private float largeText = float.PositiveInfinity;

    public TextDrawer(FontSet fonts) => this.fonts = fonts;

    public FontSet Fonts => fonts;

    /// <summary>
    /// Draws <paramref name="layout"/> in the box (left, top, width, height); sizes in the layout are
    /// multiplied by <paramref name="scale"/>. A zero-width box means no wrapping, and alignment
    /// then places the text around the box's corner.
    /// </summary>
    /// <remarks>
    /// <paramref name="grow"/> is the player's text size for this text: each run is drawn that much
    /// larger, but no larger than <paramref name="largeText"/> unless it was already (headlines keep their size).
    /// </remarks>
    public void Draw(RichTextLayout layout, float left, float top, float width, float height, float scale,
        TextAlignment alignment, bool wordWrap, float lineSpacing, float alpha = 1f, float atlasHint = 1f, bool shrinkToFit = false,
        float grow = 1f, float largeText = float.PositiveInfinity)
    {
        this.atlasHint = atlasHint;
        this.grow = MathF.Max(1f, grow);
        this.largeText = largeText;
        Layout(layout, scale, wordWrap && width > 0f ? width : float.PositiveInfinity);
        var total = TotalHeight(scale, lineSpacing);
        // Text too big for its box is laid out again, smaller, until it fits (a few tries; wrapping shifts the fit).
        for (var attempt = 0; shrinkToFit && width > 0f && height > 0f && attempt < 6; attempt++)
        {
            var widest = 0f;
            foreach (var line in lines) widest = MathF.Max(widest, line.Width);
            var room = MathF.Min(height / MathF.Max(total, 1e-3f), width / MathF.Max(widest, 1e-3f));
            if (room >= 0.999f) break;
            scale *= MathF.Max(room, 0.5f) * 0.98f;
            Layout(layout, scale, wordWrap ? width : float.PositiveInfinity);
            total = TotalHeight(scale, lineSpacing);
        }
        var y = top + (height - total) * alignment.Vertical();
        var source = layout.Source;
        foreach (var line in lines)
        {
            var lineHeight = line.Size * scale * lineSpacing;
            var x = left + (width - line.Width) * alignment.Horizontal();
            for (var s = line.FirstSegment; s < line.FirstSegment + line.SegmentCount; s++)
            {
                var segment = segments[s];
                var run = layout.Runs[segment.Run];
                var size = Grown(run.Size) * scale;
                var face = fonts.For(size * atlasHint);
                var glyphTop = y + (lineHeight - line.Size * scale) / 2f + (line.Size * scale - size) * BaselineShare;
                var color = ToRaylib(run.Color, alpha);
                for (var i = segment.Start; i < segment.Start + segment.Length; i++)
                {
                    var ch = source[i];
                    face.Draw(ch, x, glyphTop, size, color);
                    x += face.Advance(ch, size);
                }
            }
            y += lineHeight;
        }
    }

    private float Grown(float size) => grow <= 1f ? size : MathF.Min(size * grow, MathF.Max(size, largeText));

    private float TotalHeight(float scale, float lineSpacing)
    {
        var total = 0f;
        foreach (var line in lines) total += line.Size * scale * lineSpacing;
        return total;
    }

    /// <summary>The width of a plain string at a pixel size.</summary>
    public float Measure(string text, int start, int length, float size) => fonts.For(size).Measure(text, start, length, size);

    /// <summary>Draws plain text in one colour with its top-left corner at (x, y).</summary>
    public void DrawPlain(string text, int start, int length, float x, float y, float size, RlColor color)
    {
        var face = fonts.For(size);
        for (var i = start; i < start + length; i++)
        {
            face.Draw(text[i], x, y, size, color);
            x += face.Advance(text[i], size);
        }
    }

    public static RlColor ToRaylib(Color color, float alpha = 1f) => new(
        (byte)(Math.Clamp(color.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(color.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(color.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(color.a * alpha, 0f, 1f) * 255f + 0.5f));

    private void Layout(RichTextLayout layout, float scale, float maxWidth)
    {
        segments.Clear();
        lines.Clear();
        var source = layout.Source;
        foreach (var logical in layout.Lines)
        {
            FindBreaks(layout, logical, scale, maxWidth);
            var breakIndex = 0;
            var lineStart = segments.Count;
            var lineSize = 0f;
            var lineWidth = 0f;
            for (var r = logical.FirstRun; r < logical.FirstRun + logical.RunCount; r++)
            {
                var run = layout.Runs[r];
                var face = fonts.For(Grown(run.Size) * scale * atlasHint);
                var p = run.Start;
                var end = run.Start + run.Length;
                while (p < end)
                {
                    var pieceEnd = breakIndex < breaks.Count ? Math.Min(end, breaks[breakIndex].End) : end;
                    if (pieceEnd > p)
                    {
                        var w = face.Measure(source, p, pieceEnd - p, Grown(run.Size) * scale);
                        segments.Add(new Segment(r, p, pieceEnd - p));
                        lineWidth += w;
                        lineSize = MathF.Max(lineSize, Grown(run.Size));
                        p = pieceEnd;
                    }
                    if (breakIndex < breaks.Count && p >= breaks[breakIndex].End)
                    {
                        lines.Add(new VisualLine(lineStart, segments.Count - lineStart, lineWidth, lineSize > 0 ? lineSize : Grown(logical.Size)));
                        lineStart = segments.Count;
                        lineWidth = 0f;
                        lineSize = 0f;
                        p = Math.Max(p, breaks[breakIndex].Next);
                        breakIndex++;
                    }
                }
            }
            lines.Add(new VisualLine(lineStart, segments.Count - lineStart, lineWidth, lineSize > 0 ? lineSize : Grown(logical.Size)));
        }
    }

    // Greedy word wrap over one logical line: where each visual line ends and the next begins.
    private void FindBreaks(RichTextLayout layout, TextLine logical, float scale, float maxWidth)
    {
        breaks.Clear();
        if (float.IsPositiveInfinity(maxWidth)) return;
        var source = layout.Source;
        var width = 0f;
        var lastSpace = -1;
        var widthAfterSpace = 0f;
        for (var r = logical.FirstRun; r < logical.FirstRun + logical.RunCount; r++)
        {
            var run = layout.Runs[r];
            var size = Grown(run.Size) * scale;
            var face = fonts.For(size * atlasHint);
            for (var i = run.Start; i < run.Start + run.Length; i++)
            {
                var ch = source[i];
                var advance = face.Advance(ch, size);
                if (ch == ' ')
                {
                    lastSpace = i;
                    widthAfterSpace = 0f;
                    width += advance;
                    continue;
                }
                if (width + advance > maxWidth && width > 0f)
                {
                    if (lastSpace >= 0 && (breaks.Count == 0 || lastSpace >= breaks[^1].Next))
                    {
                        breaks.Add((lastSpace, lastSpace + 1));
                        width = widthAfterSpace;
                    }
                    else
                    {
                        breaks.Add((i, i));
                        width = 0f;
                    }
                    lastSpace = -1;
                    widthAfterSpace = 0f;
                }
                width += advance;
                widthAfterSpace += advance;
            }
        }
    }

    private readonly record struct Segment(int Run, int Start, int Length);

    private readonly record struct VisualLine(int FirstSegment, int SegmentCount, float Width, float Size);
}
