/*
 * Checks the points that LoadingPaths generates for the loading indicator's drop, rise and hover.
 * As the paths depend on a random generator, the exact tests replay the same seed and draw in the
 * same order. A last test samples many hovers to check the spread of their widths.
 */
using System.Numerics;
using Game.Platform.Randomness;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class LoadingPathsTests
{
    private static readonly Vector3 Start = new(0f, 9f, 6f);

    [Theory]
    [InlineData(true, 4)]
    [InlineData(true, 40)]
    [InlineData(false, 4)]
    [InlineData(false, 40)]
    public void Drop_and_rise_travel_four_and_a_half_units_in_steps_of_one_and_a_half(bool drop, int seed)
    {
        var path = drop ? LoadingPaths.DropIn(new EngineRandom(seed), Start) : LoadingPaths.RiseOut(new EngineRandom(seed), Start);
        // Drop and rise share the same draws and differ only in the sign of y.
        var direction = drop ? -1f : 1f;

        var replay = new EngineRandom(seed);
        Assert.Equal(4, path.Length);
        Assert.Equal(Start, path[0]);
        for (var k = 1; k <= 2; k++)
        {
            var dx = replay.Range(-2f, 2f);
            var dz = replay.Range(-2f, 2f);
            Assert.Equal(Start + new Vector3(dx, direction * 1.5f * k, dz), path[k]);
        }
        // The third step of 1.5 completes the 4.5 units without sideways jitter, so the indicator
        // ends straight below or above its start.
        Assert.Equal(Start + new Vector3(0f, direction * 4.5f, 0f), path[3]);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(80)]
    public void Hover_path_is_the_button_sway_with_a_width_drawn_between_half_and_two(int seed)
    {
        var path = LoadingPaths.Idle(new EngineRandom(seed), Start);

        var replay = new EngineRandom(seed);
        var steps = replay.Range(2, 4);
        // The width is drawn every time here, between the step count and the jitter, as no length
        // is passed in.
        var width = replay.Range(0.5f, 2f);
        var jitter = replay.Range(0.2f, 0.5f);
        var side = replay.value < 0.5f ? -1f : 1f;
        var expected = new List<Vector3> { Start };
        for (var k = 1; k <= steps; k++)
        {
            var dy = replay.Range(-jitter, jitter);
            var dz = replay.Range(-jitter, jitter);
            expected.Add(Start + new Vector3(side * width * k / steps, dy, dz));
        }
        expected.Add(Start);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void Hover_widths_cover_half_to_two_units()
    {
        var random = new EngineRandom(2);
        var widths = Enumerable.Range(0, 300).Select(_ =>
        {
            var path = LoadingPaths.Idle(random, Start);
            // The second-last point is the outermost one, because the last returns to the start.
            return MathF.Abs(path[^2].X - Start.X);
        }).ToList();
        Assert.All(widths, w => Assert.InRange(w, 0.5f - 1e-5f, 2f + 1e-5f));
        // Staying within the range is not enough: a constant width would pass the check above, so
        // both ends must be approached.
        Assert.True(widths.Min() < 0.7f && widths.Max() > 1.8f, $"hover widths should spread over 0.5 to 2, got {widths.Min()} to {widths.Max()}");
    }
}
