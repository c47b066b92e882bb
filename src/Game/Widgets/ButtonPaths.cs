using System.Numerics;
using Game.Platform.Randomness;

namespace Game.Widgets;

/// <summary>The three flights of a target button: the idle sway, the dispersal and the return.</summary>
public static class ButtonPaths
{
    /// <summary>Depth of one of the seven steps of a dispersal or a return: 25/6 in single precision.</summary>
    public const float FlightStep = 4.1666665f;
    /// <summary>How far a dispersal carries a button along +z: 175/6 in single precision.</summary>
    public const float DispersalDepth = 29.166666f;
    /// <summary>How far behind its home a returning button starts.</summary>
    public const float ReturnDepth = 25f;
    /// <summary>Below this, an idle length asks for a fresh width in [0.5, 1] for every sway.</summary>
    public const float FixedWidthThreshold = 0.01f;

    private const int FlightPoints = 8;
    private const float Wobble = 2f;

    /// <summary>The sway from <paramref name="start"/>; an <paramref name="idleLength"/> below 0.01 draws the width.</summary>
    public static Vector3[] Idle(EngineRandom random, Vector3 start, float idleLength) =>
        SwayPath.Create(random, start, r => idleLength < FixedWidthThreshold ? r.Range(0.5f, 1f) : idleLength);

    /// <summary>Eight points flying 175/6 units along +z, wobbling by up to 2 sideways and vertically on the way.</summary>
    public static Vector3[] Dispersal(EngineRandom random, Vector3 start)
    {
        var path = new Vector3[FlightPoints];
        path[0] = start;
        for (var k = 1; k <= 6; k++)
        {
            var dx = random.Range(-Wobble, Wobble);
            var dy = random.Range(-Wobble, Wobble);
            path[k] = start + new Vector3(dx, dy, k * FlightStep);
        }
        path[7] = start + new Vector3(0f, 0f, DispersalDepth);
        return path;
    }

    /// <summary>Eight points from <paramref name="start"/> (25 behind home) back to <paramref name="home"/>, wobbling on the way.</summary>
    public static Vector3[] Return(EngineRandom random, Vector3 start, Vector3 home)
    {
        var path = new Vector3[FlightPoints];
        path[0] = start;
        for (var k = 1; k <= 6; k++)
        {
            var dx = random.Range(-Wobble, Wobble);
            var dy = random.Range(-Wobble, Wobble);
            path[k] = start + new Vector3(dx, dy, -k * FlightStep);
        }
        path[7] = home;
        return path;
    }
}
