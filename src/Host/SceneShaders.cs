using System.Numerics;
using Bascule.Engine.Rendering;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// The scene's shaders, one per material kind for plain draws and one for instanced draws: "lit" (ambient
/// plus the diffuse of the directional light), "unlit" (the colour as it is) and "water" (lit colour mixed with
/// the reflection texture, sampled where the fragment lies on screen). Normals and the light are in world space.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    /// <summary>How much of the reflection shows through the water's own colour.</summary>
    public const float WaterReflectivity = 0.55f;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragClip;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(model) * vertexNormal;
            fragClip = gl_Position;
        }
        """;

    private const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragClip;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float reflectivity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef LIT
            vec3 normal = normalize(fragNormal);
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            base.rgb *= ambient + lightColor * diffuse;
        #endif
        #ifdef WATER
            vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
            base.rgb = mix(base.rgb, texture(texture1, screen).rgb, reflectivity);
        #endif
            finalColor = base;
        }
        """;

    public const int LitKind = 0;
    public const int UnlitKind = 1;
    public const int WaterKind = 2;

    private readonly Variant[] _variants = new Variant[6];

    public SceneShaders()
    {
        for (var kind = 0; kind < 3; kind++)
        {
            _variants[kind * 2] = Load(kind, instanced: false);
            _variants[kind * 2 + 1] = Load(kind, instanced: true);
        }
    }

    /// <summary>0 for "lit", 1 "unlit", 2 "water"; an unknown kind draws lit.</summary>
    public static int KindIndex(string kind) => kind switch
    {
        "unlit" => UnlitKind,
        "water" => WaterKind,
        _ => LitKind,
    };

    public Shader Get(int kind, bool instanced) => _variants[kind * 2 + (instanced ? 1 : 0)].Shader;

    /// <summary>Sets the light for every shader; without a light, surfaces show their plain colour.</summary>
    public void SetLight(RenderLight? light)
    {
        var (direction, color, ambient) = light is { } l
            ? (Vector3.Normalize(l.Direction), l.Color * l.Intensity, l.Ambient)
            : (-Vector3.UnitY, Vector3.Zero, Vector3.One);
        foreach (var variant in _variants)
        {
            Raylib.SetShaderValue(variant.Shader, variant.LightDirection, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(variant.Shader, variant.LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(variant.Shader, variant.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Sets how much reflection the water shaders mix in: none while no reflection texture is bound.</summary>
    public void SetReflectivity(float reflectivity)
    {
        for (var i = WaterKind * 2; i < WaterKind * 2 + 2; i++)
            Raylib.SetShaderValue(_variants[i].Shader, _variants[i].Reflectivity, reflectivity, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var variant in _variants)
            Raylib.UnloadShader(variant.Shader);
    }

    private static Variant Load(int kind, bool instanced)
    {
        var defines = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + kind switch
        {
            LitKind => "#define LIT\n",
            WaterKind => "#define LIT\n#define WATER\n",
            _ => "",
        };
        var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return new Variant(
            shader,
            Raylib.GetShaderLocation(shader, "lightDirection"),
            Raylib.GetShaderLocation(shader, "lightColor"),
            Raylib.GetShaderLocation(shader, "ambient"),
            Raylib.GetShaderLocation(shader, "reflectivity"));
    }

    private readonly record struct Variant(Shader Shader, int LightDirection, int LightColor, int Ambient, int Reflectivity);
}
