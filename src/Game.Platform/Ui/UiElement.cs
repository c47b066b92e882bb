using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Ui;

/// <summary>
/// A rectangle on a <see cref="Canvas"/>: placed at <see cref="anchor"/> (0..1 across the parent
/// element, or the canvas) plus <see cref="position"/>, <see cref="size"/> big, around its
/// <see cref="pivot"/>. Units are canvas units (the canvas's reference resolution); origin
/// bottom-left, y up.
/// </summary>
public class UiElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(160f, 30f);
    /// <summary>When set, the element covers its parent's rectangle (less <see cref="inset"/>), ignoring anchor, position and size.</summary>
    public bool fillParent;
    public float inset;
    /// <summary>True when the element catches the pointer (and so blocks look drags).</summary>
    public bool raycastTarget = true;
    /// <summary>True when the element only places its children (a frame): it keeps its own size at any text size, and its children grow as blocks.</summary>
    public bool placesOnly;
    /// <summary>
    /// The most a block rooted here grows with the text size, sideways and upwards: for text that is
    /// large already, or where more would cover what the view must show.
    /// </summary>
    public Vector2 maxTextZoom = new(float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>
    /// When set, a block rooted here grows with the text size no lower than this many canvas units
    /// above the canvas's middle (what stands in the middle of the view must stay in sight).
    /// </summary>
    public float? keepAboveMiddle;
    /// <summary>When set, a block rooted here grows with the text size no higher than this many canvas units below the canvas's middle.</summary>
    public float? keepBelowMiddle;

    /// <summary>Whether the element only places its children: a full cover or a frame.</summary>
    internal bool PlacesOnly => fillParent || placesOnly;

    /// <summary>
    /// The factor the element's box and text are drawn at for the text size (see <see cref="TextZoom"/>):
    /// that of the block it belongs to, or 1 for elements that only place their children.
    /// </summary>
    public Vector2 Zoom
    {
        get
        {
            UiElement? root = null;
            for (var t = transform; t is not null; t = t.parent)
            {
                var gameObject = t.gameObject;
                if (gameObject.GetComponent<Canvas>() is not null) break;
                var element = gameObject.GetComponent<UiElement>();
                if (element is not null && !element.PlacesOnly) root = element;
            }
            return root is null ? Vector2.One : UiSystem.Of(Engine).TextZoom.ZoomOf(root);
        }
    }

    /// <summary>The canvas this element belongs to: the nearest one on its object or above.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var canvas = t.gameObject.GetComponent<Canvas>();
                if (canvas is not null) return canvas;
            }
            return null;
        }
    }

    /// <summary>The nearest element above this one, below the canvas; null when the canvas is the parent.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is not null) return null;
                var element = t.gameObject.GetComponent<UiElement>();
                if (element is not null) return element;
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public UiRect GetCanvasRect() => RectWithin(ParentRect(), Zoom);

    /// <summary>The rectangle in canvas units as laid out, at no text size.</summary>
    internal UiRect UnzoomedRect() => RectWithin(ParentRect(), Vector2.One);

    /// <summary>The point of the parent's rectangle the element is anchored at, in canvas units.</summary>
    internal Vector2 AnchorPoint()
    {
        var parentRect = ParentRect();
        return new Vector2(parentRect.x + anchor.X * parentRect.width, parentRect.y + anchor.Y * parentRect.height);
    }

    /// <summary>The rectangle inside <paramref name="parentRect"/> with its offsets and size grown by <paramref name="zoom"/>.</summary>
    internal UiRect RectWithin(UiRect parentRect, Vector2 zoom)
    {
        if (fillParent)
        {
            var inX = inset * zoom.X;
            var inY = inset * zoom.Y;
            return new UiRect(parentRect.x + inX, parentRect.y + inY, MathF.Max(0, parentRect.width - 2 * inX), MathF.Max(0, parentRect.height - 2 * inY));
        }
        var anchorPoint = new Vector2(parentRect.x + anchor.X * parentRect.width, parentRect.y + anchor.Y * parentRect.height);
        var scaled = size * zoom;
        var origin = anchorPoint + position * zoom - pivot * scaled;
        return new UiRect(origin.X, origin.Y, scaled.X, scaled.Y);
    }

    private UiRect ParentRect()
    {
        var parentElement = ParentElement;
        if (parentElement is not null) return parentElement.GetCanvasRect();
        var canvasSize = Canvas?.size ?? new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        return new UiRect(0, 0, canvasSize.X, canvasSize.Y);
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public UiRect GetScreenRect() => GetCanvasRect().Scaled(Canvas?.scaleFactor ?? 1f);

    /// <summary>The pointer went down on this element.</summary>
    protected internal virtual void OnUiPointerDown(Vector2 screenPoint) { }
    /// <summary>The pointer moved while held down after going down on this element.</summary>
    protected internal virtual void OnUiPointerDrag(Vector2 screenPoint) { }
    /// <summary>The pointer came up; <paramref name="over"/> tells whether it was still over this element.</summary>
    protected internal virtual void OnUiPointerUp(Vector2 screenPoint, bool over) { }

    /// <summary>Whether the element takes pointer presses now (a disabled widget still blocks them).</summary>
    public virtual bool IsInteractable => true;

    protected internal override void OnEnable() => UiSystem.Of(Engine).TextZoom.Changed();

    protected internal override void OnDisable()
    {
        var ui = UiSystem.Of(Engine);
        ui.Forget(this);
        ui.TextZoom.Changed();
    }

    protected internal override void OnDestroy() => UiSystem.Of(Engine).Forget(this);
}
