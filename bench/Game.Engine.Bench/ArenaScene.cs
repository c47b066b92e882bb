/*
 * Fills a scene with moving objects, so that a headless engine has steady tween work to step
 * through. Build places the player first, because the targets start relative to it and the buttons
 * turn towards it. It then starts one tween per target and per button, on a path from TargetPath
 * or IdlePath. The random numbers come from the engine's generator, so for a given seed the order
 * of the draws decides the layout.
 */
using System.Numerics;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Tweens;

namespace Game.Engine.Bench;

/// <summary>
/// A battle-sized scene: 19 targets sweeping their seeded paths back and forth at their speeds,
/// and 10 menu buttons swaying on their idle paths while facing the player.
/// </summary>
internal static class ArenaScene
{
    /// <summary>
    /// The benchmark checks for exactly Targets + Buttons running tweens, 29 here, so a pass of
    /// either loop in Build has to start one.
    /// </summary>
    public const int Targets = 19;
    public const int Buttons = 10;
    private const float FieldSize = 50f;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var random = engine.Random;
        var player = scene.CreateObject("Player");
        player.transform.position = new Vector3(0f, 1f, 0f);
        player.CreateChild("Main Camera").AddComponent<Camera>();

        for (var i = 0; i < Targets; i++)
        {
            // The random offset is taken around (0, 25, 50) plus the player's (0, 1, 0), that is
            // (0, 26, 50).
            var start = new Vector3(0f, FieldSize * 0.5f, FieldSize) + random.insideUnitSphere * FieldSize + player.transform.position;
            var target = scene.CreateObject($"Target {i}");
            target.tag = "Target";
            target.transform.position = start;
            target.AddComponent<SphereCollider>().radius = 1.5f;
            engine.Tweens.MoveAlong(target, TargetPath(random, start), new TweenOptions
            {
                Speed = random.Range(2f, 10f), Ease = Ease.Linear, Loop = LoopMode.PingPong, Orient = Orientation.AlongPath,
            });
        }

        var screen = scene.CreateObject("Menu Screen");
        for (var i = 0; i < Buttons; i++)
        {
            var button = screen.CreateChild($"Button {i}", new Vector3(-9f + 2f * i, 2f, 12f));
            button.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1.5f, 0.2f);
            engine.Tweens.MoveAlong(button, IdlePath(random, button.transform.position), new TweenOptions
            {
                Speed = 0.2f, Ease = Ease.Linear, Loop = LoopMode.PingPong, LookTarget = player.transform,
            });
        }
    }

    private static Vector3[] TargetPath(Game.Platform.Randomness.EngineRandom random, Vector3 start)
    {
        var inner = random.Range(4, 10);
        var width = random.Range(20, 50);
        var jitter = random.Range(2, 5);
        var path = new Vector3[inner + 2];
        // Both ends are the start point, which closes the path; the loop fills indices 1 to inner
        // between them.
        path[0] = path[^1] = start;
        // The cast avoids integer division: width 25 over 4 points gives 6.25, not 6.
        var step = (float)width / inner;
        var side = random.value < 0.5f ? 1f : -1f;
        var half = inner / 2;
        for (var k = 1; k <= inner; k++)
        {
            // The cast on the upper bound selects the float overload of Range; two ints would draw
            // whole numbers.
            var dz = random.Range(-jitter, (float)jitter);
            var dy = random.Range(-jitter, (float)jitter);
            // With inner 5, width 20 and side 1, step is 4 and half is 2, so dx runs 4, -8, -12,
            // -16, -20: out to one side, then across to the other.
            var dx = k < half ? side * step * k : -side * step * k;
            path[k] = new Vector3(start.X + dx, start.Y + dy, start.Z + dz);
        }
        return path;
    }

    private static Vector3[] IdlePath(Game.Platform.Randomness.EngineRandom random, Vector3 start)
    {
        var steps = random.Range(2, 4);
        var length = random.Range(0.5f, 1f);
        var jitter = random.Range(0.2f, 0.5f);
        var side = random.Range(0f, 1f) < 0.5f ? -1f : 1f;
        var path = new Vector3[steps + 2];
        path[0] = path[^1] = start;
        // With 2 steps and length 0.8 the x offsets are 0.4 and 0.8 towards the chosen side,
        // before the last point returns to the start.
        for (var k = 1; k <= steps; k++)
            path[k] = start + new Vector3(side * length * k / steps, random.Range(-jitter, jitter), random.Range(-jitter, jitter));
        return path;
    }
}
