using Game.Accessibility;
using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Tweens;

namespace Game.Battle;

/// <summary>
/// The picture of a shot: a thin coloured tracer that flies to its destination and destroys itself
/// on arrival, with a short flash where it started. It never collides with anything.
/// </summary>
public sealed class Bullet : Component
{
    public const float Speed = 200f;
    public const float MissDistance = 150f;

    private static readonly Vector3 MissDirection = new(0f, 0f, -5f);

    public GameData gameData = null!;
    /// <summary>Left behind where the shot starts, in the shot's colour; none for no flash.</summary>
    public Template? muzzleFlash;
    private TrailRenderer? trail;
    private Material? flashMaterial;

    protected override void Awake()
    {
        if (muzzleFlash is not null)
            flashMaterial = gameObject.scene.Instantiate(muzzleFlash, transform.position, transform.rotation).GetComponent<MeshRenderer>()?.material;
        trail = gameObject.GetComponentInChildren<TrailRenderer>(includeInactive: true);
        // A template may hand every bullet the same material; each bullet colours its own copy.
        if (trail is not null) trail.material = new Material(trail.material);
        SetColor(AccessibilitySettings.Of(Engine).Palette.ForRole(gameData.user.role == User.Role.DEFENDER));
    }

    /// <summary>Flies to <paramref name="destination"/> in the bullet's colour.</summary>
    public void Move(Vector3 destination) =>
        Engine.Tweens.MoveTo(gameObject, destination, new TweenOptions
        {
            Speed = Speed,
            Ease = Ease.OutExpo,
            OnComplete = DestroySelf,
        });

    public void Move(Vector3 destination, Color color)
    {
        SetColor(color);
        Move(destination);
    }

    /// <summary>An opponent's miss: flies to a point 150 from the world origin, a few degrees off the -z axis.</summary>
    public void Move(Color color)
    {
        var spread = Engine.Random.insideUnitSphere;
        var destination = Vector3.Normalize(spread / 2f + MissDirection) * MissDistance;
        SetColor(color);
        Move(destination);
    }

    public void DestroySelf() => gameObject.Destroy();

    private void SetColor(Color color)
    {
        if (trail is not null) trail.material.color = color;
        if (flashMaterial is null) return;
        var glow = Color.Lerp(color, Color.White, 0.6f);
        flashMaterial.color = glow;
        flashMaterial.SetColor(Material.EmissionColorName, glow);
    }
}
