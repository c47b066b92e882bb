using System.Numerics;
using Game.Platform;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Scenes.MenuProps;

/// <summary>The menu's widgets on its canvas, placed like <see cref="Props.UiKit"/> places labels: anchor and pivot on the same point.</summary>
public static class MenuUi
{
    public static readonly Color Heading = new(1f, 1f, 1f, 1f);
    public static readonly Color Hint = new(0.72f, 0.76f, 0.84f, 1f);
    public static readonly Color Backing = new(0.03f, 0.04f, 0.08f, 0.78f);
    public static readonly Color Accent = new(0.3f, 0.75f, 1f, 1f);
    public static readonly Color Warning = new(1f, 0.36f, 0.32f, 1f);
    public static readonly Color NoticeColor = new(1f, 0.8f, 0.35f, 1f);

    /// <summary>The top bar (the name and online-status badges): how far from the top it stands, and how tall it is.</summary>
    public const float TopBarInset = 16f;
    public const float TopBarHeight = 58f;
    /// <summary>Where a screen's own panels may begin, below the top bar with a gap, as an offset from the top.</summary>
    public const float BelowTopBar = -(TopBarInset + TopBarHeight + 10f);
    /// <summary>The most the top bar grows with the text size: its texts are large already, and the screens need the room below it.</summary>
    public static readonly Vector2 TopBarMostZoom = new(1.5f, 1.5f);

    /// <summary>An empty element that places its children: they lay out inside its rectangle.</summary>
    public static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var holder = parent.CreateChild(name);
        var element = holder.AddComponent<UiElement>();
        Place(element, anchor, offset, size);
        // The holder only lays out its children; as a pointer target, its rectangle could take
        // hits meant for what lies behind it.
        element.raycastTarget = false;
        return holder;
    }

    /// <summary>A group that covers the whole canvas.</summary>
    public static GameObject FullScreen(GameObject parent, string name)
    {
        var holder = parent.CreateChild(name);
        var element = holder.AddComponent<UiElement>();
        // Takes its size from the parent, so Place and its anchor, offset and size are not needed.
        element.fillParent = true;
        element.raycastTarget = false;
        return holder;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        float min, float max, float value, bool wholeNumbers = true)
    {
        var slider = parent.CreateChild(name).AddComponent<Slider>();
        Place(slider, anchor, offset, size);
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        // The limits and the whole-number rule are set first, so the start value is not held
        // against the component's default range. Setting it raises no change event.
        slider.SetValueWithoutNotify(value);
        slider.fillColor = Accent;
        return slider;
    }

    public static Toggle Toggle(GameObject parent, string name, Vector2 anchor, Vector2 offset, float side = 40f)
    {
        var toggle = parent.CreateChild(name).AddComponent<Toggle>();
        // One length serves for both sides, so the box is square: 40 by 40 unless the caller says
        // otherwise.
        Place(toggle, anchor, offset, new Vector2(side, side));
        return toggle;
    }

    public static InputField Field(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        int characterLimit, string placeholder, InputContentType contentType = InputContentType.Standard)
    {
        var field = parent.CreateChild(name).AddComponent<InputField>();
        Place(field, anchor, offset, size);
        field.characterLimit = characterLimit;
        field.placeholder = placeholder;
        field.contentType = contentType;
        // The text size follows the height of the field: a field 50 high gets a font size of 30.
        // Changing the height therefore also changes how many characters fit across the width.
        field.fontSize = size.Y * 0.6f;
        return field;
    }

    private static void Place(UiElement element, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        element.anchor = anchor;
        // Using one point for both ties the element's own point to the same point of its parent:
        // with (0.5, 0.5) and a zero offset, centre lies on centre.
        element.pivot = anchor;
        element.position = offset;
        element.size = size;
    }
}
