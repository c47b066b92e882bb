/*
 * Checks SeededRandom against pinned numbers and against the promises its callers rely on. The
 * pinned tests fail if the seeding, the generator step or the scaling of raw bits to a range
 * changes. The others sample many draws to see which range ends come out and how points spread in
 * the unit ball. Draws advance the generator, so the order of calls within a test decides its
 * numbers.
 */
using System.Numerics;
using Game.Field;

namespace Game.Field.Tests;

public class SeededRandomTests
{
    [Fact]
    public void Matches_the_published_xorshift128_sequence()
    {
        var random = new SeededRandom(123456789u, 362436069u, 521288629u, 88675123u);
        var drawn = new[] { random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt() };
        Assert.Equal(new uint[] { 3701687786u, 458299110u, 2500872618u, 3633119408u, 516391518u }, drawn);
    }

    [Fact]
    public void A_fixed_seed_gives_the_pinned_first_draws()
    {
        var random = new SeededRandom(42);
        var raw = new[] { random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt() };
        Assert.Equal(new uint[] { 4076870683u, 2922739962u, 1700172395u, 2620808347u, 1864723394u }, raw);

        // Seeding again rewinds to the raw draws pinned above, so the counts follow from them:
        // 4076870683 is about 0.949 of 2^32, and 10 + 9.49 is cut down to 19. Taking a remainder
        // by 10 would give 13.
        random.InitState(42);
        var counts = Enumerable.Range(0, 8).Select(_ => random.Range(10, 20)).ToArray();
        Assert.Equal(new[] { 19, 16, 13, 16, 14, 14, 17, 15 }, counts);

        random.InitState(2024);
        Assert.Equal(0.09793705f, random.value, 6);
        Assert.Equal(0.68789345f, random.value, 6);
        Assert.Equal(0.96385837f, random.value, 6);
    }

    [Fact]
    public void Seeding_again_replays_the_same_field_of_draws()
    {
        var first = Draws(new SeededRandom(977));
        var random = new SeededRandom(5);
        // Moves the state on, so the replay below holds only if setting Seed discards what was
        // drawn before.
        random.Range(0, 100);
        random.Seed = 977;
        Assert.Equal(first, Draws(random));
        Assert.Equal(977, random.Seed);

        static List<float> Draws(SeededRandom random) =>
            [random.Range(10, 20), random.insideUnitSphere.X, random.Range(2f, 10f), random.value, random.Range(-4, 4)];
    }

    /// <summary>
    /// With x = 0 the first output is w ^ (w &gt;&gt; 19): 0 stays 0, and 0xFFFFE000 ^ 0x1FFF is
    /// 0xFFFFFFFF. The ones in y and z keep the state from being all zero.
    /// </summary>
    [Theory]
    [InlineData(0u, 1u, 1u, 0u, 10, 2f)]                // the smallest raw output
    [InlineData(0u, 1u, 1u, 0xFFFFE000u, 19, 10f)]      // the largest raw output
    public void Range_ends_are_as_promised(uint x, uint y, uint z, uint w, int expectedInt, float expectedFloat)
    {
        Assert.Equal(expectedInt, new SeededRandom(x, y, z, w).Range(10, 20));
        Assert.Equal(expectedFloat, new SeededRandom(x, y, z, w).Range(2f, 10f));
    }

    [Fact]
    public void Integer_draws_include_the_lower_end_and_never_reach_the_upper_end()
    {
        var random = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++) seen.Add(random.Range(2, 5));
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, seen);
        // An empty or reversed range gives back its first argument.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 3));
        // The width of this range, 2^32 - 1, does not fit in an int.
        for (var i = 0; i < 1000; i++) Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Value_draws_reach_both_ends_of_the_unit_range()
    {
        Assert.Equal(0f, SeededRandom.UnitFromBits(0u));
        Assert.Equal(1f, SeededRandom.UnitFromBits(uint.MaxValue));
        var random = new SeededRandom(99);
        for (var i = 0; i < 10000; i++) Assert.InRange(random.Range(-2f, 2f), -2f, 2f);
    }

    [Fact]
    public void Points_in_the_unit_ball_fill_it_evenly()
    {
        var random = new SeededRandom(11);
        const int draws = 20000;
        var inner = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < draws; i++)
        {
            var point = random.insideUnitSphere;
            Assert.True(point.Length() <= 1f, $"a point in the unit ball lies outside it: {point}");
            // A radius drawn evenly from 0 to 1 would put half the points in here.
            if (point.Length() <= 0.5f) inner++;
            sum += point;
        }
        // The inner half-radius ball holds an eighth of the volume.
        Assert.InRange(inner / (double)draws, 0.11, 0.14);
        Assert.True((sum / draws).Length() < 0.03f, "points in the ball lean to one side");
    }
}
