using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>
/// The one shader the scene's meshes are drawn with: a soft sky/ground ambient, the scene's point
/// and spot lights (diffuse and a little specular, fading to nothing at their range), and the
/// material's emission added on top with a brighter rim, so that glowing parts read as glowing.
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
        out vec4 finalColor;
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
            float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
            vec3 glow = emission.rgb * (1.0 + 0.8 * rim);
            finalColor = vec4(colDiffuse.rgb * diffuse + specular + glow, colDiffuse.a);
        }
        """;

    private readonly Vector4[] lightPosRange = new Vector4[MaxLights];
    private readonly Vector4[] lightColorType = new Vector4[MaxLights];
    private readonly Vector4[] lightDirCone = new Vector4[MaxLights];
    private readonly int emissionLoc, viewPosLoc, skyLoc, groundLoc, lightCountLoc, posRangeLoc, colorTypeLoc, dirConeLoc;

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
        Material = Rl.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material;

    public int LightCount { get; private set; }

    public void BeginLights(Vector3 viewPosition, Vector3 sky, Vector3 ground)
    {
        LightCount = 0;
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
        Rl.SetShaderValue<Vector4>(Shader, posRangeLoc, lightPosRange.AsSpan(0, LightCount), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue<Vector4>(Shader, colorTypeLoc, lightColorType.AsSpan(0, LightCount), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue<Vector4>(Shader, dirConeLoc, lightDirCone.AsSpan(0, LightCount), ShaderUniformDataType.Vec4);
    }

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
