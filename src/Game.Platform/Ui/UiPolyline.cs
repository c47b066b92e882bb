using System.Numerics;

namespace Game.Platform.Ui;

/// <summary>
/// A line through points inside the element's rectangle, each point given from (0, 0) at its bottom-left to
/// (1, 1) at its top-right: one series of a plot. A lone point is drawn as a dot; <see cref="dots"/> marks every point.
/// </summary>
public sealed class UiPolyline : UiElement
{
    public Color color = Color.White;
    /// <summary>The line's width in canvas units.</summary>
    public float thickness = 2f;
    /// <summary>Draws a dot of twice the line's width at every point, not only at a lone one.</summary>
    public bool dots;
    public bool line = true;
    public List<Vector2> points = new();

    public UiPolyline() => raycastTarget = false;
}
