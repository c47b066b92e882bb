/*
 * Checks transform, Euler-angle and camera maths against one convention: +z is forward, +y is up,
 * +x is right, and angles are in degrees. The angle tests call EulerAngles directly, while the
 * others build a TestEngine, load a blank scene through EmptyScene and read world values back from
 * objects placed in it. Each of those tests owns its engine and disposes it at the end, so no
 * scene state passes from one case to the next.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Platform.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Bounds the quaternion dot product in the read-back test; positions and directions go through
    /// Near, which has its own looser limit of 1e-3 units.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Registers a builder that adds nothing as scene 0 and then loads it. ActiveScene is read
    /// without stepping a frame, so the tests rely on LoadScene taking effect before it returns.
    /// </summary>
    private static Scene EmptyScene(TestEngine test)
    {
        test.Engine.Scenes.Register(0, _ => { });
        test.Engine.Scenes.LoadScene(0);
        return test.Engine.Scenes.ActiveScene!;
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // positive yaw turns right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // positive pitch looks down
    [InlineData(-45f, 0f, 0f, 0f, 0.70710677f, 0.70710677f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_follow_the_left_handed_y_up_convention(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        // Rotating the unit z axis gives the forward direction: yaw 90 takes (0, 0, 1) to (1, 0,
        // 0), and pitch -45 splits it evenly between up and forward, sin 45 = 0.7071 each.
        var forward = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToRotation(pitch, yaw, roll));
        Near(new Vector3(fx, fy, fz), forward, $"forward of ({pitch}, {yaw}, {roll})");
    }

    [Fact]
    public void Positive_roll_tips_the_right_side_up()
    {
        // A roll of 30 lifts the tip of the right axis to sin 30 = 0.5, so the 0.4 bound tests the
        // sign of the turn with some slack.
        var right = Vector3.Transform(Vector3.UnitX, EulerAngles.ToRotation(0f, 0f, 30f));
        Assert.True(right.Y > 0.4f, $"right axis after a roll of 30: {right}");
    }

    [Theory]
    [InlineData(10f, 20f, 0f)]
    [InlineData(-30f, 300f, 15f)]
    [InlineData(45f, 135f, 270f)]
    public void Euler_angles_read_back_what_was_written(float pitch, float yaw, float roll)
    {
        // The result is turned back into a rotation before comparing, because different angle
        // triples can describe the same orientation; a pitch of -30 and one of 330 are equal.
        var angles = EulerAngles.FromRotation(EulerAngles.ToRotation(pitch, yaw, roll));
        var again = EulerAngles.ToRotation(angles);
        // A quaternion and its negation are the same rotation, hence the absolute value: a dot
        // product near 1 or near -1 both count as a match.
        Assert.True(MathF.Abs(Quaternion.Dot(again, EulerAngles.ToRotation(pitch, yaw, roll))) > 1f - Tolerance,
            $"({pitch}, {yaw}, {roll}) read back as {angles}");
        Assert.InRange(angles.Y, 0f, 360f);
    }

    [Fact]
    public void A_point_on_the_plus_x_side_appears_on_the_right_half_of_the_screen()
    {
        using var test = new TestEngine();
        var scene = EmptyScene(test);
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        // The camera keeps the pose it was created with, which must look along +z from the origin
        // for these expectations to hold.
        var screen = camera.WorldToScreenPoint(new Vector3(5f, 0f, 20f));
        Assert.True(screen.X > test.Engine.Screen.Width / 2f, $"a point at +x is drawn at x = {screen.X}, left of the centre");
        // The opposite direction, from screen to world: 0.9 of the width is right of the centre,
        // and half the height keeps the ray level.
        var ray = camera.ScreenPointToRay(new Vector2(test.Engine.Screen.Width * 0.9f, test.Engine.Screen.Height * 0.5f));
        Assert.True(ray.direction.X > 0f, "a ray through the right of the screen goes to +x");
        Assert.Equal(test.Engine.Screen.Width / 2f, camera.WorldToScreenPoint(new Vector3(0f, 0f, 20f)).X, 2);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 45f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f)]
    public void Look_at_turns_the_forward_axis_onto_the_point(float x, float y, float z, float pitch, float yaw)
    {
        using var test = new TestEngine();
        var gameObject = EmptyScene(test).CreateObject("Spotlight");
        // The object still sits at the origin, so the normalised target is also the expected
        // forward axis. Looking at (-1, 0, 0) must report a yaw of 270, not -90.
        gameObject.transform.LookAt(new Vector3(x, y, z));
        Near(Vector3.Normalize(new Vector3(x, y, z)), gameObject.transform.forward, "forward after LookAt");
        Assert.Equal(pitch, gameObject.transform.eulerAngles.X, 2);
        Assert.Equal(yaw, gameObject.transform.eulerAngles.Y, 2);
        Assert.Equal(0f, gameObject.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void Rotating_around_a_point_moves_and_turns_the_object()
    {
        using var test = new TestEngine();
        var orbiter = EmptyScene(test).CreateObject("Orbiter");
        orbiter.transform.position = new Vector3(11f, 2f, 0f);
        // The offset from the pivot is (1, 2, 0). A quarter turn about y makes it (0, 2, -1), and
        // adding the pivot back gives (10, 2, -1), with the height unchanged.
        orbiter.transform.RotateAround(new Vector3(10f, 0f, 0f), Vector3.UnitY, 90f);
        // A positive turn about world up is clockwise seen from above: +x goes to -z.
        Near(new Vector3(10f, 2f, -1f), orbiter.transform.position, "position after a quarter orbit");
        Assert.Equal(90f, orbiter.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void Children_follow_their_parent_position_rotation_and_scale()
    {
        using var test = new TestEngine();
        var scene = EmptyScene(test);
        var hand = scene.CreateObject("Hand");
        hand.transform.position = new Vector3(10f, 0f, 0f);
        hand.transform.eulerAngles = new Vector3(0f, 90f, 0f);
        hand.transform.localScale = new Vector3(2f, 2f, 2f);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0)
        // and then moved by the hand's position, which gives (12, 0, 0).
        var gun = hand.CreateChild("Gun", new Vector3(0f, 0f, 1f));

        Near(new Vector3(12f, 0f, 0f), gun.transform.position, "the gun one unit in front of a scaled, turned hand");
        Near(Vector3.UnitX, gun.transform.forward, "the gun faces where the hand faces");
        Near(new Vector3(0f, 0f, 1f), hand.transform.InverseTransformPoint(gun.transform.position), "back to local space");

        // With no parent left, the gun's own local values have to take over the hand's position,
        // turn and scale of 2, or it would jump and shrink.
        gun.transform.SetParent(null);
        Near(new Vector3(12f, 0f, 0f), gun.transform.position, "unparenting keeps the world position");
        Near(new Vector3(2f, 2f, 2f), gun.transform.lossyScale, "unparenting keeps the world scale");
    }
}
