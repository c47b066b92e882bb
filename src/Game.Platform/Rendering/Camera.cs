using System.Numerics;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Platform.Rendering;

/// <summary>
/// A perspective camera: its object's transform gives the view. Screen points are pixels with the
/// origin at the bottom-left corner of the screen, y upwards.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, for screens at least <see cref="minimumAspect"/> wide.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// On a screen narrower than this (a window dragged tall), the view keeps the width it has at
    /// this aspect and grows in height instead, so what stands at the sides stays in sight.
    /// </summary>
    public float minimumAspect = 4f / 3f;
    public float nearClip = 0.1f;
    public float farClip = 2000f;
    public Color backgroundColor = new(0.02f, 0.02f, 0.05f, 1f);
    /// <summary>How quickly far surfaces fade into <see cref="backgroundColor"/>: about half-way at 0.83 / fogDensity units; 0 for none.</summary>
    public float fogDensity = 0.006f;

    /// <summary>The vertical field of view, in degrees, used on a screen of <paramref name="aspect"/> (width / height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        var fov = Math.Clamp(fieldOfView, 1f, 179f);
        if (!(aspect > 0f) || aspect >= minimumAspect) return fov;
        var tanHalf = MathF.Tan(fov * MathF.PI / 360f) * minimumAspect / aspect;
        return MathF.Min(MathF.Atan(tanHalf) * 360f / MathF.PI, 179f);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Engine.Screen;
        float x = screen.Width <= 0 ? 0f : screenPoint.X / screen.Width * 2f - 1f;
        float y = screen.Height <= 0 ? 0f : screenPoint.Y / screen.Height * 2f - 1f;
        float tanHalf = TanHalf(screen.Aspect);
        var local = new Vector3(x * tanHalf * screen.Aspect, y * tanHalf, 1f);
        return Ray.Towards(transform.position, Vector3.Transform(local, transform.rotation));
    }

    /// <summary>The screen point of a world point: x and y in pixels, z the distance along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var screen = Engine.Screen;
        var local = Vector3.Transform(worldPoint - transform.position, Quaternion.Inverse(transform.rotation));
        float tanHalf = TanHalf(screen.Aspect);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float ndcX = local.X / (local.Z * tanHalf * screen.Aspect);
        float ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (ndcY + 1f) * 0.5f * screen.Height, local.Z);
    }

    private float TanHalf(float aspect) => MathF.Tan(FieldOfViewFor(aspect) * MathF.PI / 360f);
}
