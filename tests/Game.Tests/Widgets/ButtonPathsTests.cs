/*
 * Checks the points that ButtonPaths generates for a button's idle sway, its flight away and its
 * flight back. The exact tests run a second generator with the same seed and repeat the draws in
 * the same order, so adding, dropping or swapping a draw in ButtonPaths breaks them. The remaining
 * tests check ranges and shapes over many random paths. No engine or scene is needed, since the
 * paths are plain arrays of points.
 */
using System.Numerics;
using Game.Platform.Randomness;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class ButtonPathsTests
{
    private static readonly Vector3 Start = new(1.5f, 2f, 8f);

    /// <summary>
    /// The lengths lie on both sides of the 0.01 threshold: 0 and 0.005 get a random width, while
    /// 0.01 itself is already used as given.
    /// </summary>
    [Theory]
    [InlineData(11, 0f)]
    [InlineData(12, 0.005f)]
    [InlineData(13, 0.01f)]
    [InlineData(14, 0.75f)]
    [InlineData(15, 3f)]
    public void Idle_path_draws_steps_width_jitter_side_then_each_step_in_turn(int seed, float idleLength)
    {
        var path = ButtonPaths.Idle(new EngineRandom(seed), Start, idleLength);

        var replay = new EngineRandom(seed);
        var steps = replay.Range(2, 4);
        // The width is drawn only for a tiny length. Drawing it in the other case too would shift
        // every later value of the stream.
        var width = idleLength < 0.01f ? replay.Range(0.5f, 1f) : idleLength;
        var jitter = replay.Range(0.2f, 0.5f);
        var side = replay.value < 0.5f ? -1f : 1f;
        var expected = new List<Vector3> { Start };
        for (var k = 1; k <= steps; k++)
        {
            var dy = replay.Range(-jitter, jitter);
            var dz = replay.Range(-jitter, jitter);
            // Offsets grow evenly to the full width: with width 0.75 and 3 steps they are 0.25,
            // 0.5 and 0.75, to the left or right by side.
            expected.Add(Start + new Vector3(side * width * k / steps, dy, dz));
        }
        expected.Add(Start);

        Assert.Equal(expected, path);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.009f)]
    public void A_tiny_idle_length_sways_a_fresh_width_between_half_and_one_unit(float idleLength)
    {
        var widths = new HashSet<float>();
        var random = new EngineRandom(7);
        for (var i = 0; i < 200; i++)
        {
            var width = SwayWidth(ButtonPaths.Idle(random, Start, idleLength));
            // The small tolerance covers the rounding from adding the offset to Start.X and taking
            // it off again.
            Assert.InRange(width, 0.5f - 1e-5f, 1f + 1e-5f);
            widths.Add(MathF.Round(width, 4));
        }
        // A width drawn once and reused would give a single entry, so the set tells fresh draws
        // from a cached one.
        Assert.True(widths.Count > 50, $"every idle path should draw its own width, but only {widths.Count} widths came up");
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.4f)]
    [InlineData(2.5f)]
    public void An_idle_length_of_a_hundredth_or_more_is_the_sway_width(float idleLength)
    {
        var random = new EngineRandom(21);
        for (var i = 0; i < 50; i++)
            Assert.Equal(idleLength, SwayWidth(ButtonPaths.Idle(random, Start, idleLength)), 4);
    }

    [Fact]
    public void Idle_path_sways_out_to_one_side_in_even_steps_and_comes_back()
    {
        var random = new EngineRandom(3);
        var stepCounts = new HashSet<int>();
        var sides = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            var path = ButtonPaths.Idle(random, Start, 0.8f);
            // The start point opens and closes the path, so two points are not steps.
            var steps = path.Length - 2;
            stepCounts.Add(steps);
            Assert.Equal(Start, path[0]);
            Assert.Equal(Start, path[^1]);
            var side = MathF.Sign(path[1].X - Start.X);
            sides.Add(side);
            for (var k = 1; k <= steps; k++)
            {
                // For two steps the offsets are 0.4 and 0.8. The sign taken from the first step
                // must hold for the rest, so a path can't cross to the other side.
                Assert.Equal(side * 0.8f * k / steps, path[k].X - Start.X, 4);
                Assert.InRange(MathF.Abs(path[k].Y - Start.Y), 0f, 0.5f + 1e-5f);
                Assert.InRange(MathF.Abs(path[k].Z - Start.Z), 0f, 0.5f + 1e-5f);
            }
        }
        Assert.Equal(new HashSet<int> { 2, 3 }, stepCounts);
        Assert.Equal(new HashSet<float> { -1f, 1f }, sides);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    public void Dispersal_flies_175_sixths_along_z_in_seven_steps_wobbling_on_the_way(int seed)
    {
        var path = ButtonPaths.Dispersal(new EngineRandom(seed), Start);

        var replay = new EngineRandom(seed);
        Assert.Equal(8, path.Length);
        Assert.Equal(Start, path[0]);
        for (var k = 1; k <= 6; k++)
        {
            var dx = replay.Range(-2f, 2f);
            var dy = replay.Range(-2f, 2f);
            Assert.Equal(Start + new Vector3(dx, dy, k * 4.1666665f), path[k]);
        }
        // The seventh point is one more step of 25/6 along z, 175/6 in all, and carries no wobble,
        // so the end is the same for any seed.
        Assert.Equal(Start + new Vector3(0f, 0f, 29.166666f), path[7]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(77)]
    public void Return_comes_from_25_behind_home_in_seven_steps_and_ends_exactly_at_home(int seed)
    {
        var home = new Vector3(-3f, 1f, 6f);
        var from = home + new Vector3(0f, 0f, 25f);
        var path = ButtonPaths.Return(new EngineRandom(seed), from, home);

        var replay = new EngineRandom(seed);
        Assert.Equal(8, path.Length);
        Assert.Equal(from, path[0]);
        for (var k = 1; k <= 6; k++)
        {
            var dx = replay.Range(-2f, 2f);
            var dy = replay.Range(-2f, 2f);
            // Six steps of 25/6 make up the whole 25, so point 6 is already at home's depth and
            // off only by its wobble. The last point then removes that wobble.
            Assert.Equal(from + new Vector3(dx, dy, -k * 4.1666665f), path[k]);
        }
        Assert.Equal(home, path[7]);
    }

    [Fact]
    public void Flight_steps_are_the_single_precision_sixths_of_25_and_175()
    {
        // Exact float comparison is intended: the paths above are compared point for point, so a
        // constant off by one bit could fail them.
        Assert.Equal(25f / 6f, ButtonPaths.FlightStep);
        Assert.Equal(175f / 6f, ButtonPaths.DispersalDepth);
    }

    private static float SwayWidth(Vector3[] path)
    {
        // The point before the closing return to the start is the furthest out, so its x offset is
        // the full width.
        var steps = path.Length - 2;
        return MathF.Abs(path[steps].X - path[0].X);
    }
}
