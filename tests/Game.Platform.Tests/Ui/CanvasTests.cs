/*
 * Checks how a canvas scales with the window, how elements are placed on it, and which of them
 * take the pointer. The tests use UiTestScene, which supplies an engine, a canvas and the UI
 * system, and is disposed at the end of each test. Layout tests read rectangles back after setting
 * anchors, pivots or the window size, with no frame step in between. Pointer tests ask the UI
 * system what lies under a screen point, for widgets as well as for colliders in the world.
 */
using System.Numerics;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

public sealed class CanvasTests
{
    /// <summary>
    /// The expected scale is the square root of (width / 1280) * (height / 720). At 1920 x 720 that
    /// is sqrt(1.5 * 1) = 1.2247, so a window stretched one way scales less than its width does.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1.2247449f)]
    public void Canvas_scales_with_the_window(int width, int height, float expected)
    {
        using var ui = new UiTestScene();
        ui.Engine.Screen.Width = width;
        ui.Engine.Screen.Height = height;

        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
        Assert.Equal(width / expected, ui.Canvas.size.X, 2);
    }

    [Fact]
    public void Elements_keep_their_place_relative_to_their_anchor_when_the_window_grows()
    {
        using var ui = new UiTestScene();
        // Anchor and pivot are both the lower right corner, so position is the offset between
        // those corners. At 1280 x 720 the right edge is at 1280 - 30 = 1250 and the left one at
        // 1250 - 170 = 1080.
        var fire = ui.Add<Button>(Vector2.Zero, new Vector2(170, 72), b =>
        {
            b.anchor = new Vector2(1f, 0f);
            b.pivot = new Vector2(1f, 0f);
            b.position = new Vector2(-30f, 30f);
        });

        Assert.Equal(new UiRect(1080, 30, 170, 72), fire.GetScreenRect());

        ui.Engine.Screen.Width = 2560;
        ui.Engine.Screen.Height = 1440;

        // The scale is now 2, which doubles size and offset: the right edge is at 2560 - 60 = 2500
        // and the left one at 2500 - 340 = 2160.
        Assert.Equal(new UiRect(2160, 60, 340, 144), fire.GetScreenRect());
    }

    [Fact]
    public void Child_elements_are_placed_inside_their_parent()
    {
        using var ui = new UiTestScene();
        var panel = ui.Add<UiPanel>(new Vector2(200, 200), new Vector2(200, 100));
        var label = panel.gameObject.CreateChild("Label").AddComponent<TextLabel>();
        label.fillParent = true;
        label.inset = 10f;

        // The panel is centred on (200, 200), so it starts at (100, 150). An inset of 10 on each
        // side moves the corner to (110, 160) and takes 20 off the width and the height.
        Assert.Equal(new UiRect(110, 160, 180, 80), label.GetCanvasRect());
    }

    [Fact]
    public void Widgets_and_colliders_tagged_Ui_block_look_drags_but_labels_and_empty_space_do_not()
    {
        using var ui = new UiTestScene();
        ui.Add<Button>(new Vector2(1100, 80), new Vector2(160, 60));
        ui.Add<TextLabel>(new Vector2(640, 650), new Vector2(400, 60), l => l.text = "Time 12.00");
        // A collider has a place in the world and not on the canvas, so a camera is needed to
        // relate it to a screen point.
        var cameraObject = ui.CanvasObject.scene.CreateObject("Main Camera");
        cameraObject.tag = "MainCamera";
        cameraObject.AddComponent<Camera>();
        var sign = ui.CanvasObject.scene.CreateObject("Sign");
        sign.tag = UiSystem.UiTag;
        sign.transform.position = new Vector3(0, 0, 10);
        sign.AddComponent<SphereCollider>().radius = 1f;
        var wall = ui.CanvasObject.scene.CreateObject("Wall");
        wall.transform.position = new Vector3(6, 0, 10);
        wall.AddComponent<SphereCollider>().radius = 1f;

        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(1100, 80)), "over the fire button");
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(640, 360)), "over a collider tagged Ui in the middle of the view");
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(640, 650)), "over a plain label");
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(100, 360)), "over nothing");
        // The wall's screen point is computed through the camera, so the check does hit the
        // collider whatever the field of view. It differs from the sign in lacking the tag.
        var wallPoint = ui.Engine.Scenes.MainCamera!.WorldToScreenPoint(new Vector3(6, 0, 10));
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(wallPoint.X, wallPoint.Y)), "over an untagged collider");
    }

    [Fact]
    public void Higher_sorting_order_wins_the_pointer()
    {
        using var ui = new UiTestScene();
        var front = ui.CanvasObject.scene.CreateObject("Dialog");
        var dialogCanvas = front.AddComponent<Canvas>();
        dialogCanvas.sortingOrder = 5;
        var dialogButton = front.CreateChild("OK").AddComponent<Button>();
        dialogButton.anchor = Vector2.Zero;
        dialogButton.position = new Vector2(300, 300);
        // Added after the dialog button and at the same point, so a rule by which the latest
        // element wins would pick this one.
        var hudButton = ui.Add<Button>(new Vector2(300, 300), new Vector2(160, 30));

        Assert.Same(dialogButton, ui.Ui.ElementAt(new Vector2(300, 300)));
        Assert.NotSame(hudButton, ui.Ui.ElementAt(new Vector2(300, 300)));
    }
}
