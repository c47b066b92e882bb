using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The short flash where a shot leaves the gun: a small glowing ball that shrinks away in
/// <see cref="lifetime"/> seconds of game time and then removes itself.
/// </summary>
public sealed class MuzzleFlash : Component
{
    public float lifetime = 0.06f;
    private float age;
    private System.Numerics.Vector3 fullSize;

    protected override void Awake() => fullSize = transform.localScale;

    protected override void Update()
    {
        age += Engine.Time.deltaTime;
        if (age >= lifetime)
        {
            gameObject.Destroy();
            return;
        }
        transform.localScale = fullSize * (1f - age / lifetime);
    }
}
