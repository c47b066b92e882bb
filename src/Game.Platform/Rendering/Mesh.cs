using System.Numerics;

namespace Game.Platform.Rendering;

/// <summary>
/// A shape to draw: a primitive or one of the game's composed models, with one part per material.
/// Flat shapes lie in the local xy plane with their front towards −z, facing a viewer who looks
/// along +z. Meshes are immutable and may be shared by any number of renderers; the triangles are
/// made the first time someone asks for <see cref="Data"/>.
/// </summary>
public sealed class Mesh
{
    private static readonly Color Dark = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color Metal = new(0.22f, 0.23f, 0.26f, 1f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f, 1f);
    private static readonly Color Sleeve = new(0.15f, 0.2f, 0.32f, 1f);

    private readonly Lazy<MeshData> data;

    public Mesh(string name, int subMeshCount, IReadOnlyList<Color> defaultColors, Func<MeshData> build)
    {
        if (subMeshCount < 1) throw new ArgumentOutOfRangeException(nameof(subMeshCount));
        if (defaultColors.Count != subMeshCount) throw new ArgumentException("Give one default colour per part.", nameof(defaultColors));
        this.name = name;
        this.subMeshCount = subMeshCount;
        DefaultColors = defaultColors;
        data = new Lazy<MeshData>(() =>
        {
            var built = build();
            if (built.SubMeshes.Count != subMeshCount)
                throw new InvalidOperationException($"Mesh '{name}' was built with {built.SubMeshes.Count} parts, not {subMeshCount}.");
            return built;
        });
    }

    public string name { get; }

    /// <summary>How many materials the mesh is drawn with: part i uses the renderer's material i.</summary>
    public int subMeshCount { get; }

    /// <summary>The colour a renderer gives a part when the scene supplies no material for it.</summary>
    public IReadOnlyList<Color> DefaultColors { get; }

    public MeshData Data => data.Value;

    public override string ToString() => name;

    private static readonly Lazy<Mesh> SphereMesh = new(() => Single("Sphere", b => b.Sphere(Matrix4x4.Identity)));
    private static readonly Lazy<Mesh> BoxMesh = new(() => Single("Box", b => b.Box(Matrix4x4.Identity, Vector3.One)));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Single("Cylinder", b => b.Cylinder(Matrix4x4.Identity)));
    private static readonly Lazy<Mesh> DiscMesh = new(() => Single("Disc", b => b.FlatRing(Matrix4x4.Identity, 0f, 0.5f)));
    private static readonly Lazy<Mesh> QuadMesh = new(() => Single("Quad", b => b.Quad(Matrix4x4.Identity)));
    private static readonly Lazy<Mesh> ConeMesh = new(() => Single("Cone", BuildCone));
    private static readonly Lazy<Mesh> TargetMesh = new(() => new Mesh("Target", 2, [Color.White, Dark], BuildTarget));
    private static readonly Lazy<Mesh> ButtonTargetMesh = new(() => new Mesh("ButtonTarget", 3, [Color.White, Color.Grey, Dark], BuildButtonTarget));
    private static readonly Lazy<Mesh> RightHandMesh = new(() => new Mesh("RightHand", 2, [Skin, Sleeve], () => BuildHand(false)));
    private static readonly Lazy<Mesh> LeftHandMesh = new(() => new Mesh("LeftHand", 2, [Skin, Sleeve], () => BuildHand(true)));
    private static readonly Lazy<Mesh> GunMesh = new(() => new Mesh("Gun", 3, [Metal, Dark, new Color(0.2f, 0.8f, 1f, 1f)], BuildGun));

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;
    /// <summary>A cube of side 1.</summary>
    public static Mesh Box => BoxMesh.Value;
    /// <summary>A cylinder of diameter 1 and height 1 along y, with caps.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;
    /// <summary>A flat disc of diameter 1 in the xy plane, seen from both sides.</summary>
    public static Mesh Disc => DiscMesh.Value;
    /// <summary>A 1 by 1 square in the xy plane, seen from both sides.</summary>
    public static Mesh Quad => QuadMesh.Value;
    /// <summary>An open cone, apex at the origin, opening along +z to diameter 1 at z = 1: a light beam.</summary>
    public static Mesh Cone => ConeMesh.Value;

    /// <summary>
    /// A shooting target of diameter 1 and depth 0.1 facing −z: material 0 colours the face bands
    /// and the bull's-eye (the part that is tinted), material 1 the dark bands, rim and back.
    /// </summary>
    public static Mesh Target => TargetMesh.Value;

    /// <summary>
    /// A menu button target facing −z: material 0 is the face, material 1 the glow ring around it,
    /// material 2 the dark bands and the back.
    /// </summary>
    public static Mesh ButtonTarget => ButtonTargetMesh.Value;

    /// <summary>A gloved hand closed round a grip at the origin, sleeve towards −z: material 0 skin, 1 sleeve.</summary>
    public static Mesh Hand(bool left = false) => left ? LeftHandMesh.Value : RightHandMesh.Value;

    /// <summary>A pistol with its grip at the origin, barrel along +z: material 0 body, 1 grip, 2 the glowing strip.</summary>
    public static Mesh Gun => GunMesh.Value;

    /// <summary>A flat ring in the xy plane between two radii, seen from both sides.</summary>
    public static Mesh Ring(float innerRadius = 0.4f, float outerRadius = 0.5f)
    {
        if (innerRadius < 0f || outerRadius <= innerRadius) throw new ArgumentOutOfRangeException(nameof(innerRadius), "A ring needs 0 <= inner < outer.");
        return Single($"Ring {innerRadius}-{outerRadius}", b => b.FlatRing(Matrix4x4.Identity, innerRadius, outerRadius));
    }

    /// <summary>
    /// The arena: a round wall of radius 1 and height 1 standing on y = 0, seen from inside and out.
    /// Material 0 is the frame (pillars and trims, never lit by the game); materials 1 to
    /// <paramref name="sections"/> are the wall sections, in order round the y axis.
    /// </summary>
    public static Mesh Arena(int sections = 6)
    {
        if (sections < 1 || sections > 64) throw new ArgumentOutOfRangeException(nameof(sections), "An arena has 1 to 64 sections.");
        var colors = new Color[sections + 1];
        colors[0] = Dark;
        for (var i = 1; i <= sections; i++) colors[i] = Color.Black;
        return new Mesh($"Arena {sections}", sections + 1, colors, () => BuildArena(sections));
    }

    /// <summary>A mesh made by the game from its own triangles.</summary>
    public static Mesh Custom(string name, MeshData data, IReadOnlyList<Color> defaultColors) =>
        new(name, data.SubMeshes.Count, defaultColors, () => data);

    private static Mesh Single(string name, Action<MeshBuilder> shape) => new(name, 1, [Color.White], () =>
    {
        var builder = new MeshBuilder();
        shape(builder);
        return builder.Build();
    });

    private static readonly Matrix4x4 AxisAlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private static void BuildCone(MeshBuilder b)
    {
        const int segments = 32;
        // An open cone is a sequence of quads from a tiny apex circle to the mouth, both sides.
        for (var side = 0; side < 2; side++)
            for (var i = 0; i < segments; i++)
            {
                var a0 = 2f * MathF.PI * i / segments;
                var a1 = 2f * MathF.PI * (i + 1) / segments;
                var mid = (a0 + a1) / 2f;
                var outward = Vector3.Normalize(new Vector3(MathF.Cos(mid), MathF.Sin(mid), -0.5f));
                var normal = side == 0 ? outward : -outward;
                b.QuadFace(Matrix4x4.Identity,
                    new Vector3(MathF.Cos(a0) * 0.001f, MathF.Sin(a0) * 0.001f, 0f),
                    new Vector3(MathF.Cos(a0) * 0.5f, MathF.Sin(a0) * 0.5f, 1f),
                    new Vector3(MathF.Cos(a1) * 0.5f, MathF.Sin(a1) * 0.5f, 1f),
                    new Vector3(MathF.Cos(a1) * 0.001f, MathF.Sin(a1) * 0.001f, 0f),
                    normal);
            }
    }

    private static MeshData BuildTarget()
    {
        var b = new MeshBuilder(2);
        const float front = -0.05f;
        float[] radii = [0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f];
        for (var band = 0; band < radii.Length - 1; band++)
        {
            b.UseSubMesh(band % 2 == 0 ? 0 : 1);
            b.Annulus(Matrix4x4.Identity, radii[band + 1], radii[band], front, -Vector3.UnitZ);
        }
        b.UseSubMesh(1);
        b.Cylinder(AxisAlongZ, 0.5f, 0.1f, 48, caps: false);
        b.Annulus(Matrix4x4.Identity, 0f, 0.5f, 0.05f, Vector3.UnitZ);
        return b.Build();
    }

    private static MeshData BuildButtonTarget()
    {
        var b = new MeshBuilder(3);
        const float front = -0.05f;
        float[] radii = [0.44f, 0.34f, 0.24f, 0.14f, 0f];
        for (var band = 0; band < radii.Length - 1; band++)
        {
            b.UseSubMesh(band % 2 == 0 ? 0 : 2);
            b.Annulus(Matrix4x4.Identity, radii[band + 1], radii[band], front, -Vector3.UnitZ);
        }
        // The glow ring stands a little proud of the face so that it reads as a rim of light.
        b.UseSubMesh(1);
        b.Annulus(Matrix4x4.Identity, 0.44f, 0.5f, front - 0.012f, -Vector3.UnitZ);
        b.Cylinder(AxisAlongZ * Matrix4x4.CreateTranslation(0, 0, -0.006f), 0.5f, 0.124f, 48, caps: false);
        b.Annulus(Matrix4x4.Identity, 0.44f, 0.5f, 0.062f, Vector3.UnitZ);
        b.UseSubMesh(2);
        b.Cylinder(AxisAlongZ, 0.44f, 0.1f, 48, caps: false);
        b.Annulus(Matrix4x4.Identity, 0f, 0.44f, 0.05f, Vector3.UnitZ);
        return b.Build();
    }

    private static MeshData BuildArena(int sections)
    {
        var b = new MeshBuilder(sections + 1);
        const int stepsPerSection = 8;
        const float bottom = 0.04f, top = 0.96f;
        var gap = MathF.Min(0.04f, MathF.PI / sections * 0.2f);
        for (var section = 0; section < sections; section++)
        {
            b.UseSubMesh(section + 1);
            var start = 2f * MathF.PI * section / sections + gap;
            var end = 2f * MathF.PI * (section + 1) / sections - gap;
            for (var step = 0; step < stepsPerSection; step++)
            {
                var a0 = start + (end - start) * step / stepsPerSection;
                var a1 = start + (end - start) * (step + 1) / stepsPerSection;
                var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                var mid = Vector3.Normalize((p0 + p1) / 2f);
                for (var side = 0; side < 2; side++)
                {
                    var normal = side == 0 ? -mid : mid;
                    b.QuadFace(Matrix4x4.Identity, p0 + new Vector3(0, bottom, 0), p1 + new Vector3(0, bottom, 0),
                        p1 + new Vector3(0, top, 0), p0 + new Vector3(0, top, 0), normal);
                }
            }
        }
        b.UseSubMesh(0);
        for (var section = 0; section < sections; section++)
        {
            var angle = 2f * MathF.PI * section / sections;
            var place = Matrix4x4.CreateRotationY(-angle) * Matrix4x4.CreateTranslation(MathF.Cos(angle), 0.5f, MathF.Sin(angle));
            b.Box(place, new Vector3(0.05f, 1.04f, MathF.Max(0.02f, gap * 2.2f)));
        }
        // Trims: thin flat rings along the foot and the top of the wall.
        b.Annulus(Matrix4x4.Identity, 0.97f, 1.03f, top + 0.04f, Vector3.UnitY, 96);
        b.Annulus(Matrix4x4.Identity, 0.97f, 1.03f, 0.0f, Vector3.UnitY, 96);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.02f, 0), 0.97f, 0.04f, 96, caps: false);
        b.Cylinder(Matrix4x4.CreateTranslation(0, top + 0.02f, 0), 0.97f, 0.04f, 96, caps: false);
        return b.Build();
    }

    private static MeshData BuildHand(bool left)
    {
        var b = new MeshBuilder(2);
        var mirror = left ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity;
        // Fist round the grip: a rounded palm, four curled fingers in front of the grip, a thumb on top.
        b.Sphere(Matrix4x4.CreateScale(0.09f, 0.11f, 0.11f) * Matrix4x4.CreateTranslation(0.012f, -0.07f, -0.01f) * mirror, 0.5f, 10, 14);
        for (var finger = 0; finger < 4; finger++)
        {
            var y = -0.035f - finger * 0.024f;
            b.Sphere(Matrix4x4.CreateScale(0.085f, 0.026f, 0.04f) * Matrix4x4.CreateTranslation(0.0f, y, 0.035f) * mirror, 0.5f, 8, 12);
        }
        b.Sphere(Matrix4x4.CreateScale(0.03f, 0.03f, 0.07f) * Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0.045f, -0.02f, 0.02f) * mirror, 0.5f, 8, 12);
        b.UseSubMesh(1);
        b.Cylinder(Matrix4x4.CreateScale(1f, 1f, 1f) * AxisAlongZ * Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0.015f, -0.11f, -0.2f) * mirror, 0.055f, 0.26f, 20);
        return b.Build();
    }

    private static MeshData BuildGun()
    {
        var b = new MeshBuilder(3);
        b.Box(Matrix4x4.CreateTranslation(0, 0.035f, 0.11f), new Vector3(0.045f, 0.06f, 0.3f));
        b.Cylinder(AxisAlongZ * Matrix4x4.CreateTranslation(0, 0.03f, 0.27f), 0.012f, 0.04f, 16);
        b.UseSubMesh(1);
        b.Box(Matrix4x4.CreateRotationX(0.25f) * Matrix4x4.CreateTranslation(0, -0.05f, -0.005f), new Vector3(0.04f, 0.13f, 0.055f));
        b.Box(Matrix4x4.CreateTranslation(0, -0.005f, 0.045f), new Vector3(0.01f, 0.03f, 0.04f));
        b.UseSubMesh(2);
        b.Box(Matrix4x4.CreateTranslation(0, 0.066f, 0.11f), new Vector3(0.012f, 0.004f, 0.26f));
        b.Box(Matrix4x4.CreateTranslation(0.0235f, 0.035f, 0.13f), new Vector3(0.003f, 0.012f, 0.2f));
        b.Box(Matrix4x4.CreateTranslation(-0.0235f, 0.035f, 0.13f), new Vector3(0.003f, 0.012f, 0.2f));
        return b.Build();
    }
}
