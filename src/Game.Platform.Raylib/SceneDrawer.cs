using System.Numerics;
using Game.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Material = Game.Platform.Rendering.Material;

namespace Game.Platform.Raylib;

/// <summary>
/// Draws the 3D part of a frame from the engine's render registry: opaque meshes with the lit
/// shader, world captions, see-through meshes far to near, trails, and a soft halo around
/// glowing objects.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private static readonly Vector3 Sky = new(0.34f, 0.36f, 0.44f);
    private static readonly Vector3 Ground = new(0.13f, 0.12f, 0.12f);
    /// <summary>
    /// The operands are swapped to sort descending: distances 4, 25, 9 come out as 25, 9, 4.
    /// </summary>
    private static readonly IComparer<SeeThrough> FarFirst = Comparer<SeeThrough>.Create(static (a, b) => b.Distance.CompareTo(a.Distance));

    /// <summary>
    /// A halo's radius is 1.9 times the object's largest half extent, so anything with a half
    /// extent above about 3.16 gets none.
    /// </summary>
    private const float MaxHaloRadius = 6f;
    private const float GridSpacing = 2f;

    private readonly LitShader shader = new();
    private readonly GpuMeshCache meshes = new();
    private readonly TextDrawer text;
    private readonly Texture2D halo;
    /// <summary>
    /// Both lists are cleared and refilled by DrawOpaque each frame; keeping them as fields reuses
    /// their capacity.
    /// </summary>
    private readonly List<SeeThrough> seeThrough = new();
    private readonly List<Halo> halos = new();

    public SceneDrawer(TextDrawer text)
    {
        this.text = text;
        halo = MakeHaloTexture();
    }

    /// <summary>Mesh parts drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The order matters: DrawOpaque fills the lists that DrawSeeThrough and DrawHalos read, and
    /// EndMode3D flushes the batch and pops the projection matrix that BeginView pushed.
    /// </summary>
    public void Draw(RenderRegistry registry, SceneView view, double now, Color fogColor, float fogDensity)
    {
        DrawCalls = 0;
        BeginView(view);
        SetLights(registry, view, fogColor, fogDensity);
        DrawOpaque(registry, view);
        DrawWorldTexts(registry);
        DrawSeeThrough();
        DrawTrails(registry, view, now);
        DrawHalos(view);
        Rl.EndMode3D();
    }

    /// <summary>
    /// The text drawer came in through the constructor and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
        Rl.UnloadTexture(halo);
    }

    private static void BeginView(SceneView view)
    {
        // Anything still queued was laid out for the previous matrices, so it has to be drawn
        // before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(SceneView.ToRaylib(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(SceneView.ToRaylib(view.View));
        Rlgl.EnableDepthTest();
    }

    private void SetLights(RenderRegistry registry, SceneView view, Color fogColor, float fogDensity)
    {
        // Lights are sent as one sequence of begin, add and end, before any mesh is drawn; a
        // negative fog density counts as none.
        shader.BeginLights(view.Position, Sky, Ground, new Vector3(fogColor.r, fogColor.g, fogColor.b), MathF.Max(fogDensity, 0f));
        foreach (var light in registry.Lights)
        {
            if (!light.enabled || !light.IsLive || !light.gameObject.activeInHierarchy) continue;
            var color = new Vector3(light.color.r, light.color.g, light.color.b) * MathF.Max(light.intensity, 0f);
            var spot = light.type == LightType.Spot;
            // spotAngle is the full cone in degrees, so dividing by 360 instead of 180 gives the
            // half angle in radians: 60 degrees becomes 30, with a cosine of about 0.866.
            var cosHalf = MathF.Cos(Math.Clamp(light.spotAngle, 1f, 179f) * MathF.PI / 360f);
            shader.AddLight(light.transform.position, light.range, color, spot, light.transform.forward, cosHalf);
        }
        shader.EndLights();
    }

    private void DrawOpaque(RenderRegistry registry, SceneView view)
    {
        seeThrough.Clear();
        halos.Clear();
        foreach (var renderer in registry.Renderers)
        {
            var mesh = renderer.mesh;
            if (mesh is null || !renderer.enabled || !renderer.IsLive || !renderer.gameObject.activeInHierarchy) continue;
            var gpu = meshes.Get(mesh);
            var world = renderer.transform.localToWorldMatrix;
            // A negative determinant means an odd number of flipped axes, such as scale (-1, 1,
            // 1), which reverses the triangles' winding.
            var mirrored = world.GetDeterminant() < 0f;
            var materials = renderer.materials;
            for (var part = 0; part < gpu.Parts.Length; part++)
            {
                if (gpu.Parts[part].VertexCount == 0 || materials.Length == 0) continue;
                // When there are fewer materials than parts, the last one serves the rest: three
                // parts with two materials use 0, 1, 1.
                var material = materials[Math.Min(part, materials.Length - 1)];
                // Comes before the opacity test so that a see-through part can have a halo too.
                if (material.IsEmissive) AddHalo(world, gpu.PartBounds[part], material.emissionColor);
                if (material.color.a < 0.999f)
                {
                    // The centre is that of the whole mesh, so all its parts share one distance.
                    // The squared distance sorts the same way and saves a square root.
                    var centre = Vector3.Transform((gpu.BoundsMin + gpu.BoundsMax) / 2f, world);
                    seeThrough.Add(new SeeThrough(gpu.Parts[part], material, world, mirrored, Vector3.DistanceSquared(centre, view.Position)));
                    continue;
                }
                DrawPart(gpu.Parts[part], material, world, mirrored);
            }
        }
    }

    // Only round glowing parts (rings, discs, balls) get a halo; a thin glowing strip keeps to its own glow.
    private void AddHalo(Matrix4x4 world, (Vector3 Min, Vector3 Max) bounds, Color emission)
    {
        if (emission.r + emission.g + emission.b < 0.05f) return;
        // The rows of the world matrix are the object's axes, and their lengths are its scale, so
        // this is the part's size whatever its rotation.
        var extent = (bounds.Max - bounds.Min) * new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        float a = extent.X, b = extent.Y, c = extent.Z;
        var largest = MathF.Max(a, MathF.Max(b, c));
        // Picks the middle of the three sides. Sides 2, 0.1, 1.8 give 1.8, at least 0.6 of 2, so a
        // flat disc passes; a strip of 2, 0.1, 0.1 gives 0.1 and is dropped.
        var middle = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        if (largest <= 0f || middle < largest * 0.6f) return;
        halos.Add(new Halo(world, bounds.Min, bounds.Max, new Vector3(emission.r, emission.g, emission.b)));
    }

    private void DrawPart(Raylib_cs.Mesh part, Material material, Matrix4x4 world, bool mirrored)
    {
        // All parts share one shader material, so colour, emission and grid are set every time,
        // with black and 0 for parts without them; otherwise the previous part's values would
        // carry over.
        shader.SetColor(TextDrawer.ToRaylib(material.color));
        var e = material.IsEmissive ? material.emissionColor : Color.Black;
        shader.SetEmission(new Vector4(e.r, e.g, e.b, 1f));
        shader.SetGrid(material.IsKeywordEnabled(Material.GridKeyword) ? GridSpacing : 0f);
        // A mirrored object turns its triangles over, so its back faces are the ones to drop.
        if (mirrored) Rlgl.SetCullFace(0);
        Rl.DrawMesh(part, shader.Material, SceneView.ToRaylib(world));
        // Back-face culling is what the next part expects, so it is put back at once.
        if (mirrored) Rlgl.SetCullFace(1);
        DrawCalls++;
    }

    private void DrawWorldTexts(RenderRegistry registry)
    {
        if (registry.WorldTexts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var caption in registry.WorldTexts)
        {
            if (!caption.enabled || !caption.IsLive || !caption.gameObject.activeInHierarchy || string.IsNullOrEmpty(caption.text)) continue;
            var size = caption.characterSize;
            // Text is laid out y-down in font units; the object's plane has y up.
            var model = Matrix4x4.CreateScale(size, -size, 1f) * caption.transform.localToWorldMatrix;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(SceneView.ToRaylib(model));
            var grow = MathF.Min(Ui.UiSystem.Of(caption.Engine).TextZoom.Scale, caption.maxTextZoom);
            text.Draw(caption.Layout, 0f, 0f, 0f, 0f, 1f, caption.alignment, wordWrap: false, caption.lineSpacing, atlasHint: 4f, grow: grow);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSeeThrough()
    {
        if (seeThrough.Count == 0) return;
        seeThrough.Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        // Without depth writes, one see-through surface cannot blot out another; the far-to-near
        // order makes them blend correctly.
        Rlgl.DisableDepthMask();
        shader.SetEdgeSoftness(1f);
        foreach (var item in seeThrough) DrawPart(item.Part, item.Material, item.World, item.Mirrored);
        // The shader is shared with the opaque pass, which must find softness at 0 in the next
        // frame.
        shader.SetEdgeSoftness(0f);
        Rlgl.EnableDepthMask();
    }

    private void DrawTrails(RenderRegistry registry, SceneView view, double now)
    {
        if (registry.Trails.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var trail in registry.Trails)
        {
            if (!trail.enabled || !trail.IsLive || !trail.gameObject.activeInHierarchy) continue;
            DrawRibbon(trail, view, now);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // The ribbon runs through the recorded points and ends at the object; each point's width and
    // opacity shrink with its age, and the ribbon is turned to face the camera along its length.
    private static void DrawRibbon(TrailRenderer trail, SceneView view, double now)
    {
        var count = trail.PointCount;
        if (count == 0 || trail.time <= 0f) return;
        var color = trail.material.color;
        var head = trail.transform.position;
        // Reserves room before the ribbon begins, one segment more than it uses: 3 points plus the
        // head make 3 segments, 18 vertices, with 24 reserved.
        Rlgl.CheckRenderBatchLimit((count + 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 previousLeft = default, previousRight = default;
        float previousAlpha = 0f;
        for (var k = 0; k <= count; k++)
        {
            var point = k < count ? trail.GetPosition(k) : head;
            var age = k < count ? (float)(now - trail.GetTime(k)) : 0f;
            // Age runs from 0 (new) to 1 (expired). With time 2 and age 0.5, t is 0.25: a width
            // going from 0.4 to 0 is 0.3 here, and opacity is 75 percent. The head has age 0.
            var t = Math.Clamp(age / trail.time, 0f, 1f);
            var width = trail.startWidth + (trail.endWidth - trail.startWidth) * t;
            var before = k > 0 ? trail.GetPosition(k - 1) : point;
            var after = k + 1 < count ? trail.GetPosition(k + 1) : head;
            var along = after - before;
            // A trail that has not moved has no direction, and one pointing straight at the camera
            // has no sideways; both fallbacks keep Normalize from dividing by zero.
            if (along.LengthSquared() < 1e-10f) along = view.Forward;
            var side = Vector3.Cross(along, view.Position - point);
            side = side.LengthSquared() < 1e-12f ? view.Up : Vector3.Normalize(side);
            var left = point - side * (width / 2f);
            var right = point + side * (width / 2f);
            var alpha = color.a * (1f - t);
            // The first cross-section has nothing to join; each later one adds two triangles back
            // to its predecessor.
            if (k > 0)
            {
                Vertex(previousLeft, color, previousAlpha);
                Vertex(previousRight, color, previousAlpha);
                Vertex(right, color, alpha);
                Vertex(previousLeft, color, previousAlpha);
                Vertex(right, color, alpha);
                Vertex(left, color, alpha);
            }
            previousLeft = left;
            previousRight = right;
            previousAlpha = alpha;
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, Color c, float alpha)
    {
        // rlgl gives each vertex the colour current when it is queued, so the colour goes first.
        Rlgl.Color4f(c.r, c.g, c.b, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawHalos(SceneView view)
    {
        if (halos.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Additive light sums to the same result in any order, so halos need no sorting.
        Rl.BeginBlendMode(BlendMode.Additive);
        var right = Vector3.Normalize(Vector3.Cross(view.Up, view.Forward));
        foreach (var h in halos)
        {
            var centre = Vector3.Transform((h.Min + h.Max) / 2f, h.World);
            var extent = Vector3.TransformNormal((h.Max - h.Min) / 2f, h.World);
            var radius = MathF.Max(MathF.Max(MathF.Abs(extent.X), MathF.Abs(extent.Y)), MathF.Abs(extent.Z)) * 1.9f;
            // Large glowing surfaces (an entrance, a wall) glow by their own colour; a halo would flood the view.
            if (radius > MaxHaloRadius) continue;
            // Set the halo a little behind the object so its own face never fights with it.
            var at = centre + Vector3.Normalize(centre - view.Position) * radius * 0.35f;
            var r = right * radius;
            var u = view.Up * radius;
            var c = new RlColor((byte)(Math.Clamp(h.Color.X, 0f, 1f) * 255f), (byte)(Math.Clamp(h.Color.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(h.Color.Z, 0f, 1f) * 255f), (byte)140);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(halo.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r.X + u.X, at.Y - r.Y + u.Y, at.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r.X - u.X, at.Y - r.Y - u.Y, at.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r.X - u.X, at.Y + r.Y - u.Y, at.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r.X + u.X, at.Y + r.Y + u.Y, at.Z + r.Z + u.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Leaving the blend mode flushes the queued halos, so it must happen before depth writes
        // and culling return.
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // A soft ring of light that peaks a little inside the edge, so a glowing rim gets a glow around it.
    private static Texture2D MakeHaloTexture()
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Maps texel centres to -1..1 across the texture: x = 0 gives about -0.992 and x =
                // 127 about 0.992.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ring = MathF.Exp(-MathF.Pow((r - 0.55f) / 0.22f, 2f));
                // The factor 1 - r fades the ring to nothing at the rim, so the quad's border
                // never shows. At r = 0.55 alpha is 0.45 * 1.6 = 0.72, stored as 183.
                var a = r >= 1f ? 0f : ring * (1f - r) * 1.6f;
                var i = (y * size + x) * 4;
                // White texels let the vertex colour alone decide the halo's tint.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        // raylib reads the pixels through a raw pointer, so the array stays pinned until the
        // upload is done.
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>
    /// Distance is squared, and serves only for sorting.
    /// </summary>
    private readonly record struct SeeThrough(Raylib_cs.Mesh Part, Material Material, Matrix4x4 World, bool Mirrored, float Distance);

    /// <summary>
    /// Min and Max are in the mesh's own space; DrawHalos takes them through World.
    /// </summary>
    private readonly record struct Halo(Matrix4x4 World, Vector3 Min, Vector3 Max, Vector3 Color);
}
