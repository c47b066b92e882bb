using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Widgets;

/// <summary>Keeps an object circling the vertical line through its target, facing the target.</summary>
public sealed class OrbitAroundTarget : Component
{
    public GameObject? target;

    private readonly float speed = 20f;

    /// <summary>Degrees per second of game time.</summary>
    public float Speed => speed;

    protected override void Update()
    {
        if (target is null || target.IsDestroyed) return;
        var centre = target.transform.position;
        transform.RotateAround(centre, Vector3.UnitY, speed * Engine.Time.deltaTime);
        transform.LookAt(centre);
    }
}
