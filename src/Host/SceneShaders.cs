using System.Numerics;
using Bascule.Engine.Rendering;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// The scene's shaders, by material kind: "lit" (ambient plus the diffuse of the directional light), "unlit"
/// (the colour as it is) and "water" (lit colour mixed with the reflection texture, sampled where the fragment
/// lies on screen, rippled a little, and stronger the flatter the water is seen). Normals and the light are in world space. Every draw is
/// instanced, each instance with a colour of its own; each kind comes untextured or textured: an untextured
/// surface skips the texture fetch, which the software renderer pays for on every pixel.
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
        // A local-to-world matrix whose bottom row, always (0, 0, 0, 1) for the scene's poses, carries the
        // instance's colour instead (see InstanceColors).
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef WATER
        uniform vec3 viewPosition;
        out vec4 fragClip;
        out vec3 fragWorld;
        out float fragFacing;
        #endif
        void main()
        {
            vec4 instanceColor = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            // Matrix times point twice, not matrix times matrix for every vertex.
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
            fragColor = vertexColor * instanceColor;
        #ifdef LIT
            vec3 normal = normalize(mat3(model) * vertexNormal);
            fragColor.rgb *= ambient + lightColor * max(dot(normal, -lightDirection), 0.0);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef WATER
            fragClip = gl_Position;
            fragWorld = (model * vec4(vertexPosition, 1.0)).xyz;
            fragFacing = normalize(mat3(model) * vertexNormal).y;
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
        in vec3 fragWorld;
        in float fragFacing;
        uniform vec3 viewPosition;
        uniform float time;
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
            // The reflection was drawn from the mirrored camera with this camera's projection: it lies in the
            // texture where the surface lies on screen. Two slow waves shift the lookup a little.
            vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
            vec2 ripple = vec2(sin(fragWorld.z * 0.9 + time * 1.7), sin(fragWorld.x * 1.3 - time * 1.1)) * 0.004;
            // Seen flat the water mirrors more; seen from above it shows more of its own colour.
            float facing = abs(dot(normalize(viewPosition - fragWorld), vec3(0.0, fragFacing, 0.0)));
            float fresnel = mix(0.45, 1.0, pow(1.0 - facing, 3.0));
            color.rgb = mix(color.rgb, texture(texture1, screen + ripple).rgb, reflectivity * fresnel);
        #endif
            finalColor = color;
        }
        """;

    public const int LitKind = 0;
    public const int UnlitKind = 1;
    public const int WaterKind = 2;

    private const int Kinds = 3;
    private const int VariantsPerKind = 2;

    private readonly Variant[] _variants = new Variant[Kinds * VariantsPerKind];

    public SceneShaders()
    {
        for (var i = 0; i < _variants.Length; i++)
            _variants[i] = Load(i / VariantsPerKind, textured: (i & 1) != 0);
    }

    /// <summary>0 for "lit", 1 "unlit", 2 "water"; an unknown kind draws lit.</summary>
    public static int KindIndex(string kind) => kind switch
    {
        "unlit" => UnlitKind,
        "water" => WaterKind,
        _ => LitKind,
    };

    public Shader Get(int kind, bool textured) => _variants[Index(kind, textured)].Shader;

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

    /// <summary>Sets where the water is seen from (world space) and the time its ripples run on, for one camera's drawing.</summary>
    public void SetView(Vector3 viewPosition, float time)
    {
        for (var i = WaterKind * VariantsPerKind; i < (WaterKind + 1) * VariantsPerKind; i++)
        {
            Raylib.SetShaderValue(_variants[i].Shader, _variants[i].ViewPosition, viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_variants[i].Shader, _variants[i].Time, time, ShaderUniformDataType.Float);
        }
    }

    public void Dispose()
    {
        foreach (var variant in _variants)
            Raylib.UnloadShader(variant.Shader);
    }

    private static int Index(int kind, bool textured) => kind * VariantsPerKind + (textured ? 1 : 0);

    private static Variant Load(int kind, bool textured)
    {
        var defines = "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + kind switch
        {
            LitKind => "#define LIT\n",
            WaterKind => "#define LIT\n#define WATER\n",
            _ => "",
        };
        var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return new Variant(
            shader,
            Raylib.GetShaderLocation(shader, "lightDirection"),
            Raylib.GetShaderLocation(shader, "lightColor"),
            Raylib.GetShaderLocation(shader, "ambient"),
            Raylib.GetShaderLocation(shader, "reflectivity"),
            Raylib.GetShaderLocation(shader, "viewPosition"),
            Raylib.GetShaderLocation(shader, "time"));
    }

    private readonly record struct Variant(Shader Shader, int LightDirection, int LightColor, int Ambient, int Reflectivity, int ViewPosition, int Time);
}
