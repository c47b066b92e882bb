using System.Numerics;

namespace Game.Field;

/// <summary>
/// One shot of a turn: when it was fired on the turn's clock, and the ray it was fired along (from the
/// eye at the standing point, not from the gun where its tracer starts).
/// </summary>
public readonly record struct FieldShot(double Time, Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// How close the ray passes to the centre of target <paramref name="index"/> of <paramref name="field"/>
    /// at its closest, over the clock from <paramref name="window"/> seconds before the shot to as long after.
    /// Only the part of the ray ahead of its origin counts.
    /// </summary>
    public float ClosestApproach(TargetField field, int index, double window)
    {
        ArgumentNullException.ThrowIfNull(field);
        var target = field.Targets[index];
        var direction = Vector3.Normalize(Direction);
        var closest = float.PositiveInfinity;
        const int Steps = 20;
        for (var step = 0; step <= Steps; step++)
        {
            var clock = Time - window + 2d * window * step / Steps;
            closest = MathF.Min(closest, DistanceFromRay(target.PositionAt(clock), direction));
        }
        return closest;
    }

    private float DistanceFromRay(Vector3 point, Vector3 unitDirection)
    {
        var toPoint = point - Origin;
        var along = Vector3.Dot(toPoint, unitDirection);
        return along <= 0f ? toPoint.Length() : (toPoint - along * unitDirection).Length();
    }
}
