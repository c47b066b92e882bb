/*
 * Checks the projection maths of SceneView without opening a window. World points go through
 * ToClip, and the Ndc helper divides by W so that the results can be compared on the -1 to 1
 * scale. The first tests fix the signs, the depth order and the effect of turning the camera. The
 * last one compares the result with the engine camera's own screen points.
 */
using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Raylib.Tests;

public sealed class SceneViewTests
{
    /// <summary>
    /// Only meaningful for points in front of the camera: a negative W would flip the signs of X
    /// and Y, so the test for points behind reads W from ToClip directly.
    /// </summary>
    private static Vector3 Ndc(SceneView view, Vector3 world)
    {
        var clip = view.ToClip(world);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static SceneView LookingAlongZ() => new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 1000f);

    [Theory]
    [InlineData(3f, 0f, 10f, 1, 0)]
    [InlineData(-3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void The_left_handed_world_shows_the_right_way_round(float x, float y, float z, int expectedSideX, int expectedSideY)
    {
        var ndc = Ndc(LookingAlongZ(), new Vector3(x, y, z));

        // Rounding to four places first turns tiny float errors into zero, so a point on the axis
        // gives sign 0 rather than a stray 1 or -1.
        Assert.Equal(expectedSideX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(expectedSideY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Nearer_points_get_smaller_depth_and_points_behind_fall_out()
    {
        var view = LookingAlongZ();

        Assert.True(Ndc(view, new Vector3(0, 0, 5)).Z < Ndc(view, new Vector3(0, 0, 50)).Z);
        Assert.True(view.ToClip(new Vector3(0, 0, -5)).W < 0f, "A point behind the camera must not be drawn.");
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-35f)]
    public void A_turned_camera_sees_what_is_in_front_of_it_in_the_middle(float yaw)
    {
        var rotation = EulerAngles.ToRotation(new Vector3(10f, yaw, 0f));
        var view = new SceneView(new Vector3(1, 2, 3), rotation, 60f, 1.5f, 0.1f, 500f);
        // The rotation is applied to the forward and right axes, giving a point 20 units straight
        // ahead and another 2 units to its right. The first must land in the centre for any yaw.
        var ahead = new Vector3(1, 2, 3) + Vector3.Transform(Vector3.UnitZ, rotation) * 20f;
        var right = ahead + Vector3.Transform(Vector3.UnitX, rotation) * 2f;

        var centre = Ndc(view, ahead);
        Assert.Equal(0f, centre.X, 4);
        Assert.Equal(0f, centre.Y, 4);
        Assert.True(Ndc(view, right).X > 0.05f, "The camera's right must be the screen's right.");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 900)]
    public void The_view_agrees_with_the_engines_camera_about_screen_points(int width, int height)
    {
        using var engine = new Engine(new EngineOptions { Log = new DiagnosticLog(), Folders = new GameFolders(Path.GetTempPath()) });
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // Assigned inside the scene's build callback, so it is set only once LoadScene has built
        // the scene.
        Rendering.Camera? camera = null;
        engine.Scenes.Register(0, scene =>
        {
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.transform.position = new Vector3(0, 1.6f, -7f);
            cameraObject.transform.eulerAngles = new Vector3(5f, 20f, 0f);
            camera = cameraObject.AddComponent<Rendering.Camera>();
        });
        engine.Scenes.LoadScene(0);
        var world = new Vector3(2.7f, 1.8f, 2f);

        // What the pointer's rays and the screen-point queries use must be what the window draws.
        var expected = camera!.WorldToScreenPoint(world);
        var aspect = engine.Screen.Aspect;
        // The field of view is asked for at this aspect, so the wide and the tall screen are each
        // compared using the angle the camera gives for that shape.
        var view = new SceneView(camera.transform.position, camera.transform.rotation, camera.FieldOfViewFor(aspect), aspect, camera.nearClip, camera.farClip);
        var ndc = Ndc(view, world);

        // Maps -1..1 onto 0..width, so 0 lands on 640 at width 1280. Y is mapped without a flip
        // because screen points count up from the bottom. The match is to one decimal of a pixel.
        Assert.Equal(expected.X, (ndc.X + 1f) / 2f * width, 1);
        Assert.Equal(expected.Y, (ndc.Y + 1f) / 2f * height, 1);
    }
}
