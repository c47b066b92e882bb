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
    public UiRect GetCanvasRect()
    {
        UiRect parentRect;
        var parentElement = ParentElement;
        if (parentElement is not null) parentRect = parentElement.GetCanvasRect();
        else
        {
            var canvasSize = Canvas?.size ?? new Vector2(Engine.Screen.Width, Engine.Screen.Height);
            parentRect = new UiRect(0, 0, canvasSize.X, canvasSize.Y);
        }
        if (fillParent)
            return new UiRect(parentRect.x + inset, parentRect.y + inset, MathF.Max(0, parentRect.width - 2 * inset), MathF.Max(0, parentRect.height - 2 * inset));
        var anchorPoint = new Vector2(parentRect.x + anchor.X * parentRect.width, parentRect.y + anchor.Y * parentRect.height);
        var origin = anchorPoint + position - pivot * size;
        return new UiRect(origin.X, origin.Y, size.X, size.Y);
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

    protected internal override void OnDisable() => UiSystem.Of(Engine).Forget(this);
    protected internal override void OnDestroy() => UiSystem.Of(Engine).Forget(this);
}
