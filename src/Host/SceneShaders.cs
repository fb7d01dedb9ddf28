using System.Numerics;
using Bascule.Engine.Rendering;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// The scene's shaders, by material kind: "lit" (ambient plus the diffuse of the directional light), "unlit"
/// (the colour as it is) and "water" (lit colour mixed with the reflection texture, sampled where the fragment
/// lies on screen). Normals and the light are in world space. Each comes plain or instanced, and untextured or
/// textured: an untextured surface skips the texture fetch, which the software renderer pays for on every pixel.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    /// <summary>How much of the reflection shows through the water's own colour.</summary>
    public const float WaterReflectivity = 0.55f;

    // Light is worked out per vertex: the meshes are low-poly with flat faces, where that looks the same as
    // per pixel, and it leaves the software renderer's pixels with almost nothing to do.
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
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef WATER
        out vec4 fragClip;
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragColor = vertexColor * colDiffuse;
        #ifdef LIT
            vec3 normal = normalize(mat3(model) * vertexNormal);
            fragColor.rgb *= ambient + lightColor * max(dot(normal, -lightDirection), 0.0);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef WATER
            fragClip = gl_Position;
        #endif
        }
        """;

    private const string FragmentSource = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        #ifdef WATER
        in vec4 fragClip;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform float reflectivity;
        out vec4 finalColor;
        void main()
        {
            vec4 color = fragColor;
        #ifdef TEXTURED
            color *= texture(texture0, fragTexCoord);
        #endif
        #ifdef WATER
            vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
            color.rgb = mix(color.rgb, texture(texture1, screen).rgb, reflectivity);
        #endif
            finalColor = color;
        }
        """;

    public const int LitKind = 0;
    public const int UnlitKind = 1;
    public const int WaterKind = 2;

    private const int Kinds = 3;
    private const int VariantsPerKind = 4;

    private readonly Variant[] _variants = new Variant[Kinds * VariantsPerKind];

    public SceneShaders()
    {
        for (var i = 0; i < _variants.Length; i++)
            _variants[i] = Load(i / VariantsPerKind, instanced: (i & 2) != 0, textured: (i & 1) != 0);
    }

    /// <summary>0 for "lit", 1 "unlit", 2 "water"; an unknown kind draws lit.</summary>
    public static int KindIndex(string kind) => kind switch
    {
        "unlit" => UnlitKind,
        "water" => WaterKind,
        _ => LitKind,
    };

    public Shader Get(int kind, bool instanced, bool textured) => _variants[Index(kind, instanced, textured)].Shader;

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
        for (var i = WaterKind * VariantsPerKind; i < (WaterKind + 1) * VariantsPerKind; i++)
            Raylib.SetShaderValue(_variants[i].Shader, _variants[i].Reflectivity, reflectivity, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var variant in _variants)
            Raylib.UnloadShader(variant.Shader);
    }

    private static int Index(int kind, bool instanced, bool textured) => kind * VariantsPerKind + (instanced ? 2 : 0) + (textured ? 1 : 0);

    private static Variant Load(int kind, bool instanced, bool textured)
    {
        var defines = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "") + kind switch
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
