/*
 * Uploads meshes on first use and keeps them until Dispose, which needs the window still open. Get
 * looks a mesh up by reference; on a miss, Upload builds one part and one bounding box per
 * submesh, at the submesh's own index. Entries are not refreshed, so data changed after the first
 * Get does not reach the graphics card.
 */
using Raylib_cs;
using Game.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Game.Platform.Raylib;

/// <summary>The meshes on the graphics card: each game mesh is uploaded the first time it is drawn, one raylib mesh per part.</summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<Rendering.Mesh, Entry> uploaded = new(ReferenceEqualityComparer.Instance);

    public Entry Get(Rendering.Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var entry)) return entry;
        entry = Upload(mesh.Data);
        uploaded[mesh] = entry;
        return entry;
    }

    public int Count => uploaded.Count;

    public void Dispose()
    {
        foreach (var entry in uploaded.Values)
            foreach (var part in entry.Parts)
                if (part.VertexCount > 0) Rl.UnloadMesh(part);
        uploaded.Clear();
    }

    private static Entry Upload(MeshData data)
    {
        var parts = new RlMesh[data.SubMeshes.Count];
        var bounds = new (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max)[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var source = data.SubMeshes[i];
            // An empty submesh keeps a default part with no vertices and zero bounds, so the
            // indices stay aligned and Dispose skips it.
            if (source.Indices.Length == 0) continue;
            bounds[i] = (source.Positions.Aggregate(System.Numerics.Vector3.Min), source.Positions.Aggregate(System.Numerics.Vector3.Max));
            // Three indices make one triangle, so 36 indices give 12.
            var mesh = new RlMesh(source.Positions.Length, source.Indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocIndices();
            var vertices = mesh.VerticesAs<System.Numerics.Vector3>();
            var normals = mesh.NormalsAs<System.Numerics.Vector3>();
            source.Positions.CopyTo(vertices);
            source.Normals.CopyTo(normals);
            source.Indices.CopyTo(mesh.IndicesAs<ushort>());
            // The upload writes the buffer ids into the struct, so the copy into parts must come
            // after it.
            Rl.UploadMesh(ref mesh, false);
            parts[i] = mesh;
        }
        return new Entry(parts, bounds, data.Bounds.Min, data.Bounds.Max);
    }

    internal sealed record Entry(RlMesh[] Parts, (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max)[] PartBounds, System.Numerics.Vector3 BoundsMin, System.Numerics.Vector3 BoundsMax);
}
