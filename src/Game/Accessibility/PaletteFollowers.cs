using Game.Accessibility;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Accessibility;

/// <summary>Something on screen drawn in the palette's colours: drawn again whenever the player picks another palette.</summary>
public abstract class PaletteFollower : Component
{
    private int shownVersion = -1;

    protected AccessibilitySettings Settings => AccessibilitySettings.Of(Engine);

    protected override void Update()
    {
        if (!Ready) return;
        var version = Settings.Version;
        if (version == shownVersion && !Stale) return;
        shownVersion = version;
        Apply(Settings.Palette);
    }

    /// <summary>False while the follower still lacks what it colours.</summary>
    protected abstract bool Ready { get; }

    /// <summary>True when what is shown changed beside the palette, and must be drawn again too.</summary>
    protected virtual bool Stale => false;

    protected abstract void Apply(ColourPalette palette);
}

/// <summary>
/// A label whose text names the sides in the standard tags (&lt;color=red&gt;, &lt;color=green&gt;): whoever writes
/// the text, it shows in the palette's colours (<see cref="RoleColours.Recolour"/>), now and after any change of palette.
/// </summary>
public sealed class PaletteText : PaletteFollower
{
    public TextLabel label = null!;
    private string written = "";
    private string shown = "";

    /// <summary>The text as it was written, with the standard tags.</summary>
    public string Written => ReferenceEquals(label.text, shown) ? written : label.text;

    /// <summary>Has <paramref name="text"/> show its sides in the palette's colours.</summary>
    public static TextLabel Follow(TextLabel text)
    {
        text.gameObject.AddComponent<PaletteText>().label = text;
        return text;
    }

    protected override bool Ready => label is not null;

    protected override bool Stale => !ReferenceEquals(label.text, shown);

    protected override void Apply(ColourPalette palette)
    {
        written = Written;
        shown = RoleColours.Recolour(written, palette);
        label.text = shown;
    }
}

/// <summary>A fire button in its side's colour of the palette.</summary>
public sealed class PaletteFireButton : PaletteFollower
{
    public Button button = null!;
    public bool defending;

    protected override bool Ready => button is not null;

    // A button hidden at first gets its colours before it is first drawn.
    protected override void Awake()
    {
        if (Ready) Apply(Settings.Palette);
    }

    protected override void Apply(ColourPalette palette)
    {
        var side = palette.ForRole(defending);
        button.normalColor = Game.Platform.Color.Lerp(Game.Platform.Color.Black, side, 0.72f) with { a = 0.8f };
        button.pressedColor = Game.Platform.Color.Lerp(side, Game.Platform.Color.White, 0.3f) with { a = 0.9f };
    }
}

/// <summary>
/// A menu target button that stands for a side (shoot practice, defend practice): it glows in its
/// laid-out colour under the standard palette, and in the side's colour under the others.
/// </summary>
public sealed class PaletteGlow : PaletteFollower
{
    public Widgets.TargetButton button = null!;
    public bool defending;
    /// <summary>The glow under the standard palette.</summary>
    public Game.Platform.Color standard;

    public static void Follow(Widgets.TargetButton button, bool defending)
    {
        var glow = button.gameObject.AddComponent<PaletteGlow>();
        glow.button = button;
        glow.defending = defending;
        glow.standard = button.initialColor;
    }

    protected override bool Ready => button is not null;

    protected override void Apply(ColourPalette palette)
    {
        button.initialColor = palette == ColourPalette.Standard ? standard : palette.ForRole(defending);
        if (!button.Inactive) button.HighlightGlow(button.initialColor);
    }
}

/// <summary>A label that names a side (a practice's caption): its own colour under the standard palette, the side's colour, a little lighter, under the others.</summary>
public sealed class PaletteSideLabel : PaletteFollower
{
    public TextLabel label = null!;
    public bool defending;
    public Game.Platform.Color standard;

    public static TextLabel Follow(TextLabel label, bool defending)
    {
        var side = label.gameObject.AddComponent<PaletteSideLabel>();
        side.label = label;
        side.defending = defending;
        side.standard = label.color;
        return label;
    }

    protected override bool Ready => label is not null;

    protected override void Apply(ColourPalette palette) =>
        label.color = palette == ColourPalette.Standard ? standard : Game.Platform.Color.Lerp(palette.ForRole(defending), Game.Platform.Color.White, 0.3f);
}
