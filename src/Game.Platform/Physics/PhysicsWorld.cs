/*
 * Finds the nearest hit by a linear scan of the active scene's objects and their components. Each
 * Collider tests the ray in its own local space and returns a world distance, which then caps the
 * search for the colliders after it.
 */
using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Physics;

/// <summary>Raycasts against the live colliders of the active scene.</summary>
public sealed class PhysicsWorld
{
    private readonly SceneManager scenes;

    internal PhysicsWorld(SceneManager scenes) => this.scenes = scenes;

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/>, skipping inactive
    /// and destroyed objects and those on <see cref="Layers.IgnoreRaycast"/>.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var scene = scenes.ActiveScene;
        // NaN needs its own test: it fails every comparison, so as a limit it would reject no hit.
        if (scene is null || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var lengthSquared = ray.direction.LengthSquared();
        if (lengthSquared < 1e-12f || float.IsNaN(lengthSquared)) return false;
        // Colliders return the ray parameter, which equals world distance only for a unit
        // direction: (0, 0, 2) has squared length 4 and is divided by 2.
        var unitRay = MathF.Abs(lengthSquared - 1f) < 1e-6f ? ray : new Ray(ray.origin, ray.direction / MathF.Sqrt(lengthSquared));

        Collider? nearest = null;
        var nearestDistance = maxDistance;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (gameObject.IsDestroyed || !gameObject.activeInHierarchy || gameObject.layer == Layers.IgnoreRaycast) continue;
            var components = gameObject.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not Collider collider || !collider.IsLive) continue;
                // Collider.Raycast accepts an entry equal to the limit. The null test thus lets a
                // first hit at exactly maxDistance count, while the strict comparison keeps the
                // earlier collider on a tie.
                if (collider.Raycast(unitRay, nearestDistance, out var distance) && (nearest is null || distance < nearestDistance))
                {
                    nearest = collider;
                    nearestDistance = distance;
                }
            }
        }
        if (nearest is null) return false;
        hit = new RaycastHit(nearest, unitRay.GetPoint(nearestDistance), nearestDistance);
        return true;
    }

    /// <summary>A ray along <paramref name="direction"/> from <paramref name="origin"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(Ray.Towards(origin, direction), out hit, maxDistance);
}
