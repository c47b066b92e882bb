/*
 * Finds where a ray in local space enters the box by clipping it against the pair of planes of
 * each axis in turn.
 */
using System.Numerics;

namespace Game.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, aligned with the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected override bool EntryInLocalSpace(Vector3 origin, Vector3 direction, out float entry)
    {
        entry = 0f;
        var half = size * 0.5f;
        var min = center - half;
        var max = center + half;
        // The stretch of ray inside the slabs tested so far. Straight along z from -5 at the
        // default box, it ends as 4.5 to 5.5, so entry is 4.5.
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref near, ref far)) return false;
        if (!Slab(origin.Y, direction.Y, min.Y, max.Y, ref near, ref far)) return false;
        if (!Slab(origin.Z, direction.Z, min.Z, max.Z, ref near, ref far)) return false;
        if (near <= 0f) return false; // starts inside, or the box lies behind the ray
        entry = near;
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        // A parallel ray is either within the slab all along or misses; dividing could give NaN.
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        // With a negative direction the max plane is met first.
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > near) near = t1;
        if (t2 < far) far = t2;
        return near <= far && far >= 0f;
    }
}
