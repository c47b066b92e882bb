using System.Numerics;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Scenes.Props;

/// <summary>Small helpers for the screen-space parts of the scenes: canvases, labels and buttons.</summary>
public static class UiKit
{
    // Canvas units have their origin bottom-left with y up.
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>The size every scene's screen layout is made for; any window shows all of it.</summary>
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    /// <summary>
    /// A canvas laid out at the 1280x720 reference size and scaled so that all of it fits any
    /// window: a 4:3 window gets more room above and below, a 21:9 one at the sides.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name, int sortingOrder = 0) => Dress(scene.CreateObject(name), sortingOrder);

    public static GameObject Canvas(GameObject parent, string name, int sortingOrder = 0) => Dress(parent.CreateChild(name), sortingOrder);

    /// <summary>
    /// A reference-sized area in the middle of the canvas. What is laid out in it keeps its place
    /// against the 3D view on every window, since the cameras keep a 16:9 view in the middle too.
    /// </summary>
    public static GameObject Frame(GameObject canvas, string name)
    {
        var holder = canvas.CreateChild(name);
        var element = holder.AddComponent<UiElement>();
        element.size = ReferenceSize;
        element.raycastTarget = false;
        // The frame only places the screens' parts; they grow with the text size, not the frame.
        element.placesOnly = true;
        return holder;
    }

    private static GameObject Dress(GameObject holder, int sortingOrder)
    {
        var canvas = holder.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.referenceResolution = ReferenceSize;
        canvas.expand = true;
        return holder;
    }

    /// <summary>
    /// A label anchored at <paramref name="anchor"/> (0..1 of the canvas, y up), pivoting on the
    /// same point of itself, offset by <paramref name="offset"/> reference pixels.
    /// </summary>
    public static TextLabel Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset,
        Vector2 size, float fontSize = 32f, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = parent.CreateChild(name).AddComponent<TextLabel>();
        label.anchor = anchor;
        label.pivot = anchor;
        label.position = offset;
        label.size = size;
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A screen button with a caption; tagged "Ui" so pressing it never turns the view.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 offset,
        Vector2 size, float fontSize = 30f)
    {
        var holder = parent.CreateChild(name);
        holder.tag = UiSystem.UiTag;
        var button = holder.AddComponent<Button>();
        button.anchor = anchor;
        button.pivot = anchor;
        button.position = offset;
        button.size = size;
        var label = holder.CreateChild("Caption").AddComponent<TextLabel>();
        label.fillParent = true;
        label.text = caption;
        label.fontSize = fontSize;
        label.raycastTarget = false;
        return button;
    }

    /// <summary>A translucent backing panel.</summary>
    public static UiPanel Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var panel = parent.CreateChild(name).AddComponent<UiPanel>();
        panel.anchor = anchor;
        panel.pivot = anchor;
        panel.position = offset;
        panel.size = size;
        panel.color = color;
        panel.raycastTarget = false;
        return panel;
    }
}
