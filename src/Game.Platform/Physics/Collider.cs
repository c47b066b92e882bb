using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Physics;

/// <summary>
/// A shape that rays can hit, in its object's local space: the object's world position, rotation
/// and scale (non-uniform too) place it in the world. A ray that starts inside a shape does not hit it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// The distance along <paramref name="worldRay"/> (unit direction) at which the ray enters the
    /// shape, if it does within <paramref name="maxDistance"/>.
    /// </summary>
    public bool Raycast(Ray worldRay, float maxDistance, out float distance)
    {
        distance = 0f;
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var worldToLocal)) return false;
        // Transforming the direction without normalising keeps the ray parameter equal to the world
        // distance, so the local entry parameter is the world distance too.
        var origin = Vector3.Transform(worldRay.origin, worldToLocal);
        var direction = Vector3.TransformNormal(worldRay.direction, worldToLocal);
        if (!EntryInLocalSpace(origin, direction, out var entry)) return false;
        if (entry < 0f || entry > maxDistance) return false;
        distance = entry;
        return true;
    }

    /// <summary>The ray parameter at which origin + t·direction enters the local shape; false when it misses or starts inside.</summary>
    protected abstract bool EntryInLocalSpace(Vector3 origin, Vector3 direction, out float entry);
}
