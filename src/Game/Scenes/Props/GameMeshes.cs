using System.Numerics;
using Game.Platform;
using Game.Platform.Rendering;

namespace Game.Scenes.Props;

/// <summary>Meshes of the game's own, composed from the engine's models.</summary>
public static class GameMeshes
{
    private static readonly Lazy<Mesh> FieldTargetMesh = new(BuildFieldTarget);

    /// <summary>
    /// A target of the field, faced on both sides and standing across its local x axis: targets
    /// turn along their sideways paths, and this way the player always sees a face, never an edge.
    /// Material 0 is the tinted face of both sides, material 1 the dark bands and rim.
    /// </summary>
    public static Mesh FieldTarget => FieldTargetMesh.Value;

    private static Mesh BuildFieldTarget()
    {
        var source = Mesh.Target;
        var turnedLeft = Matrix4x4.CreateTranslation(0f, 0f, -0.06f) * Matrix4x4.CreateRotationY(MathF.PI / 2f);
        var turnedRight = Matrix4x4.CreateTranslation(0f, 0f, -0.06f) * Matrix4x4.CreateRotationY(-MathF.PI / 2f);
        var parts = new SubMeshData[source.subMeshCount];
        for (var i = 0; i < parts.Length; i++)
            parts[i] = Merge(source.Data.SubMeshes[i], turnedLeft, turnedRight);
        return Mesh.Custom("FieldTarget", new MeshData(parts), [Color.White, new Color(0.08f, 0.08f, 0.09f, 1f)]);
    }

    private static SubMeshData Merge(SubMeshData part, Matrix4x4 first, Matrix4x4 second)
    {
        var count = part.Positions.Length;
        var positions = new Vector3[count * 2];
        var normals = new Vector3[count * 2];
        var indices = new ushort[part.Indices.Length * 2];
        for (var v = 0; v < count; v++)
        {
            positions[v] = Vector3.Transform(part.Positions[v], first);
            normals[v] = Vector3.TransformNormal(part.Normals[v], first);
            positions[count + v] = Vector3.Transform(part.Positions[v], second);
            normals[count + v] = Vector3.TransformNormal(part.Normals[v], second);
        }
        for (var i = 0; i < part.Indices.Length; i++)
        {
            indices[i] = part.Indices[i];
            indices[part.Indices.Length + i] = (ushort)(part.Indices[i] + count);
        }
        return new SubMeshData(positions, normals, indices);
    }
}
