using Game.Platform.Scenes;

namespace Game.Platform.Rendering;

public enum LightType
{
    Point,
    Spot,
}

/// <summary>
/// A light of the scene: a point light shines all round its object, a spot light along the
/// object's forward axis in a cone of <see cref="spotAngle"/> degrees. Its reach ends at
/// <see cref="range"/> world units.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>The full opening angle of a spot light's cone, in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>False switches the light off while the object stays active.</summary>
    public bool enabled { get; set; } = true;

    protected internal override void OnEnable() => RenderRegistry.Join(this, static r => r.Lights);
    protected internal override void OnDisable() => RenderRegistry.Leave(this, static r => r.Lights);
    protected internal override void OnDestroy() => RenderRegistry.Leave(this, static r => r.Lights);
}
