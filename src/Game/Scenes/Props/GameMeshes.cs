using System.Numerics;
using Game.Platform.Rendering;

namespace Game.Scenes.Props;

/// <summary>Meshes of the game's own, composed from the engine's models.</summary>
public static class GameMeshes
{
    private static readonly Lazy<Mesh> FieldTargetMesh = new(() => Copies("FieldTarget", Mesh.Target,
        Matrix4x4.CreateTranslation(0f, 0f, -0.06f) * Matrix4x4.CreateRotationY(MathF.PI / 2f),
        Matrix4x4.CreateTranslation(0f, 0f, -0.06f) * Matrix4x4.CreateRotationY(-MathF.PI / 2f)));

    private static readonly Lazy<Mesh> ForwardButtonTargetMesh = new(() =>
        Copies("ButtonTargetFacingForward", Mesh.ButtonTarget, Matrix4x4.CreateRotationY(MathF.PI)));

    /// <summary>
    /// A target of the field, faced on both sides and standing across its local x axis: targets
    /// turn along their sideways paths, and this way the player always sees a face, never an edge.
    /// Material 0 is the tinted face of both sides, material 1 the dark bands and rim.
    /// </summary>
    public static Mesh FieldTarget => FieldTargetMesh.Value;

    /// <summary>
    /// The menu button target turned round to face +z. A button keeps its forward axis on the
    /// player while it sways and flies, so its face must look along that axis.
    /// </summary>
    public static Mesh ForwardButtonTarget => ForwardButtonTargetMesh.Value;

    /// <summary>One mesh holding a copy of <paramref name="source"/> per placement, material by material.</summary>
    private static Mesh Copies(string name, Mesh source, params Matrix4x4[] placements)
    {
        var parts = source.Data.SubMeshes.Select(part => Merge(part, placements)).ToArray();
        return Mesh.Custom(name, new MeshData(parts), source.DefaultColors);
    }

    private static SubMeshData Merge(SubMeshData part, Matrix4x4[] placements)
    {
        var count = part.Positions.Length;
        var positions = new Vector3[count * placements.Length];
        var normals = new Vector3[count * placements.Length];
        var indices = new ushort[part.Indices.Length * placements.Length];
        for (var copy = 0; copy < placements.Length; copy++)
        {
            for (var v = 0; v < count; v++)
            {
                positions[copy * count + v] = Vector3.Transform(part.Positions[v], placements[copy]);
                normals[copy * count + v] = Vector3.TransformNormal(part.Normals[v], placements[copy]);
            }
            for (var i = 0; i < part.Indices.Length; i++)
                indices[copy * part.Indices.Length + i] = (ushort)(part.Indices[i] + copy * count);
        }
        return new SubMeshData(positions, normals, indices);
    }
}
