using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;
using Game.Widgets;

namespace Game.Scenes.MenuProps;

/// <summary>
/// A screen's own layout above the usual text size, for screens whose panels fill the view as laid
/// out and so could not grow with the text: each panel is laid out anew so that, grown by the text
/// size, it fills the room the view has for it (below the top bar, clear of the screen's target
/// buttons), and what it holds is cut to that room (fewer rows, more pages). At the usual size every
/// part stands where it was built. Kept on the screen's overlay, so it works only while the screen is shown.
/// </summary>
public abstract class LargeTextLayout : Component
{
    /// <summary>The screen's overlay (the full cover of the screen frame that holds its panels).</summary>
    public UiElement overlay = null!;

    private readonly List<Placement> built = new();
    private (float Scale, float Width, float Height, Func<string, float, float>? Measure, object? Content) laidOutFor = (-1f, 0f, 0f, null, null);

    /// <summary>Keeps where <paramref name="element"/> was built, to put it back at the usual text size.</summary>
    protected T Keep<T>(T element) where T : UiElement
    {
        built.Add(new Placement(element));
        return element;
    }

    /// <summary>What the layout depends on beside the text size and the window (a text whose lines it counts); a change lays it out again.</summary>
    protected virtual object? Content => null;

    /// <summary>Called once, before the first layout: keep every part that is placed anew here.</summary>
    protected abstract void KeepBuiltPlaces();

    /// <summary>Lays the screen out for text size <paramref name="scale"/> (above 1) on a canvas of <paramref name="canvas"/> units.</summary>
    protected abstract void Arrange(float scale, Vector2 canvas);

    /// <summary>Puts back what the layout changed beside the places (page sizes, cut pages) for the usual size.</summary>
    protected abstract void AtUsualSize();

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private bool kept;

    private void Refresh(bool force)
    {
        if (!kept)
        {
            KeepBuiltPlaces();
            kept = true;
        }
        var ui = UiSystem.Of(Engine);
        var scale = ui.TextZoom.Scale;
        var canvas = overlay.Canvas?.size ?? UiKit.ReferenceSize;
        var now = (scale, canvas.X, canvas.Y, ui.TextWidth, Content);
        if (!force && now == laidOutFor) return;
        laidOutFor = now;
        if (scale <= 1.001f)
        {
            foreach (var place in built) place.Restore();
            AtUsualSize();
        }
        else Arrange(scale, canvas);
    }

    /// <summary>
    /// The room, in canvas units (y up), for a screen's panels at text size <paramref name="scale"/>:
    /// below the top bar as it grows, above the bottom edge, within the sides.
    /// </summary>
    protected static UiRect Room(float scale, Vector2 canvas)
    {
        var top = canvas.Y - -MenuUi.BelowTopBar * MathF.Min(scale, MenuUi.TopBarMostZoom.Y);
        const float margin = 16f;
        return new UiRect(margin, margin, canvas.X - 2f * margin, top - margin);
    }

    /// <summary>The part of <paramref name="room"/> between the corner buttons of <paramref name="screen"/> (with their captions).</summary>
    protected UiRect BetweenCornerButtons(UiRect room, GameObject screen, float gap = 12f)
    {
        var left = room.x;
        var right = room.xMax;
        var middle = (room.x + room.xMax) / 2f;
        foreach (var button in screen.GetComponentsInChildren<TargetButton>(includeInactive: true))
        {
            if (button.transform.parent != screen.transform || Face(button) is not { } face) continue;
            // The caption below the face reaches a little past it.
            var reach = face.Radius * 1.4f + gap;
            if (face.X > middle) right = MathF.Min(right, face.X - reach);
            else left = MathF.Max(left, face.X + reach);
        }
        return new UiRect(left, room.y, MathF.Max(0f, right - left), room.height);
    }

    // Where a target button's face stands on the canvas: its centre's x and its radius, in canvas units.
    private (float X, float Radius)? Face(TargetButton button)
    {
        var camera = Engine.Scenes.MainCamera;
        var canvas = overlay.Canvas;
        if (camera is null || canvas is null) return null;
        var centre = camera.WorldToScreenPoint(button.originalPosition);
        var edge = camera.WorldToScreenPoint(button.originalPosition + camera.transform.right * (button.transform.lossyScale.X * 0.5f));
        if (centre.Z <= 0f) return null;
        var factor = canvas.scaleFactor;
        return (centre.X / factor, MathF.Abs(edge.X - centre.X) / factor);
    }

    /// <summary>
    /// Lays <paramref name="panel"/> (a block of the overlay) out so that, grown by <paramref name="scale"/>,
    /// it covers <paramref name="drawn"/> (canvas units, y up); returns its size as laid out.
    /// </summary>
    protected Vector2 Cover(UiElement panel, UiRect drawn, float scale)
    {
        var parent = overlay.GetCanvasRect();
        // A hair inside, so the text size's fit keeps the whole factor.
        var inside = new UiRect(drawn.x + 0.5f, drawn.y + 0.5f, drawn.width - 1f, drawn.height - 1f);
        panel.anchor = UiKit.TopLeft;
        panel.pivot = UiKit.TopLeft;
        panel.position = new Vector2((inside.x - parent.x) / scale, (inside.yMax - parent.yMax) / scale);
        panel.size = new Vector2(inside.width, inside.height) / scale;
        return panel.size;
    }

    /// <summary>Places <paramref name="element"/> in its parent, anchored and pivoting on the same point.</summary>
    protected static void Put(UiElement element, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        element.anchor = anchor;
        element.pivot = anchor;
        element.position = offset;
        element.size = size;
    }

    /// <summary>How many lines of <paramref name="label"/>'s text fit a box <paramref name="height"/> high (laid out) at text size <paramref name="scale"/>.</summary>
    protected static int LinesIn(Platform.Rendering.TextLabel label, float height, float scale) =>
        Math.Max(1, (int)MathF.Floor(height * scale / (DrawnSize(label.fontSize, scale) * label.lineSpacing)));

    /// <summary>The size a text laid out at <paramref name="fontSize"/> is drawn at, at text size <paramref name="scale"/> (canvas units).</summary>
    protected static float DrawnSize(float fontSize, float scale) => MathF.Min(fontSize * scale, MathF.Max(fontSize, TextZoom.LargeText));

    private sealed class Placement(UiElement element)
    {
        private readonly Vector2 anchor = element.anchor;
        private readonly Vector2 pivot = element.pivot;
        private readonly Vector2 position = element.position;
        private readonly Vector2 size = element.size;

        public void Restore()
        {
            element.anchor = anchor;
            element.pivot = pivot;
            element.position = position;
            element.size = size;
        }
    }
}
