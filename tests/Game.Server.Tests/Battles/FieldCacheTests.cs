/*
 * Checks that forgetting one battle drops its seed and the cached field of that seed, while
 * another battle's seed stays.
 */
using Game.Server.Battles.Shots;

namespace Game.Server.Tests.Battles;

public sealed class FieldCacheTests
{
    [Fact]
    public void A_decided_battles_field_and_seed_are_let_go_and_built_again_when_asked()
    {
        using var cache = new FieldCache();
        var field = cache.For(77);
        cache.RememberSeed(5, 77);
        cache.RememberSeed(6, 78);
        Assert.Same(field, cache.For(77));

        cache.Forget(5, 77);

        Assert.False(cache.TryGetSeed(5, out _));
        Assert.True(cache.TryGetSeed(6, out var other) && other == 78, "another battle's seed stays");
        var rebuilt = cache.For(77);
        // A different instance proves the old field was dropped; equal count and position show the
        // seed yields the same field again.
        Assert.NotSame(field, rebuilt);
        Assert.Equal(field.Count, rebuilt.Count);
        Assert.Equal(field.PositionAt(0, 3.5), rebuilt.PositionAt(0, 3.5));
    }
}
