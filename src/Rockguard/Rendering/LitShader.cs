using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The one lighting shader of the 3D scene: a directional sun with a sky/ground ambient and distance
/// fog toward the horizon colour, so the scene reads with depth even on a software renderer. It comes
/// in two builds that share the fragment stage: one per-object (model matrix uniform) and one fed by
/// per-instance transforms.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexCommon = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform vec4 texTransform;
out vec3 fragWorld;
out vec2 fragTexCoord;
out vec3 fragNormal;
";

    private const string VertexSingle = VertexCommon + @"
uniform mat4 matModel;
uniform mat4 matNormal;
void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    private const string VertexInstanced = VertexCommon + @"
in mat4 instanceTransform;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    // The normal matrix of a scale-then-rotate transform is the transform with each axis divided
    // by its squared length: transpose(inverse(m)) for a fraction of the work, and the software
    // renderer shades vertices on one thread.
    mat3 m = mat3(instanceTransform);
    vec3 axes = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = normalize(m * (vertexNormal / axes));
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    gl_Position = mvp * world;
}
";

    private const string Fragment = @"#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
uniform vec4 emission;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 n = normalize(fragNormal);
    // Wrapped diffuse keeps the shadow side soft instead of a hard terminator.
    float wrap = clamp((dot(n, -sunDirection) + 0.35) / 1.35, 0.0, 1.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 lit = albedo.rgb * (ambient + sunColor * wrap);
    // emission.w: share of the colour drawn unlit (effects); emission.rgb: light the surface gives off.
    lit = mix(lit, albedo.rgb, emission.w) + emission.rgb;
    float dist = length(fragWorld - viewPos);
    float fd = dist * fogDensity;
    float fog = 1.0 - exp(-fd * fd);
    finalColor = vec4(mix(lit, fogColor, fog), albedo.a);
}
";

    private readonly int _texTransform;
    private readonly int _texTransformInstanced;
    private readonly int _emission;
    private readonly int _emissionInstanced;
    private readonly EnvironmentLocations _singleEnv;
    private readonly EnvironmentLocations _instancedEnv;

    public LitShader()
    {
        Single = Raylib.LoadShaderFromMemory(VertexSingle, Fragment);
        Instanced = Raylib.LoadShaderFromMemory(VertexInstanced, Fragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        Valid = Single.Id != 0 && Single.Id != fallback;
        InstancingAvailable = Valid && Instanced.Id != 0 && Instanced.Id != fallback;
        if (!Valid)
        {
            Debug.Log("The lighting shader did not compile; drawing unlit.");
        }

        unsafe
        {
            if (Valid)
            {
                Single.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Single, "matModel");
                Single.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Single, "matNormal");
            }

            if (InstancingAvailable)
            {
                Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
            }
        }

        _texTransform = Raylib.GetShaderLocation(Single, "texTransform");
        _texTransformInstanced = Raylib.GetShaderLocation(Instanced, "texTransform");
        _emission = Raylib.GetShaderLocation(Single, "emission");
        _emissionInstanced = Raylib.GetShaderLocation(Instanced, "emission");
        _singleEnv = new EnvironmentLocations(Single);
        _instancedEnv = new EnvironmentLocations(Instanced);
        SetTextureTransform(Vector2.One, Vector2.Zero);
        SetEmission(Vector3.Zero, 0f);
    }

    public Shader Single { get; }
    public Shader Instanced { get; }
    public bool Valid { get; }
    public bool InstancingAvailable { get; }

    /// <summary>Sets the sun, ambient and fog for the frame.</summary>
    public void SetEnvironment(in LightingEnvironment env, Vector3 viewPosition)
    {
        Apply(Single, _singleEnv, env, viewPosition);
        if (InstancingAvailable)
        {
            Apply(Instanced, _instancedEnv, env, viewPosition);
        }
    }

    /// <summary>The "_MainTex" scale and offset of the material about to draw.</summary>
    public void SetTextureTransform(Vector2 scale, Vector2 offset)
    {
        var v = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        Raylib.SetShaderValue(Single, _texTransform, v, ShaderUniformDataType.Vec4);
        if (InstancingAvailable)
        {
            Raylib.SetShaderValue(Instanced, _texTransformInstanced, v, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Light a surface gives off (<paramref name="glow"/>, added after lighting) and how much of its
    /// colour ignores the light (<paramref name="unlit"/>: 0 lit, 1 flat, for effects and bars).
    /// </summary>
    public void SetEmission(Vector3 glow, float unlit)
    {
        var v = new Vector4(glow, unlit);
        Raylib.SetShaderValue(Single, _emission, v, ShaderUniformDataType.Vec4);
        if (InstancingAvailable)
        {
            Raylib.SetShaderValue(Instanced, _emissionInstanced, v, ShaderUniformDataType.Vec4);
        }
    }

    private static void Apply(Shader s, in EnvironmentLocations loc, in LightingEnvironment env, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(s, loc.SunDirection, Vector3.Normalize(env.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.SunColor, env.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.SkyAmbient, env.SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.GroundAmbient, env.GroundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.FogColor, env.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.FogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, loc.ViewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Uniform locations looked up once: the lookup marshals a string on every call.</summary>
    private readonly struct EnvironmentLocations(Shader s)
    {
        public readonly int SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int SkyAmbient = Raylib.GetShaderLocation(s, "skyAmbient");
        public readonly int GroundAmbient = Raylib.GetShaderLocation(s, "groundAmbient");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Single);
        Raylib.UnloadShader(Instanced);
    }
}

/// <summary>Light and atmosphere of one frame, in linear 0..1 colour.</summary>
internal struct LightingEnvironment
{
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 FogColor;

    /// <summary>Exponential-squared fog per world unit; 0 is clear air.</summary>
    public float FogDensity;

    public static LightingEnvironment Default => new()
    {
        SunDirection = new Vector3(-0.4f, -1f, 0.3f),
        SunColor = new Vector3(0.78f, 0.74f, 0.66f),
        SkyAmbient = new Vector3(0.42f, 0.47f, 0.56f),
        GroundAmbient = new Vector3(0.24f, 0.22f, 0.2f),
        FogColor = Palette.Horizon,
        FogDensity = 0.012f,
    };
}
