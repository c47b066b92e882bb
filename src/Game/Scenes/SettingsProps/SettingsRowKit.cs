using System.Numerics;
using Game.Battle;
using Game.Desktop;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;

namespace Game.Scenes.SettingsProps;

/// <summary>One row of the Settings screen: its name and how it is built.</summary>
public sealed record SettingsRow(string Name, Action<SettingsRowKit> Build);

/// <summary>
/// Builds the widgets of one settings row from left to right: each call places its widget after
/// the last one, centred on the row's height. The kit also hands out the row's surroundings: the
/// settings store, the running look (in a match), components shared by all rows of the panel, and
/// pages of their own (a row's button that opens a page in place of the list).
/// </summary>
public sealed class SettingsRowKit
{
    // Narrow enough that a row at twice the text size still fits a 16:9 window's width.
    public const float RowWidth = 620f;
    public const float RowHeight = 42f;
    public const float CaptionWidth = 210f;
    public const float FontSize = 25f;
    private const float Margin = 24f;
    private const float Spacing = 14f;
    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);

    private readonly SettingsPanel panel;
    private float x = Margin;

    public SettingsRowKit(GameObject row, SettingsPanel panel, SettingsStore settings, PlayerMovement? look)
    {
        Row = row;
        this.panel = panel;
        Settings = settings;
        Look = look;
    }

    /// <summary>The row's object: the widgets are its children.</summary>
    public GameObject Row { get; }
    public SettingsStore Settings { get; }
    /// <summary>The running look of a match or practice run; null in the menu.</summary>
    public PlayerMovement? Look { get; }

    /// <summary>The row's name as the player reads it, in the first column.</summary>
    public TextLabel Caption(string text, float width = CaptionWidth)
    {
        var label = UiKit.Label(Row, text + " caption", text, MiddleLeft, new Vector2(x, 0f), new Vector2(width, 40f),
            fontSize: FontSize, alignment: TextAlignment.MiddleLeft);
        x += width + Spacing;
        return label;
    }

    /// <summary>A value shown beside a slider or choice, in the accent colour.</summary>
    public TextLabel Value(float width = 80f)
    {
        var label = UiKit.Label(Row, "Value", "", MiddleLeft, new Vector2(x, 0f), new Vector2(width, 40f),
            fontSize: FontSize, alignment: TextAlignment.MiddleLeft);
        label.color = MenuUi.Accent;
        x += width + Spacing;
        return label;
    }

    public Slider Slider(string name, float min, float max, float value, float width = 200f)
    {
        // The knob stands half its height past the track's ends: a little room on both sides.
        x += 10f;
        var slider = MenuUi.Slider(Row, name, MiddleLeft, new Vector2(x, 0f), new Vector2(width, 28f), min, max, value);
        x += width + Spacing + 10f;
        return slider;
    }

    /// <summary>A tick box, followed by its own caption when one is given.</summary>
    public Toggle Toggle(string name, string? caption = null, float captionWidth = 200f)
    {
        var toggle = MenuUi.Toggle(Row, name, MiddleLeft, new Vector2(x, 0f), side: 36f);
        x += 36f + 10f;
        if (caption is null)
        {
            x += Spacing;
            return toggle;
        }
        UiKit.Label(Row, name + " caption", caption, MiddleLeft, new Vector2(x, 0f), new Vector2(captionWidth, 40f),
            fontSize: FontSize, alignment: TextAlignment.MiddleLeft);
        x += captionWidth + Spacing;
        return toggle;
    }

    public Button Button(string name, string caption, float width, Action? onClick = null)
    {
        var button = UiKit.Button(Row, name, caption, MiddleLeft, new Vector2(x, 0f), new Vector2(width, 40f), 22f);
        if (onClick is not null) button.onClick.AddListener(onClick);
        x += width + Spacing;
        return button;
    }

    /// <summary>
    /// A button that shows a page of its own in place of the list (Escape or its Back returns to the
    /// list); <paramref name="buildPage"/> fills the page's area, which is as wide as the list and
    /// as tall as the list or <paramref name="height"/>, whichever is more (the panel grows to hold it).
    /// </summary>
    public Button Page(string name, string caption, float width, Action<GameObject> buildPage, float height = 0f)
    {
        var page = panel.AddPage(name);
        panel.tallestPage = MathF.Max(panel.tallestPage, height);
        buildPage(page);
        return Button(name, caption, width, () => panel.OpenPage(page));
    }

    /// <summary>The one component of type <typeparamref name="T"/> that all rows of this panel share, made on first use.</summary>
    public T Shared<T>() where T : Component, new() =>
        panel.gameObject.GetComponent<T>() ?? panel.gameObject.AddComponent<T>();
}
