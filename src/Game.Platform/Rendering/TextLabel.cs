using Game.Platform.Ui;

namespace Game.Platform.Rendering;

/// <summary>
/// Screen-space text on a canvas: rich text (colour and size tags, line breaks) in its box,
/// drawn while its object is active. Sizes are canvas units, like the box.
/// </summary>
public sealed class TextLabel : UiElement
{
    private readonly RichTextLayout layout = new();
    private string? parsedText;
    private Color parsedColor;
    private float parsedSize;
    private bool parsedRich;

    public TextLabel()
    {
        raycastTarget = false;
        size = new(400f, 60f);
    }

    public string text { get; set; } = "";
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    /// <summary>False shows tags as written.</summary>
    public bool richText = true;
    /// <summary>True breaks lines between words that would run past the box.</summary>
    public bool wordWrap = true;
    /// <summary>Line height as a multiple of the line's font size.</summary>
    public float lineSpacing = 1.15f;
    /// <summary>
    /// True draws text that would run past its box (a long name, a large rich-text size) smaller,
    /// as much as it takes to fit; the box itself never grows. False lets it spill.
    /// </summary>
    public bool shrinkToFit = true;

    /// <summary>
    /// How much larger than <see cref="fontSize"/> the text is drawn for the player's text size: its
    /// block's upward growth, the box growing as much; where the text may not shrink to fit, no more
    /// than the block's sideways growth either.
    /// </summary>
    public float TextScale
    {
        get
        {
            var zoom = Zoom;
            return shrinkToFit ? zoom.Y : MathF.Min(zoom.X, zoom.Y);
        }
    }

    /// <summary>The text cut into coloured, sized runs; parsed again only when text or style changed.</summary>
    public RichTextLayout Layout
    {
        get
        {
            if (!ReferenceEquals(parsedText, text) || parsedColor != color || parsedSize != fontSize || parsedRich != richText)
            {
                RichText.Parse(text, color, fontSize, layout, richText);
                parsedText = text;
                parsedColor = color;
                parsedSize = fontSize;
                parsedRich = richText;
            }
            return layout;
        }
    }
}
