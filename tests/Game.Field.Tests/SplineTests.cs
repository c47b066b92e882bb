/*
 * Checks that a Spline runs through its points in order and that distances along it are true arc
 * lengths, so that something moved by equal distances keeps an even speed. The closed sweep, with
 * its sharp turnarounds, serves as the demanding case. Degenerate input, such as repeated points,
 * gets a test of its own.
 */
using System.Numerics;
using Game.Field;

namespace Game.Field.Tests;

public class SplineTests
{
    // A target's sweep: out to one side, across, out to the other side and back to the spawn point.
    public static readonly Vector3[] Sweep =
    {
        new(0, 25, 50), new(10, 27, 49), new(-20, 24, 52), new(-30, 26, 48), new(-40, 25, 51), new(0, 25, 50),
    };

    [Theory]
    [InlineData(SplineKind.Centripetal)]
    [InlineData(SplineKind.Uniform)]
    public void The_curve_passes_through_every_point_in_order(SplineKind kind)
    {
        var spline = new Spline(Sweep, kind);
        for (var i = 0; i < Sweep.Length - 1; i++)
            Assert.True(Vector3.Distance(Sweep[i], spline.PointAt(i, 0f)) < 1e-4f, $"the curve misses point {i}");
        // Six points make five segments; the loop above checks where each one starts, so the end
        // of the last is reached by distance instead.
        Assert.True(Vector3.Distance(Sweep[^1], spline.PointAtDistance(spline.Length)) < 1e-4f, "the curve misses its last point");

        // Points count only in order, so the last one, which equals the first, is matched only
        // after the other five. Steps of 0.01 are well under the 0.05 tolerance, so the walk
        // cannot jump over a point.
        var reached = 0;
        for (var s = 0f; s <= spline.Length && reached < Sweep.Length; s += 0.01f)
            if (Vector3.Distance(spline.PointAtDistance(s), Sweep[reached]) < 0.05f) reached++;
        Assert.Equal(Sweep.Length, reached);
    }

    [Fact]
    public void Distances_along_the_curve_are_arc_lengths()
    {
        var spline = new Spline(Sweep);
        var chordSum = Sweep.Zip(Sweep.Skip(1), Vector3.Distance).Sum();
        Assert.True(spline.Length >= chordSum, "a curve through the points cannot be shorter than the straight lines between them");
        // The chords add up to about 102, so the limit is about 132.6.
        Assert.True(spline.Length < chordSum * 1.3f, $"the curve ({spline.Length}) overshoots far beyond its points ({chordSum})");

        // Equal steps of distance must cover equal lengths of curve; each step's length is walked
        // in small pieces so that the sharp turnarounds do not shorten it.
        const int steps = 200, pieces = 20;
        var walked = 0f;
        for (var i = 0; i < steps; i++)
        {
            var step = 0f;
            var previous = spline.PointAtDistance(spline.Length * i / steps);
            for (var k = 1; k <= pieces; k++)
            {
                // The cast keeps k / pieces from being an integer division, which would stay 0
                // until the last piece.
                var point = spline.PointAtDistance(spline.Length * (i + (float)k / pieces) / steps);
                step += Vector3.Distance(previous, point);
                previous = point;
            }
            Assert.InRange(step, spline.Length / steps * 0.97f, spline.Length / steps * 1.03f);
            walked += step;
        }
        Assert.Equal(spline.Length, walked, 1);
    }

    [Fact]
    public void Two_points_make_a_straight_line_and_repeated_points_are_merged()
    {
        var line = new Spline(new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10) });
        Assert.Equal(10f, line.Length, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), line.PointAtDistance(4f)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, line.DirectionAtDistance(4f)) < 1e-4f);

        // Merging leaves a single place and no length, so a distance past the end still has to
        // give that point.
        var still = new Spline(new[] { Vector3.One, Vector3.One });
        Assert.Equal(0f, still.Length);
        Assert.Equal(Vector3.One, still.PointAtDistance(3f));
    }
}
