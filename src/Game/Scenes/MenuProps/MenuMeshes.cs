using System.Numerics;
using Game.Platform;
using Game.Platform.Rendering;

namespace Game.Scenes.MenuProps;

/// <summary>The menu room's own meshes: the entrance gate and the loading indicator's disc.</summary>
public static class MenuMeshes
{
    public const float GateHalfWidth = 23f;
    public const float GateHeight = 22f;
    public const float GateBase = -2f;

    private static readonly Lazy<Mesh> EntranceMesh = new(BuildEntrance);
    private static readonly Lazy<Mesh> LoadingMesh = new(BuildLoading);

    /// <summary>
    /// The entrance gate, standing on the floor around the local origin and facing −z: material 0
    /// the frame, materials 1 and 2 the light strips round the left and right halves of the opening
    /// (the theme colour), material 3 the threshold and the trims.
    /// </summary>
    public static Mesh Entrance => EntranceMesh.Value;

    /// <summary>The loading indicator, seen from both sides: material 0 the rim of light, material 1 the glow ring around it.</summary>
    public static Mesh Loading => LoadingMesh.Value;

    private static Mesh BuildEntrance()
    {
        const float pillar = 2.8f;
        const float depth = 3f;
        const float strip = 0.45f;
        var top = GateBase + GateHeight;
        var front = -depth / 2f - 0.06f;
        var inner = GateHalfWidth - pillar / 2f;
        var b = new MeshBuilder(4);

        b.UseSubMesh(0);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(Matrix4x4.CreateTranslation(side * GateHalfWidth, GateBase + GateHeight / 2f, 0f), new Vector3(pillar, GateHeight, depth));
            b.Box(Matrix4x4.CreateTranslation(side * GateHalfWidth, GateBase + 0.5f, 0f), new Vector3(pillar + 1f, 1f, depth + 1f));
        }
        b.Box(Matrix4x4.CreateTranslation(0f, top + 1f, 0f), new Vector3(2f * GateHalfWidth + pillar + 1.6f, 2f, depth + 0.8f));

        // Each half of the opening is lined by one strip: up the inner edge of its pillar and along
        // its half of the lintel, so the whole opening glows in the theme colour.
        for (var half = 0; half < 2; half++)
        {
            var side = half == 0 ? -1f : 1f;
            b.UseSubMesh(1 + half);
            var stripHeight = GateHeight - 1.2f;
            b.Box(Matrix4x4.CreateTranslation(side * (inner - strip / 2f), GateBase + 1.2f + stripHeight / 2f - 0.1f, front),
                new Vector3(strip, stripHeight, 0.2f));
            b.Box(Matrix4x4.CreateTranslation(side * inner / 2f, top - strip / 2f, front), new Vector3(inner, strip, 0.2f));
        }

        b.UseSubMesh(3);
        b.Box(Matrix4x4.CreateTranslation(0f, GateBase + 0.06f, 0f), new Vector3(2f * inner, 0.12f, depth + 2f));
        b.Box(Matrix4x4.CreateTranslation(0f, top + 2.1f, front - 0.4f), new Vector3(2f * GateHalfWidth + pillar + 1.6f, 0.2f, 0.1f));
        return Mesh.Custom("MenuEntrance", b.Build(),
            [new Color(0.2f, 0.21f, 0.26f, 1f), Color.White, Color.White, new Color(0.12f, 0.13f, 0.17f, 1f)]);
    }

    private static Mesh BuildLoading()
    {
        var b = new MeshBuilder(2);
        b.UseSubMesh(0);
        b.FlatRing(Matrix4x4.Identity, 0.82f, 0.95f);
        b.UseSubMesh(1);
        b.FlatRing(Matrix4x4.Identity, 0.98f, 1.12f);
        return Mesh.Custom("MenuLoading", b.Build(), [new Color(0.55f, 0.85f, 1f, 1f), Color.Black]);
    }
}
