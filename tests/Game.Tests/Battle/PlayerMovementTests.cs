/*
 * Checks how finger drags turn the avatar's view. Each test loads an avatar through
 * PlayerTests.LoadAvatar, feeds touches to the engine's input frame by frame, and compares the
 * resulting yaw and pitch with the drag length times the sensitivity. Drags that begin on a
 * control, drags with two fingers and drags by an inactive player must leave the view at zero.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform.Input;
using Game.Platform.Physics;

namespace Game.Tests.Battle;

public sealed class PlayerMovementTests
{
    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    /// <summary>
    /// Yaw is dx times the sensitivity and pitch is dy times its negative, because a positive pitch
    /// looks down. In the last row 30 * 0.2 gives yaw 6, and -20 * -0.2 gives pitch 4.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 100f, 0f, 10f, 0f)]
    [InlineData(0.1f, -50f, 0f, -5f, 0f)]
    [InlineData(0.25f, 0f, 40f, 0f, -10f)]
    [InlineData(0.2f, 30f, -20f, 6f, 4f)]
    public void A_one_finger_drag_turns_the_view_by_the_sensitivity_per_pixel(float sensitivity, float dx, float dy, float yaw, float pitch)
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        // Must be stored before the avatar loads; the assertion after the drag confirms that the
        // component picked it up.
        rig.Settings.SetFloat(PlayerMovement.SensitivityKey, sensitivity);
        var avatar = LoadFreeAvatar(rig);

        Drag(rig, new Vector2(dx, dy));

        Assert.Equal(sensitivity, avatar.Movement.sensitivity);
        AssertTurned(avatar, yaw, pitch);
    }

    [Fact]
    public void Dragging_right_turns_the_view_right_and_dragging_up_turns_it_up()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        var avatar = LoadFreeAvatar(rig);

        // At the default 0.1 degrees per pixel this is a 10 degree turn, which makes forward.X
        // about 0.17, clear of the 0.1 limit.
        Drag(rig, new Vector2(100f, 0f));
        Assert.True(avatar.Transform.forward.X > 0.1f, "a drag to the right looks right");

        Drag(rig, new Vector2(0f, 100f));
        Assert.True(avatar.Transform.forward.Y > 0.1f, "a drag upwards looks up");
    }

    [Fact]
    public void Without_a_stored_sensitivity_a_drag_of_100_pixels_turns_10_degrees()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        var avatar = LoadFreeAvatar(rig);

        Drag(rig, new Vector2(100f, 0f));

        AssertTurned(avatar, 10f, 0f);
    }

    [Fact]
    public void A_drag_on_a_control_does_not_turn_the_view()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        Avatar? avatar = null;
        rig.Load(scene =>
        {
            avatar = rig.PlaceAvatar(scene);
            var button = scene.CreateObject("FireButton");
            // The tag is what makes this collider block the drag; the untagged wall in the next
            // test has the same place and size and lets the view turn.
            button.tag = "Ui";
            button.transform.position = new Vector3(0f, 0f, 5f);
            button.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
        });
        rig.Step();

        Drag(rig, new Vector2(100f, 0f));

        AssertTurned(avatar!, 0f, 0f);
    }

    [Fact]
    public void A_drag_over_an_untagged_collider_turns_the_view()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        Avatar? avatar = null;
        rig.Load(scene =>
        {
            avatar = rig.PlaceAvatar(scene);
            var wall = scene.CreateObject("Wall");
            wall.transform.position = new Vector3(0f, 0f, 5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
        });
        rig.Step();

        Drag(rig, new Vector2(100f, 0f));

        AssertTurned(avatar!, 10f, 0f);
    }

    [Fact]
    public void Two_fingers_never_turn_the_view()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        var avatar = LoadFreeAvatar(rig);

        rig.Engine.Input.SetTouches([new TouchPoint(0, ScreenCentre), new TouchPoint(1, ScreenCentre + new Vector2(100f, 0f))]);
        rig.Step();
        // Both fingers move 100 pixels to the right, and the second also 50 up, so following
        // either one would show up as a turn.
        rig.Engine.Input.SetTouches([new TouchPoint(0, ScreenCentre + new Vector2(100f, 0f)), new TouchPoint(1, ScreenCentre + new Vector2(200f, 50f))]);
        rig.Step();

        AssertTurned(avatar, 0f, 0f);
    }

    [Fact]
    public void An_inactive_avatar_does_not_turn()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        // LoadFreeAvatar cannot be used here, as it asserts that the player is active; a shooter
        // stays inactive until the countdown ends.
        var avatar = PlayerTests.LoadAvatar(rig);
        rig.Step();

        Drag(rig, new Vector2(100f, 0f));

        Assert.True(avatar.Player.inactive);
        AssertTurned(avatar, 0f, 0f);
    }

    /// <summary>One finger goes down at the centre and moves by <paramref name="delta"/> in the next frame.</summary>
    private static void Drag(BattleRig rig, Vector2 delta)
    {
        rig.Engine.Input.SetTouches([new TouchPoint(0, ScreenCentre)]);
        // The touch needs a frame of its own at the start point, since the drag is the change in
        // position between two frames.
        rig.Step();
        rig.Engine.Input.SetTouches([new TouchPoint(0, ScreenCentre + delta)]);
        rig.Step();
        rig.Engine.Input.SetTouches([]);
        rig.Step(2);
    }

    private static Avatar LoadFreeAvatar(BattleRig rig)
    {
        var avatar = PlayerTests.LoadAvatar(rig);
        rig.Step();
        Assert.False(avatar.Player.inactive);
        return avatar;
    }

    private static void AssertTurned(Avatar avatar, float yaw, float pitch)
    {
        // Euler angles may come back wrapped, for example 355 for a yaw of -5, so they are
        // compared around the circle and not by plain subtraction.
        var angles = avatar.Transform.eulerAngles;
        Assert.True(AngleNear(angles.Y, yaw) && AngleNear(angles.X, pitch),
            $"expected the view turned to yaw {yaw}, pitch {pitch}; it is at yaw {angles.Y}, pitch {angles.X}");
    }

    private static bool AngleNear(float actual, float expected)
    {
        // The remainder lies between 0 and 360 once its sign is dropped. An actual 359.995 against
        // 0 leaves 359.995, and the shorter way round is 0.005, which passes.
        var difference = MathF.Abs((actual - expected) % 360f);
        return MathF.Min(difference, 360f - difference) < 0.01f;
    }
}
