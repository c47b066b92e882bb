using System.Numerics;

namespace Game.Platform.Physics;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public static Ray Towards(Vector3 origin, Vector3 direction) =>
        new(origin, direction.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(direction));

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
