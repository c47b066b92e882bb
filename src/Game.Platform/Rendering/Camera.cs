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
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 2000f;
    public Color backgroundColor = new(0.02f, 0.02f, 0.05f, 1f);

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Engine.Screen;
        float x = screen.Width <= 0 ? 0f : screenPoint.X / screen.Width * 2f - 1f;
        float y = screen.Height <= 0 ? 0f : screenPoint.Y / screen.Height * 2f - 1f;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3(x * tanHalf * screen.Aspect, y * tanHalf, 1f);
        return Ray.Towards(transform.position, Vector3.Transform(local, transform.rotation));
    }

    /// <summary>The screen point of a world point: x and y in pixels, z the distance along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var screen = Engine.Screen;
        var local = Vector3.Transform(worldPoint - transform.position, Quaternion.Inverse(transform.rotation));
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float ndcX = local.X / (local.Z * tanHalf * screen.Aspect);
        float ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (ndcY + 1f) * 0.5f * screen.Height, local.Z);
    }
}
