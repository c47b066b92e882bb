/*
 * Checks rendered lighting by reading colours out of one captured frame. Build fills the scene,
 * the capture runs it for a fixed number of frames, and the saved picture is then sampled at world
 * positions that the scene's own camera projects to pixels. Most checks compare one sample with
 * another from the same picture, so they depend on contrast more than on exact shades. The
 * positions are constants shared by Build and the assertions, so moving an object moves its sample
 * with it.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Platform.Raylib.Tests;

/// <summary>
/// A plain scene that isolates what the shader and the effects draw: a white wall lit by a red
/// point light on its left and a blue spot light on its right, a black ball that glows green
/// above it, and a white trail streaking across the dark sky.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LightingTests
{
    /// <summary>
    /// The wall is centred at z = 10 and is 0.2 thick, so z = 9.9 is the face turned to the camera.
    /// The wall samples lie on that face.
    /// </summary>
    private static readonly Vector3 RedLit = new(-6f, -2f, 9.9f);
    /// <summary>
    /// Out of reach of both lights: about 6.1 units from the red one, whose range is 4, and about
    /// 34 degrees off the spot's axis.
    /// </summary>
    private static readonly Vector3 Unlit = new(0f, -2f, 9.9f);
    private static readonly Vector3 SpotAim = new(6f, -2f, 9.9f);
    /// <summary>
    /// 2.6 units below the aim point at a distance of 8.9, which is about 16 degrees off the axis.
    /// That is outside a 20 degree cone measured edge to edge, yet still on the wall, whose lower
    /// edge is at y = -5.
    /// </summary>
    private static readonly Vector3 OutsideCone = new(6f, -4.6f, 9.9f);
    private static readonly Vector3 Glow = new(5f, 3f, 10f);
    private const float GlowRadius = 0.6f;
    private const float TrailY = 3.5f;

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        var view = camera.AddComponent<Camera>();
        view.backgroundColor = Color.Black;

        var wall = scene.CreateObject("Wall");
        wall.transform.position = new Vector3(0f, -2f, 10f);
        wall.transform.localScale = new Vector3(22f, 6f, 0.2f);
        wall.AddComponent<MeshRenderer>().Set(Mesh.Box, Color.White);

        var point = scene.CreateObject("Red Light");
        // Stands 1.3 units in front of the wall, so the brightest spot falls on RedLit itself.
        point.transform.position = RedLit with { Z = 8.6f };
        var red = point.AddComponent<Light>();
        red.color = Color.Red;
        red.intensity = 2f;
        red.range = 4f;

        var spot = scene.CreateObject("Blue Spot");
        spot.transform.position = new Vector3(6f, -2f, 1f);
        spot.transform.LookAt(SpotAim);
        var blue = spot.AddComponent<Light>();
        blue.type = LightType.Spot;
        blue.color = Color.Blue;
        blue.intensity = 2f;
        blue.range = 30f;
        blue.spotAngle = 20f;

        var ball = scene.CreateObject("Glowing Ball");
        ball.transform.position = Glow;
        ball.transform.localScale = new Vector3(GlowRadius * 2f, GlowRadius * 2f, GlowRadius * 2f);
        // With a black base colour the ball reflects next to nothing, so the green that is
        // measured has to come from the emission set below.
        var glow = ball.AddComponent<MeshRenderer>().Set(Mesh.Sphere, Color.Black).material;
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(Material.EmissionColorName, Color.Green);

        var streak = scene.CreateObject("Streak");
        var trail = streak.AddComponent<TrailRenderer>();
        trail.material.color = Color.White;
        trail.time = 1f;
        trail.startWidth = 0.5f;
        streak.AddComponent<SweepRight>();
    }

    /// <summary>Moves right along the sky at 8 units a second, from x = -8.</summary>
    private sealed class SweepRight : Component
    {
        /// <summary>
        /// The position comes from the engine's total time rather than from added steps, so a given
        /// frame time always puts the streak at the same x.
        /// </summary>
        protected override void Update() =>
            transform.position = new Vector3(-8f + 8f * (float)Engine.Time.time, TrailY, 10f);
    }

    [WindowFact]
    public void Point_and_spot_lights_colour_what_they_reach_and_glow_and_trails_show()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = WindowTestScene.ArtifactPath("window-lighting.png");
        using var test = new WindowTestScene(Build);

        // 90 frames of 1/60 s: the streak's head is at x = 4 with a second of trail behind it.
        RaylibWindow.Capture(test.Engine, path, frames: 90, options: new RaylibWindowOptions { Audio = false, Antialiasing = false });

        var shot = Screenshot.Load(path);
        var camera = test.Engine.Scenes.MainCamera!;
        (float R, float G, float B) At(Vector3 world, int dx = 0)
        {
            // Screen points count y up from the bottom while the screenshot's rows count down from
            // the top, hence the flip: y = 0 becomes row Height - 1. The dx shift is in picture
            // pixels, applied after projection.
            var p = camera.WorldToScreenPoint(world);
            return shot.At((int)p.X + dx, shot.Height - 1 - (int)p.Y);
        }

        var unlit = At(Unlit);
        // Red close to blue means neither light tints this spot. The later wall checks use it as
        // their baseline.
        Assert.True(unlit.R < 0.4f && MathF.Abs(unlit.R - unlit.B) < 0.12f, $"Far from both lights the wall shows only the soft ambient light: {unlit}.");
        var red = At(RedLit);
        Assert.True(red.R > 0.8f && red.R > unlit.R + 0.4f && red.G < red.R * 0.5f, $"The red point light should tint the wall in front of it red: {red}.");
        var spot = At(SpotAim);
        Assert.True(spot.B > 0.8f && spot.B > unlit.B + 0.4f && spot.R < spot.B * 0.5f, $"The blue spot light should light the wall where it points: {spot}.");
        var outside = At(OutsideCone);
        Assert.True(outside.B < unlit.B + 0.1f, $"Outside its cone the spot light adds nothing: {outside} (unlit {unlit}).");

        var centre = At(Glow);
        Assert.True(centre.G > 0.8f && centre.R < 0.3f, $"A black ball with green emission should glow green: {centre}.");
        // The ball's radius in pixels, found by projecting its centre and a point on its right
        // edge. The offsets below scale with it: 1.35 radii is just outside the ball, 4 radii is
        // well clear of it.
        var ballPixels = camera.WorldToScreenPoint(Glow + new Vector3(GlowRadius, 0f, 0f)).X - camera.WorldToScreenPoint(Glow).X;
        var halo = At(Glow, (int)(ballPixels * 1.35f));
        var dark = At(Glow, (int)(ballPixels * 4f));
        Assert.True(halo.G > 0.08f && halo.G > dark.G + 0.06f, $"The glow should spill into a halo around the ball: {halo} beside it, {dark} further off.");

        // At 8 units a second, with the head at x = 4, these points were passed about 0.08, 0.5
        // and 0.88 seconds ago, all within the trail's one second.
        var head = At(new Vector3(3.4f, TrailY, 10f));
        var middle = At(new Vector3(0f, TrailY, 10f));
        var tail = At(new Vector3(-3f, TrailY, 10f));
        Assert.True(head.R > 0.6f && head.R > middle.R + 0.15f && middle.R > tail.R + 0.1f,
            $"The trail should fade from its head to its tail: head {head}, middle {middle}, tail {tail}.");
        // Passed 10 / 8 = 1.25 seconds before the captured frame, so longer ago than the trail
        // lasts.
        var gone = At(new Vector3(-6f, TrailY, 10f));
        Assert.True(gone.R < 0.05f, $"Points older than the trail's time are gone: {gone}.");
    }
}
