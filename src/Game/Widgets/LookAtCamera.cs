using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Widgets;

/// <summary>Keeps a sign mirrored along its local x axis and turned towards the main camera, so it reads the right way round.</summary>
public sealed class LookAtCamera : Component
{
    public static readonly Vector3 MirroredScale = new(-1f, 1f, 1f);

    protected override void Start() => transform.localScale = MirroredScale;

    protected override void Update()
    {
        var camera = gameObject.scene.MainCamera;
        if (camera is not null) transform.LookAt(camera.transform.position);
    }
}
