using System.Numerics;

namespace Game.Platform.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>, in local space (a scaled object makes it an ellipsoid).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    protected override bool EntryInLocalSpace(Vector3 origin, Vector3 direction, out float entry)
    {
        entry = 0f;
        var offset = origin - center;
        var a = direction.LengthSquared();
        var c = offset.LengthSquared() - radius * radius;
        if (a < 1e-20f || c <= 0f) return false;
        var b = Vector3.Dot(offset, direction);
        if (b >= 0f) return false;
        var discriminant = b * b - a * c;
        if (discriminant < 0f) return false;
        entry = (-b - MathF.Sqrt(discriminant)) / a;
        return true;
    }
}
