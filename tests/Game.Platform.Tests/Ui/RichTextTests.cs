/*
 * Checks the parser that turns text with color and size tags into runs and lines, and the two text
 * components that use it. A layout keeps the source text, and its runs point into that text by
 * start and length, each with a colour, a size and a line number. Describe flattens such a layout
 * into one string, so a whole parse can be compared in a single assertion. Tags that are not
 * understood must stay visible as text. Layouts can also be passed in and filled again, which is
 * checked separately.
 */
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

public sealed class RichTextTests
{
    /// <summary>
    /// A grey that matches none of the colours Name knows, so "base" in a description can only mean
    /// that no colour tag applied.
    /// </summary>
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f, 1f);
    private const float BaseSize = 30f;

    // Each run as "text|colour|size|line": the whole layout in one comparable string.
    private static string Describe(string text)
    {
        var layout = RichText.Parse(text, Base, BaseSize);
        return string.Join(" ; ", layout.Runs.Select(r =>
            $"{layout.Source.Substring(r.Start, r.Length)}|{Name(r.Color)}|{r.Size:0.##}|{r.Line}"));
    }

    /// <summary>
    /// Colours without a name are written as #RRGGBBAA with the alpha included, so an opaque
    /// #FF8000 appears as #FF8000FF.
    /// </summary>
    private static string Name(Color c) => c == Base ? "base" : c == Color.Red ? "red" : c == Color.Green ? "green"
        : c == Color.White ? "white" : $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(int)MathF.Round(c.a * 255):X2}";

    /// <summary>
    /// Tags nest: closing red inside white goes back to white, and closing white to the base. A tag
    /// left open holds to the end of the text, over line breaks too. A break ends the run and
    /// belongs to neither line, and "\r\n" counts as one break.
    /// </summary>
    [Theory]
    [InlineData("Shoot the targets", "Shoot the targets|base|30|0")]
    [InlineData("<color=red>Shooter</color> wins", "Shooter|red|30|0 ;  wins|base|30|0")]
    [InlineData("<color=green>Defended: 3", "Defended: 3|green|30|0")]
    [InlineData("a<color=white>b<color=red>c</color>d</color>e", "a|base|30|0 ; b|white|30|0 ; c|red|30|0 ; d|white|30|0 ; e|base|30|0")]
    [InlineData("<color=#FF8000>orange</color>", "orange|#FF8000FF|30|0")]
    [InlineData("<color=#00FF0080>half</color>", "half|#00FF0080|30|0")]
    [InlineData("<size=140>You Win! \n Opponent disconnected</size>", "You Win! |base|140|0 ;  Opponent disconnected|base|140|1")]
    [InlineData("<size=100>Winner</size>\nwaiting", "Winner|base|100|0 ; waiting|base|30|1")]
    [InlineData("<size=100><color=red>Shooter Wins", "Shooter Wins|red|100|0")]
    [InlineData("line one\r\nline two", "line one|base|30|0 ; line two|base|30|1")]
    public void Tags_become_coloured_and_sized_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    /// <summary>
    /// A refused tag becomes ordinary text and does not split the run around it. Colours here fail
    /// for an unknown name or for five hex digits, sizes for not being a positive number. A closing
    /// tag needs an open one of its own kind, so &lt;/size&gt; inside red is shown in red.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>", "<b>bold</b>|base|30|0")]
    [InlineData("<color=notacolour>x", "<color=notacolour>x|base|30|0")]
    [InlineData("<color=#12345>x", "<color=#12345>x|base|30|0")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>|base|30|0")]
    [InlineData("<size=-4>x", "<size=-4>x|base|30|0")]
    [InlineData("3 < 4 and 5 > 2", "3 < 4 and 5 > 2|base|30|0")]
    [InlineData("dangling <color=red", "dangling <color=red|base|30|0")]
    [InlineData("</color>no opener", "</color>no opener|base|30|0")]
    [InlineData("<color=red>a</size>b", "a</size>b|red|30|0")]
    public void Unknown_or_malformed_tags_are_shown_as_written(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void An_empty_sized_line_keeps_its_height()
    {
        // The first line has no visible text and so no run. Its height has to come from the size
        // in force on that line, or it would fall back to 30 or to nothing.
        var layout = RichText.Parse("<size=100></size>\nRematch?", Base, BaseSize);

        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(0, layout.Lines[0].RunCount);
        Assert.Equal(100f, layout.Lines[0].Size);
        Assert.Equal(30f, layout.Lines[1].Size);
        Assert.Equal("\nRematch?", layout.PlainText());
    }

    [Fact]
    public void Plain_text_mode_shows_tags()
    {
        var layout = new RichTextLayout();
        RichText.Parse("<color=red>x</color>", Base, BaseSize, layout, richText: false);

        Assert.Equal("<color=red>x</color>", layout.PlainText());
        // Assert.All also passes on an empty list; the PlainText check before it makes sure that
        // there are runs to look at.
        Assert.All(layout.Runs, run => Assert.Equal(Base, run.Color));
    }

    [Fact]
    public void Reparsing_reuses_the_layout()
    {
        var layout = new RichTextLayout();
        RichText.Parse("<color=red>one</color>\ntwo", Base, BaseSize, layout);
        // The second parse has fewer runs and lines than the first, so anything left over from the
        // first one would show in the counts.
        RichText.Parse("three", Base, BaseSize, layout);

        Assert.Equal("three", layout.PlainText());
        Assert.Single(layout.Runs);
        Assert.Single(layout.Lines);
    }

    /// <summary>
    /// Names are read without regard to case and may stand in double quotes. Hex pairs are divided
    /// by 255: 0x33 is 51, and 51 / 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("GREEN", 0f, 1f, 0f, 1f)]
    [InlineData("\"white\"", 1f, 1f, 1f, 1f)]
    [InlineData("#336699", 0.2f, 0.4f, 0.6f, 1f)]
    public void Colour_values_are_read(string value, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryParseColor(value, out var color), $"'{value}' should be a colour.");
        Assert.Equal(new Color(r, g, b, a), color);
    }

    [Fact]
    public void Plain_captions_and_labels_show_tags_as_typed()
    {
        var caption = new Game.Platform.Rendering.WorldText();
        var label = new Game.Platform.Rendering.TextLabel();
        const string name = "Found an opponent. <color=red>bob</color>";
        caption.text = label.text = name;

        Assert.Equal("Found an opponent. bob", caption.Layout.PlainText());
        // The caption's layout has already been read with tags applied, and its text does not
        // change. Switching richText must therefore make the next read of Layout parse again.
        caption.richText = false;
        label.richText = false;
        Assert.Equal(name, caption.Layout.PlainText());
        Assert.Equal(name, label.Layout.PlainText());
    }
}
