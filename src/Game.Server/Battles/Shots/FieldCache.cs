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

    private readonly MemoryCache cache = new(new MemoryCacheOptions { SizeLimit = Fields });

    public TargetField For(int seed) =>
        cache.GetOrCreate(seed, entry =>
        {
            entry.Size = 1;
            entry.SlidingExpiration = TimeSpan.FromMinutes(30);
            return TargetField.FromSeed(seed);
        })!;

    public void Dispose() => cache.Dispose();
}
