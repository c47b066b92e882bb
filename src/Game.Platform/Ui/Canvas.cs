using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Platform.Ui;

/// <summary>
/// The screen-space surface that widgets and labels are laid out on. Layout happens in canvas
/// units of <see cref="referenceResolution"/>; the canvas scales them to the window so that the
/// interface keeps its proportions when the window is resized.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 scales with the width, 1 with the height, in between blends the two (see <see cref="expand"/>).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>
    /// True scales so that the whole reference resolution fits the window in both directions: the
    /// canvas is then at least that big, wider on a wide window, taller on a narrow one, so
    /// nothing laid out inside the reference size ever falls off the screen.
    /// </summary>
    public bool expand;
    /// <summary>Canvases with higher order are drawn over lower ones and get the pointer first.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float scaleFactor => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The canvas's size in canvas units for the current screen.</summary>
    public Vector2 size
    {
        get
        {
            var scale = scaleFactor;
            return new Vector2(Engine.Screen.Width / scale, Engine.Screen.Height / scale);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        if (expand) return MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        var logWidth = MathF.Log2(screenWidth / referenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>Screen pixels of a point given in canvas units.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;

    protected internal override void OnEnable() => RenderRegistry.Join(this, static r => r.Canvases);
    protected internal override void OnDisable() => RenderRegistry.Leave(this, static r => r.Canvases);
    protected internal override void OnDestroy() => RenderRegistry.Leave(this, static r => r.Canvases);

    // Pointer and keyboard go to the widgets once per frame, from whichever canvas updates first.
    protected internal override void Update() => UiSystem.Of(Engine).ProcessFrame();

    /// <summary>
    /// Every active element of this canvas in drawing order (parents before children, siblings in
    /// order), appended to <paramref name="into"/>; nested canvases are left to themselves.
    /// </summary>
    public void CollectElements(List<UiElement> into) => Collect(transform, into, isRoot: true);

    private static void Collect(Transform node, List<UiElement> into, bool isRoot)
    {
        var gameObject = node.gameObject;
        if (!gameObject.activeInHierarchy) return;
        if (!isRoot && gameObject.GetComponent<Canvas>() is not null) return;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiElement element && element.IsLive) into.Add(element);
        for (var i = 0; i < node.childCount; i++) Collect(node.GetChild(i), into, isRoot: false);
    }
}
