using System.Numerics;

namespace Game.Platform.Rendering;

/// <summary>
/// The triangles of a mesh in the object's own (left-handed) space, one part per material. Front
/// faces are wound counter-clockwise as seen by a viewer in front of them (x right, y up).
/// </summary>
public sealed class MeshData
{
    public MeshData(IReadOnlyList<SubMeshData> subMeshes) => SubMeshes = subMeshes;

    public IReadOnlyList<SubMeshData> SubMeshes { get; }

    public int TriangleCount
    {
        get
        {
            var count = 0;
            foreach (var part in SubMeshes) count += part.Indices.Length / 3;
            return count;
        }
    }

    /// <summary>The box around every vertex of every part.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var part in SubMeshes)
                foreach (var p in part.Positions)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            return (min, max);
        }
    }
}

/// <summary>One material's share of a mesh: its own vertices, normals and triangle indices.</summary>
public sealed class SubMeshData
{
    public SubMeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("Every vertex needs a normal.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.");
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
}
