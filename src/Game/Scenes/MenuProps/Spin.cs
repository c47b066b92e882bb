using Game.Platform.Scenes;

namespace Game.Scenes.MenuProps;

/// <summary>Turns its object about its own z axis: the loading indicator's wheel of lights.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = -180f;

    protected override void Update() =>
        transform.Rotate(new System.Numerics.Vector3(0f, 0f, degreesPerSecond * Engine.Time.deltaTime));
}
