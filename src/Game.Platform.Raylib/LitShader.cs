using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>
/// The one shader the scene's meshes are drawn with: a soft sky/ground ambient, the scene's point
/// and spot lights (diffuse and a little specular, fading to nothing at their range), and the
/// material's emission added on top with a brighter rim, so that glowing parts read as glowing.
/// Far surfaces sink into the background colour (a light fog gives the arena depth), a floor may
/// carry grid lines, and bright sums roll off softly instead of clipping to flat white.
/// Lighting is computed in the game's own world space; only the view mirrors it.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 16;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightColorType[MAX_LIGHTS];
        uniform vec4 lightDirCone[MAX_LIGHTS];
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float gridSpacing;
        uniform float edgeSoftness;
        out vec4 finalColor;
        vec3 rollOff(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = max(c - knee, 0.0);
            return min(c, vec3(knee)) + over / (1.0 + over / (1.0 - knee));
        }
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 diffuse = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPosRange[i].xyz - fragPosition;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float fade = clamp(1.0 - d / lightPosRange[i].w, 0.0, 1.0);
                fade *= fade;
                if (lightColorType[i].w > 0.5)
                {
                    float cosAngle = dot(-l, lightDirCone[i].xyz);
                    float outer = lightDirCone[i].w;
                    fade *= smoothstep(outer, mix(outer, 1.0, 0.25), cosAngle);
                }
                float lambert = max(dot(n, l), 0.0);
                diffuse += lightColorType[i].rgb * lambert * fade;
                vec3 h = normalize(l + v);
                specular += lightColorType[i].rgb * pow(max(dot(n, h), 0.0), 40.0) * fade * 0.35 * step(0.0, lambert);
            }
            vec3 lit = colDiffuse.rgb * diffuse;
            if (gridSpacing > 0.0)
            {
                vec2 cell = fragPosition.xz / gridSpacing;
                vec2 edge = abs(fract(cell - 0.5) - 0.5) / max(fwidth(cell), vec2(0.0001));
                float line = (1.0 - min(min(edge.x, edge.y), 1.0)) * clamp(n.y, 0.0, 1.0);
                lit = mix(lit, lit * 1.9 + vec3(0.05), line * 0.7);
            }
            float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
            vec3 glow = emission.rgb * (1.0 + 0.8 * rim);
            float viewDistance = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-pow(viewDistance * fogDensity, 2.0));
            vec3 surface = mix(lit + specular, fogColor, fog);
            // See-through parts (light beams) thin out towards their outline instead of ending in a hard edge.
            float alpha = colDiffuse.a * mix(1.0, pow(abs(dot(n, v)), 1.5), edgeSoftness);
            finalColor = vec4(rollOff(surface + glow * (1.0 - 0.6 * fog)), alpha);
        }
        """;

    private readonly Vector4[] lightPosRange = new Vector4[MaxLights];
    private readonly Vector4[] lightColorType = new Vector4[MaxLights];
    private readonly Vector4[] lightDirCone = new Vector4[MaxLights];
    private readonly int emissionLoc, viewPosLoc, skyLoc, groundLoc, lightCountLoc, posRangeLoc, colorTypeLoc, dirConeLoc;
    private readonly int fogColorLoc, fogDensityLoc, gridSpacingLoc, edgeSoftnessLoc;

    public LitShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile on this graphics driver.");
        emissionLoc = Location("emission");
        viewPosLoc = Location("viewPos");
        skyLoc = Location("skyColor");
        groundLoc = Location("groundColor");
        lightCountLoc = Location("lightCount");
        posRangeLoc = Location("lightPosRange");
        colorTypeLoc = Location("lightColorType");
        dirConeLoc = Location("lightDirCone");
        fogColorLoc = Location("fogColor");
        fogDensityLoc = Location("fogDensity");
        gridSpacingLoc = Location("gridSpacing");
        edgeSoftnessLoc = Location("edgeSoftness");
        Material = Rl.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material;

    public int LightCount { get; private set; }

    public void BeginLights(Vector3 viewPosition, Vector3 sky, Vector3 ground, Vector3 fogColor, float fogDensity)
    {
        LightCount = 0;
        Rl.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, fogDensityLoc, fogDensity, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, skyLoc, sky, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, groundLoc, ground, ShaderUniformDataType.Vec3);
    }

    /// <summary>Adds a light; past <see cref="MaxLights"/> further lights are left out.</summary>
    public void AddLight(Vector3 position, float range, Vector3 color, bool spot, Vector3 direction, float cosHalfAngle)
    {
        if (LightCount == MaxLights) return;
        lightPosRange[LightCount] = new Vector4(position, MathF.Max(range, 0.001f));
        lightColorType[LightCount] = new Vector4(color, spot ? 1f : 0f);
        lightDirCone[LightCount] = new Vector4(direction, cosHalfAngle);
        LightCount++;
    }

    public void EndLights()
    {
        Rl.SetShaderValue(Shader, lightCountLoc, LightCount, ShaderUniformDataType.Int);
        if (LightCount == 0) return;
        // The array form with a count: the plain form uploads the first element only.
        Rl.SetShaderValueV<Vector4>(Shader, posRangeLoc, lightPosRange.AsSpan(0, LightCount), ShaderUniformDataType.Vec4, LightCount);
        Rl.SetShaderValueV<Vector4>(Shader, colorTypeLoc, lightColorType.AsSpan(0, LightCount), ShaderUniformDataType.Vec4, LightCount);
        Rl.SetShaderValueV<Vector4>(Shader, dirConeLoc, lightDirCone.AsSpan(0, LightCount), ShaderUniformDataType.Vec4, LightCount);
    }

    /// <summary>World units between grid lines on upward-facing surfaces; 0 draws none.</summary>
    public void SetGrid(float spacing) =>
        Rl.SetShaderValue(Shader, gridSpacingLoc, spacing, ShaderUniformDataType.Float);

    /// <summary>1 fades a part's opacity towards its outline (see-through parts), 0 keeps it even.</summary>
    public void SetEdgeSoftness(float softness) =>
        Rl.SetShaderValue(Shader, edgeSoftnessLoc, softness, ShaderUniformDataType.Float);

    public void SetEmission(Vector4 emission) =>
        Rl.SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Vec4);

    public void SetColor(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose()
    {
        // The default material's maps are freed with it; its shader is ours and unloaded here.
        Rl.UnloadShader(Shader);
        Rl.MemFree(Material.Maps);
    }

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);
}
