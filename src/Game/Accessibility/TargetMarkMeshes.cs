using System.Numerics;
using Game.Platform.Rendering;

namespace Game.Accessibility;

/// <summary>
/// The shapes that tell a target's state without its colour, made in the frame of the field's target
/// (radius 0.5, its two faces looking along ±x). The ring and the cross-hair ticks stand round the
/// target's edge, where they read from either side and from afar; the defended mark covers each face
/// with a solid disc and a dark check, so the face's bands are gone.
/// </summary>
public static class TargetMarkMeshes
{
    public const float RingInner = 0.58f;
    public const float RingOuter = 0.72f;
    public const float TickInner = 0.56f;
    public const float TickOuter = 0.95f;
    public const float TickWidth = 0.17f;
    public const float StrokeWidth = 0.13f;

    // The field target's faces: the engine's target pushed off the middle by 0.06 and turned to face +x and −x.
    private static readonly Matrix4x4[] Faces =
    [
        Matrix4x4.CreateTranslation(0f, 0f, -0.06f) * Matrix4x4.CreateRotationY(MathF.PI / 2f),
        Matrix4x4.CreateTranslation(0f, 0f, -0.06f) * Matrix4x4.CreateRotationY(-MathF.PI / 2f),
    ];

    // The middle plane of the target, seen from both sides, for the marks round its edge.
    private static readonly Matrix4x4 Middle = Matrix4x4.CreateRotationY(MathF.PI / 2f);

    private static readonly Lazy<Mesh> RingMesh = new(() => Build("Mark: ring", 1, b => b.FlatRing(Middle, RingInner, RingOuter, 0f, 64)));
    private static readonly Lazy<Mesh> TicksMesh = new(() => Build("Mark: cross-hairs", 1, BuildTicks));
    private static readonly Lazy<Mesh> CheckMesh = new(() => Build("Mark: solid with a check", 2, BuildCheck));

    /// <summary>The mark of <paramref name="state"/>, or null for a target nobody hit (its plain face is its mark).</summary>
    public static Mesh? For(TargetState state) => state switch
    {
        TargetState.NotHit => null,
        TargetState.Hit => RingMesh.Value,
        TargetState.ToDefend => TicksMesh.Value,
        TargetState.Defended => CheckMesh.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    private static Mesh Build(string name, int parts, Action<MeshBuilder> shape)
    {
        var builder = new MeshBuilder(parts);
        shape(builder);
        var colours = parts == 1 ? new[] { Game.Platform.Color.White } : [Game.Platform.Color.White, TargetMark.Ink];
        return Mesh.Custom(name, builder.Build(), colours);
    }

    // Four bars pointing at the target from above, below and both sides, with a thin ring joining their inner ends.
    private static void BuildTicks(MeshBuilder b)
    {
        var length = TickOuter - TickInner;
        var centre = (TickOuter + TickInner) / 2f;
        for (var quarter = 0; quarter < 4; quarter++)
        {
            var turn = Matrix4x4.CreateRotationZ(quarter * MathF.PI / 2f);
            b.Quad(Matrix4x4.CreateTranslation(centre, 0f, 0f) * turn * Middle, length, TickWidth);
        }
        b.FlatRing(Middle, TickInner - 0.02f, TickInner + 0.02f, 0f, 64);
    }

    private static void BuildCheck(MeshBuilder b)
    {
        foreach (var face in Faces)
        {
            b.UseSubMesh(0);
            b.Annulus(face, 0f, 0.5f, -0.053f, -Vector3.UnitZ, 48);
            b.UseSubMesh(1);
            Stroke(b, face, new Vector2(-0.28f, 0.02f), new Vector2(-0.08f, -0.2f));
            Stroke(b, face, new Vector2(-0.08f, -0.2f), new Vector2(0.3f, 0.25f));
        }
    }

    // A bar of the check from one point to another, a little proud of the solid disc.
    private static void Stroke(MeshBuilder b, Matrix4x4 face, Vector2 from, Vector2 to)
    {
        const float z = -0.056f;
        var along = Vector2.Normalize(to - from);
        var across = new Vector2(-along.Y, along.X) * (StrokeWidth / 2f);
        var start = from - along * (StrokeWidth / 2f);
        var end = to + along * (StrokeWidth / 2f);
        b.QuadFace(face,
            new Vector3(start - across, z), new Vector3(end - across, z),
            new Vector3(end + across, z), new Vector3(start + across, z), -Vector3.UnitZ);
    }
}
