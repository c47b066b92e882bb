using System.Numerics;
using Game.Platform.Randomness;

namespace Game.Widgets;

/// <summary>The flights of the loading indicator: dropping into view, rising out of it, and the hover sway.</summary>
public static class LoadingPaths
{
    /// <summary>How far the indicator drops into view, and rises out of it again.</summary>
    public const float TravelHeight = 4.5f;

    private const float StepHeight = 1.5f;
    private const float Wobble = 2f;

    /// <summary>Four points down 4.5 units, wobbling by up to 2 sideways and in depth on the way.</summary>
    public static Vector3[] DropIn(EngineRandom random, Vector3 start) => Vertical(random, start, -1f);

    /// <summary>Four points up 4.5 units, wobbling by up to 2 sideways and in depth on the way.</summary>
    public static Vector3[] RiseOut(EngineRandom random, Vector3 start) => Vertical(random, start, +1f);

    /// <summary>The hover sway, its width always drawn from [0.5, 2].</summary>
    public static Vector3[] Idle(EngineRandom random, Vector3 start) =>
        SwayPath.Create(random, start, r => r.Range(0.5f, 2f));

    private static Vector3[] Vertical(EngineRandom random, Vector3 start, float direction)
    {
        var path = new Vector3[4];
        path[0] = start;
        for (var k = 1; k <= 2; k++)
        {
            var dx = random.Range(-Wobble, Wobble);
            var dz = random.Range(-Wobble, Wobble);
            path[k] = start + new Vector3(dx, direction * StepHeight * k, dz);
        }
        path[3] = start + new Vector3(0f, direction * TravelHeight, 0f);
        return path;
    }
}
