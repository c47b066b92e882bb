using System.Numerics;

namespace Game.Field;

/// <summary>
/// Where a field is built: the player's standing point (the field lies ahead of it), the lowest height
/// a target's centre may take, and a target's collider radius.
/// </summary>
public sealed record FieldLayout(Vector3 StandingPoint, float LowestCentre, float TargetRadius)
{
    /// <summary>The eye of a player in the duel's arena; both roles stand and shoot from here.</summary>
    public static readonly Vector3 DuelStandingPoint = new(0f, 1.7f, 0f);

    /// <summary>The arena's floor height.</summary>
    public const float DuelFloor = -2f;

    /// <summary>A target's size: the model's unit sphere scaled by this.</summary>
    public const float DuelTargetScale = 5f;

    /// <summary>
    /// The duel's arena: a target of scale 5 (collider radius 2.5) whose centre keeps half a metre of air
    /// over the floor, for the curve between path points.
    /// </summary>
    public static readonly FieldLayout Duel = new(DuelStandingPoint, DuelFloor + DuelTargetScale * 0.5f + 0.5f, DuelTargetScale * 0.5f);
}
