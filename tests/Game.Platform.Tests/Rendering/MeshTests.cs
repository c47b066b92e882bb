/*
 * Checks the ready-made meshes by reading their vertex data, without drawing. Named turns a string
 * into a mesh so that theory rows can carry plain names, and the Meshes table pairs each name with
 * its expected number of parts. The other tests look at geometry: winding, facing, size, section
 * order, mirroring and the radii a ring accepts.
 */
using System.Numerics;
using Game.Platform.Rendering;

namespace Game.Platform.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// A name added here also needs an arm in Named, or its row throws. "Arena" has 7 parts because
    /// Named asks for six sections and part 0 comes before them.
    /// </summary>
    public static TheoryData<string, int> Meshes => new()
    {
        { "Sphere", 1 }, { "Box", 1 }, { "Cylinder", 1 }, { "Disc", 1 }, { "Quad", 1 }, { "Cone", 1 }, { "Ring", 1 },
        { "Target", 2 }, { "ButtonTarget", 3 }, { "Arena", 7 }, { "Hand", 2 }, { "LeftHand", 2 }, { "Gun", 3 },
    };

    private static Mesh Named(string name) => name switch
    {
        "Sphere" => Mesh.Sphere,
        "Box" => Mesh.Box,
        "Cylinder" => Mesh.Cylinder,
        "Disc" => Mesh.Disc,
        "Quad" => Mesh.Quad,
        "Cone" => Mesh.Cone,
        "Ring" => Mesh.Ring(0.3f, 0.5f),
        "Target" => Mesh.Target,
        "ButtonTarget" => Mesh.ButtonTarget,
        "Arena" => Mesh.Arena(6),
        "Hand" => Mesh.Hand(),
        "LeftHand" => Mesh.Hand(left: true),
        "Gun" => Mesh.Gun,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_mesh_has_one_filled_part_per_material_with_unit_normals(string name, int parts)
    {
        var mesh = Named(name);

        Assert.Equal(parts, mesh.subMeshCount);
        Assert.Equal(parts, mesh.Data.SubMeshes.Count);
        Assert.Equal(parts, mesh.DefaultColors.Count);
        foreach (var part in mesh.Data.SubMeshes)
        {
            Assert.NotEmpty(part.Indices);
            // Indices count from the start of the part's own vertices, not from the start of the
            // whole mesh.
            Assert.All(part.Indices, i => Assert.True(i < part.Positions.Length, $"{name}: index {i} is past the vertices."));
            Assert.All(part.Normals, n => Assert.Equal(1f, n.Length(), 3));
        }
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Box")]
    [InlineData("Cylinder")]
    public void Closed_shapes_face_outwards(string name)
    {
        // Front faces are counter-clockwise for a viewer outside; in this left-handed space the
        // winding's cross product then points inwards, away from that viewer.
        var part = Named(name).Data.SubMeshes[0];
        for (var t = 0; t < part.Indices.Length; t += 3)
        {
            var a = part.Positions[part.Indices[t]];
            var b = part.Positions[part.Indices[t + 1]];
            var c = part.Positions[part.Indices[t + 2]];
            // Take a front face at z = -1, seen from further back along -Z, with corners (0, 0),
            // (1, 0), (0, 1): the cross product is (0, 0, 1), pointing into the shape.
            var winding = Vector3.Cross(b - a, c - a);
            // The triangle's centre serves as the outward direction, which holds only for convex
            // shapes with the origin inside.
            var outward = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(winding, outward) < 0f, $"{name}: triangle {t / 3} faces inwards.");
        }
    }

    [Fact]
    public void Targets_face_the_player_and_are_one_unit_across()
    {
        var data = Mesh.Target.Data;
        var face = data.SubMeshes[0];

        // The player looks along +Z, so a face turned towards them has normals along -Z.
        Assert.All(face.Normals, n => Assert.Equal(-1f, n.Z, 3));
        var (min, max) = data.Bounds;
        Assert.Equal(1f, max.X - min.X, 2);
        Assert.Equal(1f, max.Y - min.Y, 2);
        Assert.True(max.Z - min.Z < 0.2f, "A target is a thin disc.");
    }

    [Fact]
    public void The_glow_ring_of_a_button_surrounds_its_face()
    {
        var data = Mesh.ButtonTarget.Data;
        // Radii are measured in the XY plane, ignoring depth. The tolerance below lets the face
        // and the ring share an edge.
        var faceRadius = data.SubMeshes[0].Positions.Max(p => new Vector2(p.X, p.Y).Length());
        var ringInner = data.SubMeshes[1].Positions.Min(p => new Vector2(p.X, p.Y).Length());

        Assert.True(ringInner >= faceRadius - 1e-4f, $"The glow ring starts at {ringInner}, inside the face ({faceRadius}).");
    }

    [Fact]
    public void Arena_sections_go_round_in_order()
    {
        var data = Mesh.Arena(4).Data;
        var angles = Enumerable.Range(1, 4).Select(s =>
        {
            var centre = data.SubMeshes[s].Positions.Aggregate(Vector3.Zero, (sum, p) => sum + p) / data.SubMeshes[s].Positions.Length;
            // Atan2 returns -pi to pi. Adding a full turn to negative angles gives one rising run
            // from 0, so -90 degrees becomes 270 and sorts last, not first.
            var angle = MathF.Atan2(centre.Z, centre.X);
            return angle < 0 ? angle + 2 * MathF.PI : angle;
        }).ToArray();

        Assert.Equal(angles.OrderBy(a => a), angles);
    }

    [Fact]
    public void The_left_hand_mirrors_the_right()
    {
        var right = Mesh.Hand().Data.Bounds;
        var left = Mesh.Hand(left: true).Data.Bounds;

        // Mirroring in X swaps the ends: a right hand from -0.2 to 0.5 gives a left hand from -0.5
        // to 0.2.
        Assert.Equal(-right.Min.X, left.Max.X, 4);
        Assert.Equal(-right.Max.X, left.Min.X, 4);
    }

    /// <summary>
    /// The rows break the rule in two ways: an inner radius past the outer one, and a negative one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f)]
    [InlineData(-0.1f, 0.4f)]
    public void A_ring_needs_an_inner_radius_below_the_outer(float inner, float outer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Ring(inner, outer));
}
