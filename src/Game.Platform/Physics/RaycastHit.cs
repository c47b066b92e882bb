using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Physics;

/// <summary>What a ray hit first: the collider, its object, where and how far along the ray.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public string tag => collider.gameObject.tag;
}
