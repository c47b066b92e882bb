using System.Numerics;

namespace Game.Platform.Rendering;

/// <summary>
/// Builds procedural meshes part by part. Every shape is placed by a matrix (scale, rotation,
/// translation in the System.Numerics order) and every triangle is wound to face along its normal,
/// so composed models need no care about winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Part> parts = new();
    private Part current;

    public MeshBuilder(int subMeshCount = 1)
    {
        if (subMeshCount < 1) throw new ArgumentOutOfRangeException(nameof(subMeshCount));
        for (var i = 0; i < subMeshCount; i++) parts.Add(new Part());
        current = parts[0];
    }

    /// <summary>Further shapes go into the part drawn with material <paramref name="index"/>.</summary>
    public MeshBuilder UseSubMesh(int index)
    {
        while (parts.Count <= index) parts.Add(new Part());
        current = parts[index];
        return this;
    }

    public MeshData Build()
    {
        var result = new SubMeshData[parts.Count];
        for (var i = 0; i < parts.Count; i++)
            result[i] = new SubMeshData(parts[i].Positions.ToArray(), parts[i].Normals.ToArray(), parts[i].Indices.ToArray());
        return new MeshData(result);
    }

    /// <summary>A UV sphere of radius <paramref name="radius"/> around the local origin.</summary>
    public MeshBuilder Sphere(Matrix4x4 place, float radius = 0.5f, int rings = 16, int slices = 24)
    {
        var first = current.Positions.Count;
        for (var ring = 0; ring <= rings; ring++)
        {
            var theta = MathF.PI * ring / rings;
            for (var slice = 0; slice <= slices; slice++)
            {
                var phi = 2f * MathF.PI * slice / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(place, n * radius, n);
            }
        }
        var stride = slices + 1;
        for (var ring = 0; ring < rings; ring++)
            for (var slice = 0; slice < slices; slice++)
            {
                var a = first + ring * stride + slice;
                var b = a + stride;
                if (ring != 0) AddTriangle(a, b, a + 1);
                if (ring != rings - 1) AddTriangle(a + 1, b, b + 1);
            }
        return this;
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the local origin, flat shaded.</summary>
    public MeshBuilder Box(Matrix4x4 place, Vector3 size)
    {
        var h = size / 2f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            QuadFace(place, centre - du - dv, centre + du - dv, centre + du + dv, centre - du + dv, n);
        }
        return this;
    }

    /// <summary>A cylinder along local y, <paramref name="height"/> tall, centred on the origin, with caps.</summary>
    public MeshBuilder Cylinder(Matrix4x4 place, float radius = 0.5f, float height = 1f, int segments = 32, bool caps = true)
    {
        var half = height / 2f;
        var first = current.Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            AddVertex(place, n * radius + new Vector3(0, -half, 0), n);
            AddVertex(place, n * radius + new Vector3(0, half, 0), n);
        }
        for (var i = 0; i < segments; i++)
        {
            var a = first + i * 2;
            AddTriangle(a, a + 2, a + 1);
            AddTriangle(a + 1, a + 2, a + 3);
        }
        if (caps)
        {
            Annulus(place, 0f, radius, half, Vector3.UnitY, segments);
            Annulus(place, 0f, radius, -half, -Vector3.UnitY, segments);
        }
        return this;
    }

    /// <summary>
    /// A flat ring between two radii in the local plane perpendicular to <paramref name="normal"/>
    /// (y or z), at offset <paramref name="offset"/> along it; an inner radius of 0 gives a disc.
    /// </summary>
    public MeshBuilder Annulus(Matrix4x4 place, float innerRadius, float outerRadius, float offset, Vector3 normal, int segments = 48)
    {
        var alongY = MathF.Abs(normal.Y) > 0.5f;
        var first = current.Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var c = MathF.Cos(angle);
            var s = MathF.Sin(angle);
            var dir = alongY ? new Vector3(c, 0, s) : new Vector3(c, s, 0);
            var shift = (alongY ? Vector3.UnitY : Vector3.UnitZ) * offset;
            AddVertex(place, dir * innerRadius + shift, normal);
            AddVertex(place, dir * outerRadius + shift, normal);
        }
        for (var i = 0; i < segments; i++)
        {
            var a = first + i * 2;
            if (innerRadius > 0f) AddTriangle(a, a + 2, a + 1);
            AddTriangle(a + 1, a + 2, a + 3);
        }
        return this;
    }

    /// <summary>A flat ring facing both ways along local z (front towards −z).</summary>
    public MeshBuilder FlatRing(Matrix4x4 place, float innerRadius, float outerRadius, float z = 0f, int segments = 48)
    {
        Annulus(place, innerRadius, outerRadius, z, -Vector3.UnitZ, segments);
        Annulus(place, innerRadius, outerRadius, z, Vector3.UnitZ, segments);
        return this;
    }

    /// <summary>A rectangle in the local xy plane, seen from both sides (front towards −z).</summary>
    public MeshBuilder Quad(Matrix4x4 place, float width = 1f, float height = 1f)
    {
        var w = width / 2f;
        var h = height / 2f;
        QuadFace(place, new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0), -Vector3.UnitZ);
        QuadFace(place, new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0), Vector3.UnitZ);
        return this;
    }

    /// <summary>One flat four-cornered face with the given outward normal.</summary>
    public MeshBuilder QuadFace(Matrix4x4 place, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var first = current.Positions.Count;
        AddVertex(place, a, normal);
        AddVertex(place, b, normal);
        AddVertex(place, c, normal);
        AddVertex(place, d, normal);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first, first + 2, first + 3);
        return this;
    }

    private void AddVertex(Matrix4x4 place, Vector3 position, Vector3 normal)
    {
        if (current.Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh part holds at most 65535 vertices.");
        current.Positions.Add(Vector3.Transform(position, place));
        var n = Vector3.TransformNormal(normal, NormalMatrix(place));
        current.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
    }

    private Matrix4x4 lastPlace = Matrix4x4.Identity;
    private Matrix4x4 lastNormalMatrix = Matrix4x4.Identity;

    // Normals follow the inverse transpose, so squashed and mirrored shapes keep true normals.
    private Matrix4x4 NormalMatrix(Matrix4x4 place)
    {
        if (place == lastPlace) return lastNormalMatrix;
        lastPlace = place;
        lastNormalMatrix = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
        return lastNormalMatrix;
    }

    // Orders the corners so that the face is counter-clockwise for a viewer on the normal's side;
    // in this left-handed space that makes the cross product point away from that viewer.
    private void AddTriangle(int a, int b, int c)
    {
        var pa = current.Positions[a];
        var pb = current.Positions[b];
        var pc = current.Positions[c];
        var normal = current.Normals[a] + current.Normals[b] + current.Normals[c];
        var cross = Vector3.Cross(pb - pa, pc - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, normal) > 0f) (b, c) = (c, b);
        current.Indices.Add((ushort)a);
        current.Indices.Add((ushort)b);
        current.Indices.Add((ushort)c);
    }

    private sealed class Part
    {
        public List<Vector3> Positions { get; } = new();
        public List<Vector3> Normals { get; } = new();
        public List<ushort> Indices { get; } = new();
    }
}
