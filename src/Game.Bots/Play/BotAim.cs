using System.Numerics;
using Game.Battle;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Bots.Play;

/// <summary>
/// Where a bot points its view to shoot at a target: at the target's position at this very moment,
/// off by a hand's unsteadiness drawn from a normal distribution around it. The spread is set from
/// the target's size, so that the share of shots whose ray meets the target is the skill's hit
/// chance; the engine's raycast on the field, not this class, decides what a shot hits.
/// </summary>
public sealed class BotAim(Func<BotSkill> skill, Random random)
{
    public BotAim(BotSkill fixedSkill, Random random) : this(() => fixedSkill, random)
    {
    }

    /// <summary>Targets a shot from <paramref name="from"/> would reach right now, nothing else in the way.</summary>
    public static List<Target> InClearView(PhysicsWorld physics, Vector3 from, IEnumerable<Target> targets) =>
        targets.Where(target =>
            !target.IsDestroyed && target.gameObject.activeInHierarchy
            && physics.Raycast(Ray.Towards(from, target.transform.position - from), out var hit)
            && hit.gameObject == target.gameObject).ToList();

    /// <summary>Of <paramref name="candidates"/> in clear view, the one nearest to where <paramref name="view"/> looks now; null when none is.</summary>
    public static Target? Nearest(PhysicsWorld physics, Transform view, IEnumerable<Target> candidates)
    {
        var from = view.position;
        return InClearView(physics, from, candidates)
            .OrderByDescending(target => Vector3.Dot(view.forward, Vector3.Normalize(target.transform.position - from)))
            .FirstOrDefault();
    }

    /// <summary>The point to look at for a shot at <paramref name="target"/>, where the scene shows it.</summary>
    public Vector3 AimPoint(Vector3 from, Target target) => AimPoint(from, target, target.transform.position);

    /// <summary>The point to look at for a shot at <paramref name="target"/> whose centre is at <paramref name="centre"/>.</summary>
    public Vector3 AimPoint(Vector3 from, Target target, Vector3 centre)
    {
        var toTarget = centre - from;
        if (toTarget.LengthSquared() < 1e-6f) return centre;
        var forward = Vector3.Normalize(toTarget);
        var side = Vector3.Cross(Vector3.UnitY, forward);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(forward, side);

        // A disc of radius R hit by a round normal spread of deviation s: P(hit) = 1 - exp(-R^2 / 2s^2).
        var radius = Radius(target.gameObject);
        var spread = radius / Math.Sqrt(-2.0 * Math.Log(1.0 - Math.Clamp(skill().HitChance, 0.01, 0.99)));
        var (dx, dy) = Gaussian();
        return centre + side * (float)(dx * spread) + up * (float)(dy * spread);
    }

    private (double, double) Gaussian()
    {
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        var length = Math.Sqrt(-2.0 * Math.Log(u));
        return (length * Math.Cos(2 * Math.PI * v), length * Math.Sin(2 * Math.PI * v));
    }

    private static float Radius(GameObject target)
    {
        var scale = target.transform.lossyScale;
        var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (target.GetComponent<SphereCollider>() is { } sphere) return sphere.radius * largest;
        if (target.GetComponent<BoxCollider>() is { } box) return MathF.Min(box.size.X, box.size.Y) * 0.5f * largest;
        return 0.5f * largest;
    }
}
