using System.Numerics;
using Game.Platform.Randomness;

namespace Game.Widgets;

/// <summary>
/// The slow sideways sway of an idle widget: out to one side in two or three even steps, with a
/// small vertical and depth jitter at each step, and back to where it started.
/// </summary>
public static class SwayPath
{
    /// <summary>
    /// Draws, in this order: the step count (2 or 3), the width (by <paramref name="drawWidth"/>),
    /// the jitter amplitude in [0.2, 0.5] and the side; then the y and z jitter of each step.
    /// </summary>
    public static Vector3[] Create(EngineRandom random, Vector3 start, Func<EngineRandom, float> drawWidth)
    {
        var steps = random.Range(2, 4);
        var width = drawWidth(random);
        var jitter = random.Range(0.2f, 0.5f);
        var side = random.value < 0.5f ? -1f : 1f;

        var path = new Vector3[steps + 2];
        path[0] = start;
        for (var k = 1; k <= steps; k++)
        {
            var dy = random.Range(-jitter, jitter);
            var dz = random.Range(-jitter, jitter);
            path[k] = start + new Vector3(side * width * k / steps, dy, dz);
        }
        path[steps + 1] = start;
        return path;
    }
}
