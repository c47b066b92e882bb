using System.Numerics;

namespace Game.Field;

/// <summary>
/// A seeded generator: Marsaglia's xorshift128, so that two devices (and the server) given the same
/// seed draw the same numbers on any machine and runtime. Seeding resets it.
/// </summary>
public class SeededRandom
{
    private const uint SeedMultiplier = 1812433253u;
    private const float UnitSteps = 0xFFFFFF; // 24 bits fit a float exactly, so 0 and 1 are both reachable

    private uint x, y, z, w;

    public SeededRandom(int seed) => InitState(seed);

    /// <summary>A generator in an exact state, for checks against published xorshift128 values.</summary>
    internal SeededRandom(uint x, uint y, uint z, uint w)
    {
        if ((x | y | z | w) == 0) throw new ArgumentException("The xorshift128 state must not be all zero.");
        (this.x, this.y, this.z, this.w) = (x, y, z, w);
    }

    /// <summary>The seed last given to <see cref="InitState"/>; setting it re-seeds.</summary>
    public int Seed
    {
        get => seed;
        set => InitState(value);
    }

    private int seed;

    /// <summary>Re-seeds the generator: the same seed always gives the same sequence.</summary>
    public void InitState(int seed)
    {
        this.seed = seed;
        // Each word follows from the one before through the usual 32-bit LCG step; the +1 keeps the
        // state from ever being all zero.
        x = unchecked((uint)seed);
        y = unchecked(x * SeedMultiplier + 1u);
        z = unchecked(y * SeedMultiplier + 1u);
        w = unchecked(z * SeedMultiplier + 1u);
    }

    /// <summary>The next raw 32-bit output.</summary>
    public uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var width = (ulong)((long)maxExclusive - min);
        var offset = (NextUInt() * width) >> 32;
        return (int)(min + (long)offset);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="maxInclusive"/>, both ends included.</summary>
    public float Range(float min, float maxInclusive)
    {
        var t = value;
        if (t >= 1f) return maxInclusive;
        var result = min + (maxInclusive - min) * t;
        return maxInclusive >= min ? Math.Clamp(result, min, maxInclusive) : Math.Clamp(result, maxInclusive, min);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float value => UnitFromBits(NextUInt());

    /// <summary>A point drawn uniformly inside the ball of radius 1.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var point = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (point.LengthSquared() <= 1f) return point;
            }
        }
    }

    internal static float UnitFromBits(uint bits) => (bits >> 8) / UnitSteps;
}
