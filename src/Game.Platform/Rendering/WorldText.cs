using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Platform.Rendering;

/// <summary>
/// A caption in the world: rich text in the object's local xy plane, reading along +x with +y up,
/// seen from the −z side (the side flat meshes face). One font unit is
/// <see cref="characterSize"/> world units, before the object's scale.
/// </summary>
public sealed class WorldText : Component
{
    private readonly RichTextLayout layout = new();
    private string? parsedText;
    private Color parsedColor;
    private float parsedSize;
    private bool parsedRich = true;

    public string text { get; set; } = "";
    public float fontSize = 32f;
    public float characterSize = 0.01f;
    public Color color = Color.White;
    /// <summary>Which point of the text block sits on the object's origin.</summary>
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public float lineSpacing = 1.15f;
    /// <summary>The most the caption grows with the player's text size (captions of neighbouring targets stay apart).</summary>
    public float maxTextZoom = 1.25f;
    /// <summary>False shows tags as written.</summary>
    public bool richText = true;
    public bool enabled { get; set; } = true;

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

    protected internal override void OnEnable() => RenderRegistry.Join(this, static r => r.WorldTexts);
    protected internal override void OnDisable() => RenderRegistry.Leave(this, static r => r.WorldTexts);
    protected internal override void OnDestroy() => RenderRegistry.Leave(this, static r => r.WorldTexts);
}
