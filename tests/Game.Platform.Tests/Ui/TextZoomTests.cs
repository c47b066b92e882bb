/*
 * Lays out blocks on a 1280 by 720 canvas, sets the text zoom and compares the resulting
 * rectangles with worked-out numbers. Coordinates start at the bottom left with y going up, so a
 * block hung from the top has a negative y position. The Block and Child helpers build the
 * elements, directly on the canvas or inside another element, and the tests then vary the limits
 * that hold growth back.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

/// <summary>Blocks of a canvas grow with the text size, their texts with them, and never past the window.</summary>
public sealed class TextZoomTests
{
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    [Fact]
    public void A_panel_grows_with_its_texts_about_its_anchor_and_holds_them_as_laid_out()
    {
        using var ui = new UiTestScene();
        var panel = Block<UiPanel>(ui, TopCentre, new Vector2(0f, -20f), new Vector2(400f, 100f));
        var label = panel.gameObject.CreateChild("Text").AddComponent<TextLabel>();
        label.anchor = label.pivot = TopCentre;
        label.position = new Vector2(0f, -10f);
        label.size = new Vector2(380f, 40f);
        label.text = "Shots";

        ui.Ui.TextZoom.Scale = 1.5f;

        // At 1.5 the size becomes 600 by 150 and the gap to the top 30, so x = 640 - 300 = 340 and
        // y = 720 - 30 - 150 = 540.
        Assert.Equal(new UiRect(340f, 720f - 30f - 150f, 600f, 150f), panel.GetCanvasRect());
        // The label's own offset of 10 grows to 15 and adds to the panel's 30, giving 45 from the
        // top; its width of 570 centres at x = 640 - 285 = 355.
        Assert.Equal(new UiRect(355f, 720f - 45f - 60f, 570f, 60f), label.GetCanvasRect());
        Assert.Equal(1.5f, label.TextScale);
        ui.Ui.TextZoom.Scale = 1f;
        Assert.Equal(new UiRect(440f, 600f, 400f, 100f), panel.GetCanvasRect());
    }

    [Fact]
    public void Blocks_at_one_anchor_keep_their_order_and_one_too_wide_for_the_window_grows_sideways_only_as_far_as_it_fits()
    {
        using var ui = new UiTestScene();
        var value = Block<TextLabel>(ui, BottomCentre, new Vector2(0f, 20f), new Vector2(300f, 60f));
        var caption = Block<TextLabel>(ui, BottomCentre, new Vector2(0f, 80f), new Vector2(300f, 30f));
        var wide = Block<TextLabel>(ui, BottomCentre, new Vector2(0f, 200f), new Vector2(1000f, 40f));
        foreach (var label in new[] { value, caption, wide }) label.text = "7";

        ui.Ui.TextZoom.Scale = 2f;

        // Sideways the three share the most that keeps the widest inside; upwards all of them double.
        Assert.Equal(new Vector2(1.28f, 2f), value.Zoom);
        Assert.Equal(caption.Zoom, wide.Zoom);
        // Offsets grow with sizes: the value ends at 2 * (20 + 60) = 160, just where the caption
        // starts at 2 * 80. The margin absorbs float rounding.
        Assert.True(value.GetCanvasRect().yMax <= caption.GetCanvasRect().y + 0.01f, "the value stays under its caption");
        Assert.Equal(0f, wide.GetCanvasRect().x, 2);
        Assert.Equal(1280f, wide.GetCanvasRect().xMax, 2);
        // The glyphs still take the full scale of 2; only the box is held to 1.28 sideways.
        Assert.Equal(2f, wide.TextScale);
    }

    [Fact]
    public void A_block_may_be_held_smaller_or_above_the_middle_and_a_frame_places_its_children_without_growing()
    {
        using var ui = new UiTestScene();
        var frame = ui.CanvasObject.CreateChild("Frame").AddComponent<UiElement>();
        frame.size = new Vector2(1280f, 720f);
        // Such a frame keeps zoom 1 itself, yet its heading still grows, up to its own cap of 1.2.
        frame.placesOnly = true;
        var heading = Child<TextLabel>(frame, TopCentre, new Vector2(0f, -10f), new Vector2(600f, 100f));
        heading.maxTextZoom = new Vector2(1.2f, 1.2f);
        heading.text = "TITLE";
        var banner = Block<UiPanel>(ui, new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(200f, 200f));
        banner.keepAboveMiddle = 100f;
        var notice = Block<UiPanel>(ui, BottomCentre, new Vector2(0f, 20f), new Vector2(400f, 160f));
        notice.keepBelowMiddle = 100f;

        ui.Ui.TextZoom.Scale = 2f;

        Assert.Equal(Vector2.One, frame.Zoom);
        Assert.Equal(new UiRect(0f, 0f, 1280f, 720f), frame.GetCanvasRect());
        Assert.Equal(new Vector2(1.2f, 1.2f), heading.Zoom);
        // The banner grows down to 100 above the middle and no further; the heading, at the same height, with it.
        Assert.Equal(460f, banner.GetCanvasRect().y, 2);
        Assert.True(banner.Zoom.Y < 1.25f);
        // The mirrored limit from below: 360 - 100 = 260.
        Assert.Equal(260f, notice.GetCanvasRect().yMax, 2);
    }

    /// <summary>
    /// Anchor and pivot are the same point, so the position is the offset between matching points
    /// of block and canvas, such as top centre to top centre.
    /// </summary>
    private static T Block<T>(UiTestScene ui, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement, new()
    {
        var element = ui.CanvasObject.CreateChild(typeof(T).Name).AddComponent<T>();
        element.anchor = element.pivot = anchor;
        element.position = position;
        element.size = size;
        return element;
    }

    private static T Child<T>(UiElement parent, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement, new()
    {
        var element = parent.gameObject.CreateChild(typeof(T).Name).AddComponent<T>();
        element.anchor = element.pivot = anchor;
        element.position = position;
        element.size = size;
        return element;
    }
}
