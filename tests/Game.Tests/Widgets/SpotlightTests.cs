/*
 * Checks the sweeps of a Spotlight: each has a turn speed, an aim point and a beam colour drawn
 * from the engine's random generator. Place builds a cone with the component and hands it the
 * rig's game data, from which the palette comes. The tests then step frames and either replay the
 * seeded draws or watch AimPoint, whose change marks the start of the next sweep.
 */
using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Randomness;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class SpotlightTests
{
    private static readonly Vector3 Position = new(4f, 0.5f, 12f);

    private static Spotlight Place(WidgetRig rig)
    {
        Spotlight? spotlight = null;
        rig.Load(scene =>
        {
            var body = scene.CreateObject("Spotlight");
            body.transform.position = Position;
            body.AddComponent<MeshRenderer>().Set(Mesh.Cone);
            spotlight = body.AddComponent<Spotlight>();
            spotlight.gameData = rig.GameData;
        });
        return spotlight!;
    }

    [Fact]
    public void The_first_sweep_draws_speed_point_and_colour_in_that_order()
    {
        var palette = new List<Color> { new(1f, 0f, 0.5f, 1f), new(0f, 1f, 1f, 1f), new(1f, 1f, 0f, 1f) };
        using var rig = new WidgetRig(new ColorScheme { colorScheme = palette });
        var spotlight = Place(rig);
        rig.Step();

        // A second generator with the same seed repeats the engine's draws only if they are made
        // in the same order, so a draw added or moved before these three breaks the comparison.
        var replay = new EngineRandom(WidgetRig.Seed);
        var speed = replay.Range(10f, 20f);
        var offset = replay.insideUnitSphere;
        var colour = replay.Range(0, palette.Count);
        Assert.Equal(speed, spotlight.TurnSpeed);
        Assert.Equal(offset * 10f + Position + new Vector3(0f, 10f, 0f), spotlight.AimPoint);
        Assert.Equal(palette[colour] with { a = 0.3f }, spotlight.Material!.color);
        Assert.Same(spotlight.GetComponent<MeshRenderer>()!.material, spotlight.Material);
    }

    [Fact]
    public void Each_sweep_turns_onto_its_point_at_its_speed_and_then_starts_the_next()
    {
        using var rig = new WidgetRig();
        var spotlight = Place(rig);
        rig.Step();

        for (var sweep = 0; sweep < 5; sweep++)
        {
            var aim = spotlight.AimPoint;
            var speed = spotlight.TurnSpeed;
            Assert.InRange(speed, 10f, 20f);
            Assert.True(Vector3.Distance(aim, Position + new Vector3(0f, 10f, 0f)) <= 10f + 1e-4f,
                $"the aim point {aim} should lie within 10 of the spot 10 above the spotlight");
            var towardsAim = Vector3.Normalize(aim - spotlight.transform.position);
            var facingAim = EulerAngles.LookRotation(aim - spotlight.transform.position);
            // A quaternion and its negation are the same rotation, hence the absolute value; the
            // cap at 1 keeps rounding from making Acos return NaN.
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(spotlight.transform.rotation, facingAim)));
            var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
            // A 90 degree turn at 15 degrees a second takes 6 s, or 300 frames.
            var frames = (int)MathF.Ceiling(angle / speed / WidgetRig.Frame);

            var taken = 0;
            // The five spare frames end the loop if a sweep never finishes.
            while (spotlight.AimPoint == aim && taken < frames + 5)
            {
                rig.Step();
                taken++;
            }
            Assert.InRange(taken, frames, frames + 1);
            // AimPoint already belongs to the next sweep here, so the direction saved before the
            // loop is used.
            Assert.True(Vector3.Dot(spotlight.transform.forward, towardsAim) > 0.99999f,
                $"sweep {sweep} should end facing its aim point");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.75f)]
    public void The_beam_is_always_three_tenths_opaque(float schemeAlpha)
    {
        var palette = new List<Color> { new(1f, 0f, 0f, schemeAlpha), new(0f, 0f, 1f, schemeAlpha) };
        using var rig = new WidgetRig(new ColorScheme { colorScheme = palette });
        var spotlight = Place(rig);
        var colours = new HashSet<Color>();
        rig.Step();
        // Even a half turn at the slowest speed takes 18 s, so 60 s holds at least three sweeps,
        // and the fixed seed makes the colours drawn repeatable.
        for (var i = 0; i < 60 * 50; i++)
        {
            rig.Step();
            Assert.Equal(0.3f, spotlight.Material!.color.a);
            colours.Add(spotlight.Material.color);
        }
        Assert.Equal(palette.Select(c => c with { a = 0.3f }).ToHashSet(), colours);
    }
}
