using Game.Field;
using Microsoft.Extensions.Caching.Memory;

namespace Game.Server.Battles.Shots;

/// <summary>
/// The fields of the seeds being played, built once each: building one measures every path, which costs more
/// than judging all the shots of a turn. The cache holds a bounded number and drops the least used.
/// </summary>
internal sealed class FieldCache : IDisposable
{
    public const int Fields = 4096;

    // The fields by seed and the seeds of the battles being judged, both bounded.
    private readonly MemoryCache cache = new(new MemoryCacheOptions { SizeLimit = 4 * Fields });

    public TargetField For(int seed) =>
        cache.GetOrCreate(seed, entry =>
        {
            entry.Size = 1;
            entry.SlidingExpiration = TimeSpan.FromMinutes(30);
            return TargetField.FromSeed(seed);
        })!;

    /// <summary>Remembers the seed of a battle judged once, so its next writes can be judged before their transaction.</summary>
    public void RememberSeed(int battleId, int seed) =>
        cache.Set(("seed", battleId), seed, new MemoryCacheEntryOptions { Size = 1, SlidingExpiration = TimeSpan.FromMinutes(10) });

    public bool TryGetSeed(int battleId, out int seed)
    {
        if (cache.TryGetValue(("seed", battleId), out var known) && known is int value)
        {
            seed = value;
            return true;
        }
        seed = 0;
        return false;
    }

    /// <summary>Drops the field of a battle that needs it no more, and its seed; a later judgement builds it again.</summary>
    public void Forget(int battleId, int seed)
    {
        cache.Remove(seed);
        cache.Remove(("seed", battleId));
    }

    public void Dispose() => cache.Dispose();
}
