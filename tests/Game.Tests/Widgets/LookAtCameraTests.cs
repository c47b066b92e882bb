/*
 * Drives one LookAtCamera sign through the headless rig and checks after each frame that it is
 * mirrored on x and that its forward axis points at the camera.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class LookAtCameraTests
{
    [Fact]
    public void A_sign_stays_mirrored_and_keeps_facing_the_camera_as_it_moves()
    {
        using var rig = new WidgetRig();
        LookAtCamera? sign = null;
        Camera? camera = null;
        rig.Load(scene =>
        {
            camera = WidgetRig.PlaceCamera(scene, new Vector3(0f, 1f, 0f));
            var body = scene.CreateObject("Sign");
            body.transform.position = new Vector3(3f, 2f, 10f);
            sign = body.AddComponent<LookAtCamera>();
        });

        for (var frame = 0; frame < 200; frame++)
        {
            var angle = frame * 0.05f;
            // This makes about 1.6 rounds of a 6 by 4 ellipse while climbing from 1 to 2.99, so
            // the camera views the sign, at height 2, from below and from above.
            camera!.transform.position = new Vector3(6f * MathF.Sin(angle), 1f + frame * 0.01f, -4f * MathF.Cos(angle));
            rig.Step();
            Assert.Equal(new Vector3(-1f, 1f, 1f), sign!.transform.localScale);
            var towardsCamera = Vector3.Normalize(camera.transform.position - sign.transform.position);
            Assert.True(Vector3.Dot(sign.transform.forward, towardsCamera) > 0.9999f,
                $"frame {frame}: the sign's forward {sign.transform.forward} should point at the camera ({towardsCamera})");
        }
    }
}
