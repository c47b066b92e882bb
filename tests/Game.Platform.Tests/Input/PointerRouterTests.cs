/*
 * Verifies which component hears a press or release when the pointer acts on colliders in a scene.
 * Menu builds a camera and two buttons; its Pointer method turns a world position into a screen
 * point, feeds it to the input and steps one frame, during which the engine calls the PressCounter
 * on the button hit. Tests compare (downs, ups) pairs. The rule they pin is that a release reaches
 * a button when the press began on it, the pointer is still over it and it is still active.
 */
using System.Numerics;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Platform.Tests.Input;

public class PointerRouterTests
{
    private sealed class PressCounter : Component
    {
        public int downs;
        public int ups;
        protected internal override void OnPointerDown() => downs++;
        protected internal override void OnPointerUp() => ups++;
    }

    /// <summary>A camera at the origin looking along +z, a button ahead in the middle and one to the right.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly TestEngine Test = new();
        public PressCounter Middle = null!, Right = null!;
        public GameObject MiddleObject = null!;

        /// <summary>
        /// The builder is registered before LoadScene asks for the same number, 2. It fills Middle,
        /// Right and MiddleObject, so it must have run before the constructor returns; some tests
        /// use the camera and buttons without stepping first.
        /// </summary>
        public Menu()
        {
            Test.Engine.Scenes.Register(2, scene =>
            {
                scene.CreateObject("Main Camera").AddComponent<Camera>();
                MiddleObject = Button(scene, "Play", new Vector3(0, 0, 10), out Middle);
                Button(scene, "Practice", new Vector3(6, 0, 10), out Right);
            });
            Test.Engine.Scenes.LoadScene(2);
        }

        private static GameObject Button(Scene scene, string name, Vector3 position, out PressCounter counter)
        {
            var button = scene.CreateObject(name);
            button.transform.position = position;
            // With a size of 2, each box reaches 1 unit either side of its centre: the middle
            // button spans x from -1 to 1 and the right one from 5 to 7, leaving a gap between
            // them.
            button.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
            counter = button.AddComponent<PressCounter>();
            return button;
        }

        /// <summary>
        /// Deriving the point from the live camera keeps the tests independent of the screen size.
        /// The depth in Z is dropped.
        /// </summary>
        public Vector2 ScreenPointOf(Vector3 world)
        {
            var point = Test.Engine.Scenes.MainCamera!.WorldToScreenPoint(world);
            return new Vector2(point.X, point.Y);
        }

        /// <summary>
        /// One call is one frame, so a held drag needs one call for each position.
        /// </summary>
        public void Pointer(bool down, Vector3 over)
        {
            Test.Engine.Input.SetPointer(down, ScreenPointOf(over));
            Test.Engine.Step(0.016f);
        }

        public void Dispose() => Test.Dispose();
    }

    private static readonly Vector3 OverMiddle = new(0, 0, 10);
    private static readonly Vector3 OverRight = new(6, 0, 10);
    /// <summary>
    /// At y = 8 this lies well above the boxes, whose tops are at y = 1.
    /// </summary>
    private static readonly Vector3 OverNothing = new(0, 8, 10);

    [Fact]
    public void Press_and_release_over_the_same_collider_call_down_then_up()
    {
        using var menu = new Menu();
        menu.Pointer(true, OverMiddle);
        Assert.Equal((1, 0), (menu.Middle.downs, menu.Middle.ups));
        // Half a unit sideways is still within the box's reach of 1, so this counts as holding the
        // same button and must not add a second press.
        menu.Pointer(true, OverMiddle + new Vector3(0.5f, 0, 0));
        menu.Pointer(false, OverMiddle);
        Assert.Equal((1, 1), (menu.Middle.downs, menu.Middle.ups));
        Assert.Equal((0, 0), (menu.Right.downs, menu.Right.ups));
    }

    [Theory]
    [InlineData("dragged off onto another button")]
    [InlineData("dragged off into empty space")]
    public void A_release_away_from_the_pressed_collider_calls_no_release(string how)
    {
        using var menu = new Menu();
        menu.Pointer(true, OverMiddle);
        // The row's wording chooses the release point: "another" selects the right button,
        // anything else the empty space.
        var releaseAt = how.Contains("another") ? OverRight : OverNothing;
        menu.Pointer(true, releaseAt);
        menu.Pointer(false, releaseAt);
        Assert.Equal(0, menu.Middle.ups);
        Assert.Equal((0, 0), (menu.Right.downs, menu.Right.ups));
    }

    [Fact]
    public void A_press_that_began_on_nothing_releases_nothing_even_over_a_button()
    {
        using var menu = new Menu();
        menu.Pointer(true, OverNothing);
        // Sliding onto the button while already held is not a press, so even the down count stays
        // at 0.
        menu.Pointer(true, OverMiddle);
        menu.Pointer(false, OverMiddle);
        Assert.Equal((0, 0), (menu.Middle.downs, menu.Middle.ups));
    }

    [Fact]
    public void A_button_hidden_while_held_gets_no_release()
    {
        using var menu = new Menu();
        menu.Pointer(true, OverMiddle);
        // Hidden between press and release, the button is inactive when the release frame runs, so
        // the pair stays at (1, 0).
        menu.MiddleObject.SetActive(false);
        menu.Pointer(false, OverMiddle);
        menu.MiddleObject.SetActive(true);
        Assert.Equal((1, 0), (menu.Middle.downs, menu.Middle.ups));
    }

    [Fact]
    public void A_quick_click_between_frames_still_presses_and_releases()
    {
        using var menu = new Menu();
        var point = menu.ScreenPointOf(OverMiddle);
        // Press and release are both queued before a step. Two steps are then needed: the first
        // delivers the press, the second the release.
        menu.Test.Engine.Input.SetPointer(true, point);
        menu.Test.Engine.Input.SetPointer(false, point);
        menu.Test.Engine.Step(0.016f);
        menu.Test.Engine.Step(0.016f);
        Assert.Equal((1, 1), (menu.Middle.downs, menu.Middle.ups));
    }

    [Fact]
    public void The_look_control_can_ask_whether_a_point_is_on_a_ui_collider()
    {
        using var menu = new Menu();
        // Only the middle button gets the tag. The right button's false therefore comes from its
        // tag, as the raycast below proves its collider is hit, while empty space is false for
        // lack of a hit.
        menu.MiddleObject.tag = "Ui";
        var pointer = menu.Test.Engine.Pointer;
        Assert.True(pointer.IsOverTaggedCollider(menu.ScreenPointOf(OverMiddle), "Ui"));
        Assert.False(pointer.IsOverTaggedCollider(menu.ScreenPointOf(OverRight), "Ui"));
        Assert.False(pointer.IsOverTaggedCollider(menu.ScreenPointOf(OverNothing), "Ui"));
        Assert.True(pointer.RaycastScreenPoint(menu.ScreenPointOf(OverRight), out var hit));
        Assert.Equal("Practice", hit.gameObject.name);
    }
}
