/*
 * Checks that the engine's random numbers follow from the seed option alone.
 */
namespace Game.Platform.Tests.Randomness;

public class EngineRandomTests
{
    [Fact]
    public void Two_engines_with_the_same_seed_draw_the_same_numbers()
    {
        using var a = new TestEngine(seed: 31337);
        using var b = new TestEngine(seed: 31337);
        for (var i = 0; i < 50; i++)
            Assert.Equal(a.Engine.Random.Range(0, 1000000), b.Engine.Random.Range(0, 1000000));
    }

    [Fact]
    public void The_engine_generator_is_seeded_from_the_options()
    {
        using var test = new TestEngine(seed: 42);
        Assert.Equal(42, test.Engine.Random.Seed);
        // Pins the first draw for seed 42, so a changed algorithm fails here even if two engines
        // still agree with each other.
        Assert.Equal(4076870683u, test.Engine.Random.NextUInt());
    }
}
