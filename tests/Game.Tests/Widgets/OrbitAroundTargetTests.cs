/*
 * Places an orbiter 5 to the side of and 1 above a target, steps the rig, and compares the
 * orbiter's position, distance and facing with values worked out from Centre, Start or the
 * target's current place.
 */
using System.Numerics;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class OrbitAroundTargetTests
{
    private static readonly Vector3 Centre = new(2f, 3f, 20f);
    private static readonly Vector3 Start = Centre + new Vector3(5f, 1f, 0f);

    private static OrbitAroundTarget Place(WidgetRig rig)
    {
        OrbitAroundTarget? orbit = null;
        rig.Load(scene =>
        {
            var target = scene.CreateObject("Planet");
            target.transform.position = Centre;
            var moon = scene.CreateObject("Moon");
            moon.transform.position = Start;
            orbit = moon.AddComponent<OrbitAroundTarget>();
            // Setting this after AddComponent is early enough, because components wake only when
            // the build callback returns.
            orbit.target = target;
        });
        return orbit!;
    }

    [Theory]
    [InlineData(18f, 0f)]
    [InlineData(9f, 180f)]
    [InlineData(4.5f, 90f)]
    public void An_orbiter_turns_twenty_degrees_a_second_about_the_vertical_through_its_target(float seconds, float degrees)
    {
        using var rig = new WidgetRig();
        var orbit = Place(rig);
        rig.Advance(seconds);

        // At 4.5 s the turn is 90 degrees, which carries the offset (5, 1, 0) to (0, 1, -5), so
        // the orbiter is expected at (2, 4, 15). The 18 s row is a full circle, written as 0.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        var expected = Centre + Vector3.Transform(Start - Centre, turn);
        Assert.True(WidgetRig.Near(expected, orbit.transform.position, 0.02f),
            $"after {seconds} s the orbiter should be at {expected}, is at {orbit.transform.position}");
        Assert.Equal(Start.Y, orbit.transform.position.Y, 3);
    }

    [Fact]
    public void An_orbiter_keeps_facing_its_target_and_its_distance()
    {
        using var rig = new WidgetRig();
        var orbit = Place(rig);
        for (var i = 0; i < 300; i++)
        {
            rig.Step();
            var towardsTarget = Vector3.Normalize(Centre - orbit.transform.position);
            Assert.True(Vector3.Dot(orbit.transform.forward, towardsTarget) > 0.9999f, "the orbiter faces its target");
            Assert.Equal((Start - Centre).Length(), (orbit.transform.position - Centre).Length(), 3);
        }
    }

    [Fact]
    public void An_orbiter_follows_a_moving_target()
    {
        using var rig = new WidgetRig();
        var orbit = Place(rig);
        var target = orbit.target!;
        rig.Step();
        // The jump along z swings the direction to the target by roughly 60 degrees, so an orbiter
        // still facing the old place fails the check after one more frame.
        target.transform.position += new Vector3(0f, 0f, 10f);
        rig.Step();
        var towardsTarget = Vector3.Normalize(target.transform.position - orbit.transform.position);
        Assert.True(Vector3.Dot(orbit.transform.forward, towardsTarget) > 0.9999f, "the orbiter turns to where its target now is");
    }
}
