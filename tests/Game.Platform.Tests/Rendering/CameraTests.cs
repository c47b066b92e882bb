/*
 * Checks how the camera turns the window's aspect ratio into a field of view, and world points
 * into pixels and back. LookingAlongZ loads a scene holding one camera in its default pose; each
 * test then sets the screen size and asks the camera. From 4:3 upwards the vertical field stays at
 * 60 degrees, and narrower windows widen it.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Platform.Tests.Rendering;

public sealed class CameraTests
{
    private static (TestEngine Test, Camera Camera) LookingAlongZ()
    {
        var test = new TestEngine();
        Camera? camera = null;
        // The builder runs inside LoadScene, so the camera is null until that call returns.
        test.Engine.Scenes.Register(0, scene => camera = scene.CreateObject("Main Camera").AddComponent<Camera>());
        test.Engine.Scenes.LoadScene(0);
        return (test, camera!);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    [InlineData(960, 720)]
    public void Wide_windows_keep_the_vertical_field_of_view(int width, int height)
    {
        var (test, camera) = LookingAlongZ();
        using (test)
        {
            test.Engine.Screen.Width = width;
            test.Engine.Screen.Height = height;

            Assert.Equal(60f, camera.FieldOfViewFor(test.Engine.Screen.Aspect), 3);
            // A point on the top edge of a 60 degree view stays on the top edge.
            var top = camera.WorldToScreenPoint(new Vector3(0f, MathF.Tan(MathF.PI / 6f) * 10f, 10f));
            // The top edge maps to Y = height, so screen Y counts upwards.
            Assert.Equal(height, top.Y, 1);
        }
    }

    [Theory]
    [InlineData(720, 720)]
    [InlineData(480, 900)]
    public void A_narrow_window_keeps_what_a_four_by_three_view_shows_at_the_sides(int width, int height)
    {
        var (test, camera) = LookingAlongZ();
        using (test)
        {
            test.Engine.Screen.Width = width;
            test.Engine.Screen.Height = height;
            // The right edge of a 4:3 view with a 60 degree vertical field, 10 units ahead.
            var edge = new Vector3(MathF.Tan(MathF.PI / 6f) * 4f / 3f * 10f, 0f, 10f);

            var screen = camera.WorldToScreenPoint(edge);

            // At 720 by 720 the vertical half-angle must reach atan(0.577 * 4 / 3), a full field
            // of about 75 degrees.
            Assert.True(camera.FieldOfViewFor(test.Engine.Screen.Aspect) > 60f, "A narrow window widens the vertical field.");
            Assert.Equal(width, screen.X, 1);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.Equal(0f, Vector3.Cross(ray.direction, Vector3.Normalize(edge)).Length(), 4);
        }
    }
}
