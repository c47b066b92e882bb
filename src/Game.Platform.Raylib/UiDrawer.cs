/*
 * Draws the user interface in immediate mode: nothing drawn is remembered, so the picture is
 * rebuilt from the widgets' current state on each call to Draw. Draw takes the canvases in sorted
 * order, collects each one's elements, turns their boxes into pixel rectangles with y down, and
 * picks a drawing routine by the element's type. Later shapes cover earlier ones, so the order of
 * the lists decides what ends up on top. Shapes go straight to raylib, while text goes through the
 * shared TextDrawer. Widgets are only read here, never changed.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Game.Platform.Raylib;

/// <summary>Draws every canvas's widgets and labels over the 3D view, lowest sorting order first.</summary>
internal sealed class UiDrawer
{
    private static readonly RlColor Outline = new(255, 255, 255, 46);
    private static readonly RlColor FocusOutline = new(90, 170, 255, 230);

    private readonly TextDrawer text;
    /// <summary>
    /// Both lists are working storage kept between calls to spare allocations; their contents mean
    /// nothing outside Draw.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    private readonly List<UiElement> elements = new();

    public UiDrawer(TextDrawer text) => this.text = text;

    public void Draw(Engine engine, int screenHeight)
    {
        var ui = UiSystem.Of(engine);
        ui.SortedCanvases(canvases);
        var now = engine.Time.realtimeSinceStartup;
        foreach (var canvas in canvases)
        {
            elements.Clear();
            canvas.CollectElements(elements);
            var scale = canvas.scaleFactor;
            foreach (var element in elements)
            {
                // Scaling comes before the flip because screenHeight is in pixels. On a 1080-pixel
                // screen, a scaled box with y 100 and height 50 has its top edge at 1080 - 150 =
                // 930.
                var rect = ToScreen(element.GetCanvasRect().Scaled(scale), screenHeight);
                // An element of a type not listed here draws nothing.
                switch (element)
                {
                    case UiPanel panel: DrawPanel(panel, rect); break;
                    case UiPolyline polyline: DrawPolyline(polyline, rect, scale); break;
                    case Button button: DrawButton(button, rect, scale); break;
                    case Slider slider: DrawSlider(slider, rect); break;
                    case Toggle toggle: DrawToggle(toggle, rect, scale); break;
                    case InputField field: DrawInputField(field, rect, scale, now); break;
                    case TextLabel label: DrawLabel(label, rect, scale); break;
                }
            }
        }
    }

    /// <summary>Raylib's rectangle (top-left origin, y down) for a screen rectangle with a bottom-left origin.</summary>
    public static Rectangle ToScreen(UiRect rect, int screenHeight) => new(rect.x, screenHeight - rect.yMax, rect.width, rect.height);

    private static void DrawPanel(UiPanel panel, Rectangle rect) =>
        Rl.DrawRectangleRounded(rect, Math.Clamp(panel.cornerRoundness, 0f, 1f), 8, TextDrawer.ToRaylib(panel.color));

    private static void DrawPolyline(UiPolyline polyline, Rectangle rect, float scale)
    {
        var points = polyline.points;
        if (points.Count == 0) return;
        var colour = TextDrawer.ToRaylib(polyline.color);
        var width = MathF.Max(1f, polyline.thickness * scale);
        // Points are fractions of the box with y up, so y is turned over; values outside 0..1
        // stick to the nearest edge. With the box top at 200 and a height of 100, a y of 0.25
        // lands at 200 + 0.75 * 100 = 275.
        Vector2 At(Vector2 p) => new(rect.X + Math.Clamp(p.X, 0f, 1f) * rect.Width, rect.Y + (1f - Math.Clamp(p.Y, 0f, 1f)) * rect.Height);
        if (polyline.line)
            for (var i = 1; i < points.Count; i++) Rl.DrawLineEx(At(points[i - 1]), At(points[i]), width, colour);
        // A single point makes no line segment, so it gets a dot even with dots switched off;
        // otherwise it would be invisible. The line width serves as the radius, which makes a dot
        // twice as wide as the line.
        if (polyline.dots || points.Count == 1)
            foreach (var point in points) Rl.DrawCircleV(At(point), width, colour);
    }

    private static void DrawButton(Button button, Rectangle rect, float scale)
    {
        Rl.DrawRectangleRounded(rect, 0.3f, 8, TextDrawer.ToRaylib(button.CurrentColor));
        // The outline scales with the canvas but keeps at least one pixel: at scale 0.5 it would
        // be 0.75, and is drawn as 1.
        Rl.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, MathF.Max(1f, 1.5f * scale), Outline);
    }

    private static void DrawSlider(Slider slider, Rectangle rect)
    {
        // The track takes 30% of the box's height and is centred in it: a 40-pixel box gives a
        // 12-pixel track starting 14 pixels down.
        var trackHeight = MathF.Max(4f, rect.Height * 0.3f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackHeight) / 2f, rect.Width, trackHeight);
        // Used as an alpha factor, so a disabled slider is drawn at half its opacity.
        var dim = slider.interactable ? 1f : 0.5f;
        Rl.DrawRectangleRounded(track, 1f, 8, TextDrawer.ToRaylib(slider.trackColor, dim));
        var filled = track with { Width = track.Width * Math.Clamp(slider.normalizedValue, 0f, 1f) };
        // A fill of half a pixel or less is left out, so a slider at its minimum shows a bare
        // track.
        if (filled.Width > 0.5f) Rl.DrawRectangleRounded(filled, 1f, 8, TextDrawer.ToRaylib(slider.fillColor, dim));
        // The handle's centre travels the full width of the box, so at either end half of the
        // handle reaches past the edge.
        var handleX = rect.X + rect.Width * Math.Clamp(slider.normalizedValue, 0f, 1f);
        var radius = rect.Height * 0.45f;
        Rl.DrawCircleV(new Vector2(handleX, rect.Y + rect.Height / 2f), radius, TextDrawer.ToRaylib(slider.handleColor, dim));
        Rl.DrawCircleLinesV(new Vector2(handleX, rect.Y + rect.Height / 2f), radius, new RlColor(0, 0, 0, 90));
    }

    private static void DrawToggle(Toggle toggle, Rectangle rect, float scale)
    {
        var side = MathF.Min(rect.Width, rect.Height);
        var box = new Rectangle(rect.X, rect.Y + (rect.Height - side) / 2f, side, side);
        var dim = toggle.interactable ? 1f : 0.5f;
        Rl.DrawRectangleRounded(box, 0.25f, 6, TextDrawer.ToRaylib(toggle.boxColor, dim));
        Rl.DrawRectangleRoundedLinesEx(box, 0.25f, 6, MathF.Max(1f, 1.5f * scale), Outline);
        if (!toggle.isOn) return;
        var thick = MathF.Max(2f, side * 0.12f);
        var color = TextDrawer.ToRaylib(toggle.checkColor, dim);
        // The tick's corners are fractions of the box side, with y down, so b is the lowest point.
        // For a side of 100 the stroke runs from (22, 52) down to (42, 72), then up to (78, 28).
        var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
        var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
        var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.28f);
        Rl.DrawLineEx(a, b, thick, color);
        Rl.DrawLineEx(b, c, thick, color);
    }

    private void DrawInputField(InputField field, Rectangle rect, float scale, double now)
    {
        var dim = field.interactable ? 1f : 0.5f;
        Rl.DrawRectangleRounded(rect, 0.25f, 8, TextDrawer.ToRaylib(field.isFocused ? field.focusedBoxColor : field.boxColor, dim));
        Rl.DrawRectangleRoundedLinesEx(rect, 0.25f, 8, MathF.Max(1f, (field.isFocused ? 2f : 1.5f) * scale), field.isFocused ? FocusOutline : Outline);

        var size = field.fontSize * scale * MathF.Min(field.Zoom.X, field.Zoom.Y);
        var padding = 10f * scale;
        var textTop = rect.Y + (rect.Height - size) / 2f;
        var inner = rect.Width - 2f * padding;
        var value = field.text;
        // A focused empty field skips the placeholder and goes on, so that its caret is still
        // drawn.
        if (value.Length == 0 && !field.isFocused)
        {
            text.DrawPlain(field.placeholder, 0, field.placeholder.Length, rect.X + padding, textTop, size, TextDrawer.ToRaylib(field.placeholderColor, dim));
            return;
        }
        // Keep the caret in view: when the text is wider than the box, it scrolls left.
        var caretX = text.Measure(value, 0, field.caretPosition, size);
        // With 200 pixels of room and the caret at 230, the text moves left by 30 and the caret
        // stands at the right end of the room; a caret within the room leaves the text unmoved.
        var shift = MathF.Max(0f, caretX - inner);
        // Clips text that is shifted out on the left or runs on past the right; the scissor must
        // end before anything else is drawn, or that would be cut too.
        Rl.BeginScissorMode((int)(rect.X + padding * 0.5f), (int)rect.Y, (int)(rect.Width - padding), (int)rect.Height);
        text.DrawPlain(value, 0, value.Length, rect.X + padding - shift, textTop, size, TextDrawer.ToRaylib(field.textColor, dim));
        Rl.EndScissorMode();
        // The caret shows for the first 0.53 seconds of each 1.06-second cycle.
        if (field.isFocused && now % 1.06 < 0.53)
        {
            var x = rect.X + padding + caretX - shift;
            Rl.DrawRectangleRec(new Rectangle(x, textTop, MathF.Max(1.5f, 2f * scale), size), TextDrawer.ToRaylib(field.textColor));
        }
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float scale)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        // The box is already in pixels, so scale applies only to the font sizes inside the layout.
        text.Draw(label.Layout, rect.X, rect.Y, rect.Width, rect.Height, scale, label.alignment, label.wordWrap, label.lineSpacing,
            shrinkToFit: label.shrinkToFit, grow: label.TextScale, largeText: TextZoom.LargeText);
    }
}
