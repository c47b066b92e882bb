/*
 * Loads the interface font as two atlases and serves text measuring and drawing from tables built
 * once per atlas. FontSet loads both faces, or shares one built-in face when either fails, and
 * callers pick a face by pixel size through For. Within a face, Advance and Draw both go through
 * Resolve, so measured and drawn text agree on the substitute for a missing glyph. The atlases are
 * textures, so the set must be created after the window opens and disposed before it closes.
 */
using Game.Platform.Rendering;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Game.Platform.Raylib;

/// <summary>
/// One loaded font atlas with its glyph metrics copied into managed tables, so measuring and
/// drawing text needs no search and no allocation.
/// </summary>
internal sealed unsafe class FontFace
{
    private const int TableSize = 0x2800;
    /// <summary>
    /// Glyph index for each codepoint, or -1 where the font has none.
    /// </summary>
    private readonly int[] glyphOf = new int[TableSize];
    /// <summary>
    /// Advance per pixel of text size, letter spacing included.
    /// </summary>
    private readonly float[] advanceOf = new float[TableSize];
    private readonly int fallbackGlyph;

    public FontFace(Font font, bool owned, float letterSpacing = 0f)
    {
        Font = font;
        Owned = owned;
        for (var i = 0; i < TableSize; i++) glyphOf[i] = -1;
        for (var g = 0; g < font.GlyphCount; g++)
        {
            var codepoint = font.Glyphs[g].Value;
            // Codepoints outside the table are dropped, and the first glyph wins when a codepoint
            // appears twice.
            if (codepoint < 0 || codepoint >= TableSize || glyphOf[codepoint] >= 0) continue;
            glyphOf[codepoint] = g;
            var advance = font.Glyphs[g].AdvanceX;
            // Dividing by the base size makes the advance independent of scale: 18 at base size 36
            // is stored as 0.5 without spacing, which Advance turns into 10 pixels at size 20. A
            // glyph with no advance uses its atlas rectangle's width.
            advanceOf[codepoint] = (advance > 0 ? advance : font.Recs[g].Width) / font.BaseSize + letterSpacing;
        }
        fallbackGlyph = glyphOf['?'] >= 0 ? '?' : ' ';
    }

    public Font Font { get; }
    public bool Owned { get; }
    public int BaseSize => Font.BaseSize;

    /// <summary>The codepoint actually drawn for <paramref name="codepoint"/> (a missing glyph shows as '?').</summary>
    public int Resolve(int codepoint) =>
        codepoint >= 0 && codepoint < TableSize && glyphOf[codepoint] >= 0 ? codepoint : fallbackGlyph;

    public float Advance(int codepoint, float size) => advanceOf[Resolve(codepoint)] * size;

    public float Measure(string text, int start, int length, float size)
    {
        var width = 0f;
        for (var i = start; i < start + length; i++) width += Advance(text[i], size);
        return width;
    }

    public void Draw(int codepoint, float x, float y, float size, RlColor color)
    {
        var resolved = Resolve(codepoint);
        if (resolved == ' ') return;
        Rl.DrawTextCodepoint(Font, resolved, new Vector2(x, y), size, color);
    }
}

/// <summary>
/// The interface font: DejaVu Sans at two atlas sizes (small text stays crisp, large text stays
/// smooth), or raylib's built-in font when the file cannot be loaded.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly FontFace small;
    private readonly FontFace large;

    public FontSet(string? path, DiagnosticLog log)
    {
        path ??= DefaultFontPath;
        var codepoints = Codepoints();
        FontFace? loadedSmall = null, loadedLarge = null;
        if (!File.Exists(path))
            log.Write($"Font '{path}' was not found; text uses the built-in font.");
        else
        {
            loadedSmall = Load(path, 36, codepoints, mipmaps: false);
            loadedLarge = loadedSmall is null ? null : Load(path, 96, codepoints, mipmaps: true);
            if (loadedSmall is null || loadedLarge is null)
                log.Write($"Font '{path}' could not be loaded; text uses the built-in font.");
        }
        if (loadedSmall is null || loadedLarge is null)
        {
            // The built-in bitmap font has no spacing of its own; give its letters a little air.
            var builtIn = new FontFace(Rl.GetFontDefault(), owned: false, letterSpacing: 0.1f);
            small = builtIn;
            large = builtIn;
            IsBuiltIn = true;
        }
        else
        {
            small = loadedSmall;
            large = loadedLarge;
        }
    }

    public bool IsBuiltIn { get; }

    /// <summary>
    /// Size 40 still uses the 36-pixel atlas, slightly enlarged; 41 uses the 96-pixel one, shrunk
    /// through its mipmaps.
    /// </summary>
    public FontFace For(float pixelSize) => pixelSize <= 40f ? small : large;

    public void Dispose()
    {
        // The built-in font belongs to raylib, so only owned faces are unloaded.
        if (small.Owned) Rl.UnloadFont(small.Font);
        if (large.Owned && !ReferenceEquals(large, small)) Rl.UnloadFont(large.Font);
    }

    private static unsafe FontFace? Load(string path, int size, int[] codepoints, bool mipmaps)
    {
        var font = Rl.LoadFontEx(path, size, codepoints, codepoints.Length);
        // When the file cannot be read, raylib returns its built-in font, which the texture id
        // reveals. Returning null keeps that font from being marked as owned.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id) return null;
        if (mipmaps)
        {
            // This updates the texture's mipmap count, so it must run before FontFace copies the
            // font struct.
            Rl.GenTextureMipmaps(ref font.Texture);
            Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, owned: true);
    }

    private static int[] Codepoints() => DrawableText.Codepoints();
}
