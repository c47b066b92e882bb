using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Ui;

/// <summary>
/// Lays the interface out for the player's text size. Every block of a canvas (an element whose
/// ancestors only place it: the canvas, full-cover groups, frames) grows with the text size, its
/// children and their texts with it, about the point it is anchored at, so a panel always holds
/// its texts as they were laid out. No block grows past the window: blocks anchored at one point
/// share their sideways growth, blocks anchored at one height share their upward growth (a screen's
/// panels stay below a top bar that grew with them), and each factor is at most the one that keeps
/// every member inside the canvas. A block may be held below that (<see cref="UiElement.maxTextZoom"/>),
/// or kept clear of the middle of the view (<see cref="UiElement.keepAboveMiddle"/>, <see cref="UiElement.keepBelowMiddle"/>).
/// Texts in a block wider than its room wrap or draw smaller.
/// </summary>
public sealed class TextZoom
{
    /// <summary>
    /// Text grows with the text size up to this size (canvas units) and no further; text laid out
    /// larger (headlines, counters) keeps its own size, being easy to read already.
    /// </summary>
    public const float LargeText = 48f;

    private readonly Engine engine;
    private readonly Dictionary<UiElement, Vector2> zooms = new();
    private readonly List<Member> members = new();
    private readonly Dictionary<Vector2, float> sideways = new();
    private readonly Dictionary<float, float> upwards = new();
    private readonly HashSet<Canvas> laidOut = new();
    private (long Frame, int Version, int Width, int Height, float Scale) stamp = (-1, -1, 0, 0, 0f);
    private int version;
    private float scale = 1f;

    internal TextZoom(Engine engine) => this.engine = engine;

    /// <summary>The player's text size: 1 is as laid out, 2 twice as large.</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 1f, 4f) : 1f;
    }

    /// <summary>An element came or went: the blocks' factors are worked out again.</summary>
    internal void Changed() => version++;

    /// <summary>The factor <paramref name="root"/>'s block is drawn at (x sideways, y upwards).</summary>
    internal Vector2 ZoomOf(UiElement root)
    {
        if (scale <= 1f) return Vector2.One;
        var now = (engine.Time.frameCount, version, engine.Screen.Width, engine.Screen.Height, scale);
        if (now != stamp)
        {
            zooms.Clear();
            laidOut.Clear();
            stamp = now;
        }
        if (zooms.TryGetValue(root, out var known)) return known;
        var canvas = root.Canvas;
        if (canvas is null || !laidOut.Add(canvas)) return Vector2.One;
        LayOut(canvas);
        return zooms.TryGetValue(root, out known) ? known : Vector2.One;
    }

    private void LayOut(Canvas canvas)
    {
        members.Clear();
        sideways.Clear();
        upwards.Clear();
        var size = canvas.size;
        Collect(canvas.transform, isRoot: true);
        foreach (var member in members)
        {
            var (fitX, fitY) = Fit(member, size);
            fitX = MathF.Max(1f, MathF.Min(scale, fitX));
            fitY = MathF.Max(1f, MathF.Min(scale, fitY));
            sideways[member.Anchor] = sideways.TryGetValue(member.Anchor, out var x) ? MathF.Min(x, fitX) : fitX;
            var row = Row(member.Anchor.Y);
            upwards[row] = upwards.TryGetValue(row, out var y) ? MathF.Min(y, fitY) : fitY;
        }
        // A block held smaller (already large text, or room the view needs) stays so without holding back the others.
        foreach (var member in members)
        {
            var cap = member.Root.maxTextZoom;
            zooms[member.Root] = new Vector2(
                MathF.Max(1f, MathF.Min(sideways[member.Anchor], cap.X)),
                MathF.Max(1f, MathF.Min(upwards[Row(member.Anchor.Y)], cap.Y)));
        }
    }

    private static float Row(float y) => MathF.Round(y * 10f) / 10f;

    // The largest factor, in each direction, that keeps the member's whole block inside the canvas.
    private static (float X, float Y) Fit(Member member, Vector2 size)
    {
        var a = member.Anchor;
        var lo = member.Bounds.x;
        var hi = member.Bounds.xMax;
        var x = Limit(a.X, lo, hi, size.X);
        // A block that must keep clear of the middle of the view (target buttons stand there) grows down no further than its line.
        var floor = member.Root.keepAboveMiddle is { } above ? size.Y / 2f + above : 0f;
        float? ceiling = member.Root.keepBelowMiddle is { } below ? size.Y / 2f - below : null;
        var y = Limit(a.Y, member.Bounds.y, member.Bounds.yMax, size.Y, floor, ceiling);
        return (x, y);
    }

    private static float Limit(float anchor, float lo, float hi, float extent, float floor = 0f, float? ceiling = null)
    {
        var limit = float.PositiveInfinity;
        var top = ceiling ?? extent;
        if (lo < anchor - 0.01f) limit = MathF.Min(limit, MathF.Max(0f, anchor - floor) / (anchor - lo));
        if (hi > anchor + 0.01f) limit = MathF.Min(limit, MathF.Max(0f, top - anchor) / (hi - anchor));
        return limit;
    }

    // The blocks of a canvas: the first elements below it that do more than place their children.
    private void Collect(Transform node, bool isRoot)
    {
        var gameObject = node.gameObject;
        if (!gameObject.activeInHierarchy) return;
        if (!isRoot && gameObject.GetComponent<Canvas>() is not null) return;
        var element = gameObject.GetComponent<UiElement>();
        if (element is not null && !element.PlacesOnly)
        {
            var rect = element.UnzoomedRect();
            var anchor = element.AnchorPoint();
            var bounds = rect;
            for (var i = 0; i < node.childCount; i++) Extend(node.GetChild(i), rect, ref bounds);
            members.Add(new Member(element, anchor, bounds));
            return;
        }
        for (var i = 0; i < node.childCount; i++) Collect(node.GetChild(i), isRoot: false);
    }

    private static void Extend(Transform node, UiRect parent, ref UiRect bounds)
    {
        var gameObject = node.gameObject;
        if (!gameObject.activeInHierarchy || gameObject.GetComponent<Canvas>() is not null) return;
        var element = gameObject.GetComponent<UiElement>();
        var rect = parent;
        if (element is not null)
        {
            rect = element.RectWithin(parent, Vector2.One);
            if (element is not Rendering.TextLabel { text.Length: 0 })
                bounds = Union(bounds, rect);
        }
        for (var i = 0; i < node.childCount; i++) Extend(node.GetChild(i), rect, ref bounds);
    }

    private static UiRect Union(UiRect a, UiRect b)
    {
        var x = MathF.Min(a.x, b.x);
        var y = MathF.Min(a.y, b.y);
        return new UiRect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    private readonly record struct Member(UiElement Root, Vector2 Anchor, UiRect Bounds);
}
