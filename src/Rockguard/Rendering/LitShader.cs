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
    // The light and air of every lit surface, shared by the meshes and the pictures that stand in
    // for distant models, so both shade alike.
    private const string Environment = @"
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
// The light falling on a surface: facing, the normal against the sun's direction; upness, the
// normal's height (both -1..1).
vec3 irradiance(float facing, float upness)
{
    // Wrapped diffuse keeps the shadow side soft instead of a hard terminator.
    float wrap = clamp((facing + 0.35) / 1.35, 0.0, 1.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, upness * 0.5 + 0.5);
    return ambient + sunColor * wrap;
}
float fogAt(vec3 world)
{
    float fd = length(world - viewPos) * fogDensity;
    return 1.0 - exp(-fd * fd);
}
";

    // Meshes are lit at their corners: the surfaces are flat or low and softly lit, so the light
    // varies too little across a triangle to show, and the software renderer then works out per
    // pixel only the texture and the fog, which changes with distance across the big ground.
    private const string VertexCommon = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform vec4 texTransform;
out vec3 fragWorld;
out vec2 fragTexCoord;
out vec3 fragLight;
" + Environment;

    private const string VertexSingle = VertexCommon + @"
uniform mat4 matModel;
uniform mat4 matNormal;
void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragLight = irradiance(dot(n, -sunDirection), n.y);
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
    vec3 n = normalize(m * (vertexNormal / axes));
    fragLight = irradiance(dot(n, -sunDirection), n.y);
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    gl_Position = mvp * world;
}
";

    // Unlit copies (auras, glows): the fragment stage draws them at their own colour whatever the
    // light, so the corners skip working it out; a crowd's auras are hundreds of copies a frame.
    // The corners' normals go unread here, so the linker would be free to put the transform where
    // raylib keeps the meshes' normals, and raylib leaves a per-copy rate on the slots it fed: a
    // later lit draw of the same mesh would read its normals per copy. Slots from 8 are no mesh's.
    private const string VertexInstancedUnlit = VertexCommon + @"
layout(location = 8) in mat4 instanceTransform;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragLight = vec3(1.0);
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    gl_Position = mvp * world;
}
";

    private const string FragmentCommon = @"#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec3 fragLight;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
// emission.w: share of the colour drawn unlit (effects); emission.rgb: light the surface gives off.
uniform vec4 emission;
out vec4 finalColor;
" + Environment;

    private const string FragmentShade = @"
void shade(vec4 albedo)
{
    vec3 lit = mix(albedo.rgb * fragLight, albedo.rgb, emission.w) + emission.rgb;
    finalColor = vec4(mix(lit, fogColor, fogAt(fragWorld)), albedo.a);
}
";

    // The unlit build whose copies carry their own colour in the last row of their transform, which
    // an affine transform leaves (0, 0, 0, 1): the row is read as the colour and put back.
    private const string TintedInput = @"
layout(location = 8) in mat4 instanceTransform;
flat out vec4 fragTint;
";

    private const string VertexInstancedTinted = VertexCommon + TintedInput + @"
void main()
{
    mat4 m = instanceTransform;
    fragTint = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
    m[0].w = 0.0;
    m[1].w = 0.0;
    m[2].w = 0.0;
    m[3].w = 1.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragLight = vec3(1.0);
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    gl_Position = mvp * world;
}
";

    // A see-through unlit sphere with its back faces culled shows the part of it that faces the
    // eye: this build shapes a front-cap mesh (MeshFactory.BuildFrontCap) into that part, its rim
    // on the sphere's outline, for a third of the corners and triangles of the whole sphere. The eye
    // is taken into the sphere's own space, where the sphere is a ball of radius 0.5 and the seen
    // part the cap within the angle whose cosine is the radius over the eye's distance; affine
    // transforms keep an outline an outline. Colour as in the tinted build.
    private const string VertexInstancedFrontCap = VertexCommon + TintedInput + @"
void main()
{
    fragTint = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
    mat3 shape = mat3(instanceTransform);
    vec3 origin = instanceTransform[3].xyz;
    vec3 eye = inverse(shape) * (viewPos - origin);
    float distance = length(eye);
    fragLight = vec3(1.0);
    fragTexCoord = vec2(0.0);
    if (distance <= 0.5)
    {
        // From inside, a sphere culled at its back faces shows nothing.
        fragWorld = origin;
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        return;
    }

    vec3 toEye = eye / distance;
    vec3 side = abs(toEye.y) < 0.9 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
    vec3 u = normalize(cross(side, toEye));
    vec3 v = cross(toEye, u);
    float angle = vertexPosition.x * acos(0.5 / distance);
    vec3 local = 0.5 * (cos(angle) * toEye + sin(angle) * (vertexPosition.y * u + vertexPosition.z * v));
    vec4 world = vec4(shape * local + origin, 1.0);
    fragWorld = world.xyz;
    gl_Position = mvp * world;
}
";

    // A see-through unlit sphere (or ellipsoid) as one quad facing the eye, wide enough to hold its
    // outline (see SphereBatch): each pixel follows its ray from the eye into the sphere's own space,
    // where the sphere is a ball of radius 0.5, and shows the near side of the ball where it meets
    // it, with the depth and fog of that point, as a mesh of the sphere culled at its back faces
    // would. Clip coordinates, like the corners' places in the sphere's space, change evenly along
    // the quad, so the hit point's depth comes from the ray's length alone. Colour as in the tinted build.
    private const string SphereQuadVertex = @"#version 330
in vec3 vertexPosition;
in vec3 sphereLocal;
in vec3 sphereEye;
in vec4 sphereTint;
uniform mat4 mvp;
out vec3 fragLocal;
out vec3 fragRay;
out vec2 fragClip;
flat out vec3 fragEye;
flat out vec2 fragEyeClip;
flat out vec4 fragTint;
" + Environment + @"
void main()
{
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    fragLocal = sphereLocal;
    fragEye = sphereEye;
    fragTint = sphereTint;
    fragRay = vertexPosition - viewPos;
    fragClip = clip.zw;
    fragEyeClip = (mvp * vec4(viewPos, 1.0)).zw;
    gl_Position = clip;
}
";

    private const string SphereQuadFragment = @"#version 330
in vec3 fragLocal;
in vec3 fragRay;
in vec2 fragClip;
flat in vec3 fragEye;
flat in vec2 fragEyeClip;
flat in vec4 fragTint;
uniform vec4 emission;
out vec4 finalColor;
" + Environment + @"
void main()
{
    vec3 d = fragLocal - fragEye;
    float a = dot(d, d);
    float b = dot(fragEye, d);
    float c = dot(fragEye, fragEye) - 0.25;
    float disc = b * b - a * c;
    if (disc < 0.0) discard;
    // Along the ray from the eye (0) to this point of the quad (1): where it first meets the ball.
    float t = (-b - sqrt(disc)) / a;
    vec2 zw = fragEyeClip + t * (fragClip - fragEyeClip);
    gl_FragDepth = 0.5 * (zw.x / zw.y) + 0.5;
    float fd = t * length(fragRay) * fogDensity;
    vec3 lit = fragTint.rgb + emission.rgb;
    finalColor = vec4(mix(lit, fogColor, 1.0 - exp(-fd * fd)), fragTint.a);
}
";

    private const string Fragment = FragmentCommon + FragmentShade + @"
void main()
{
    shade(texture(texture0, fragTexCoord) * colDiffuse);
}
";

    // See-through unlit copies that differ only in colour (a crowd's fire, ice and shock auras)
    // draw in one instanced draw, in their sorted order, each copy's colour riding in its transform.
    private const string FragmentTinted = FragmentCommon + FragmentShade + @"
flat in vec4 fragTint;
void main()
{
    shade(texture(texture0, fragTexCoord) * colDiffuse * fragTint);
}
";

    // A model's picture: colour in one texture, its surface normals (in the model's own space) in
    // another, so the light falls on it as the model stands now. The model's axes come with each
    // corner; the vertex stage turns the sun and the sky into the model's space once per corner,
    // and the fog, the same across so small a quad, is worked out there too: the software renderer
    // shades a crowd's pictures pixel by pixel, and this keeps each pixel to two reads and a few sums.
    private const string ImpostorVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;
uniform mat4 mvp;
out vec2 fragTexCoord;
// One value per quad: the model's axes are the same at every corner, and the fog barely differs.
flat out vec3 sunLocal;
flat out vec3 upLocal;
flat out float fog;
" + Environment + @"
void main()
{
    vec3 x = normalize(vertexNormal);
    vec3 y = normalize(vertexTangent.xyz);
    vec3 z = cross(x, y);
    mat3 toLocal = transpose(mat3(x, y, z));
    sunLocal = toLocal * -sunDirection;
    upLocal = toLocal * vec3(0.0, 1.0, 0.0);
    fog = fogAt(vertexPosition);
    fragTexCoord = vertexTexCoord;
    // The quad stands in the model's middle, but depth is taken nearer the eye (vertexTangent.w
    // world units), about where the model's front is: what stands just behind the model, a bar
    // above the next enemy back, stays hidden as the model itself would hide it.
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    vec4 front = mvp * vec4(vertexPosition + normalize(viewPos - vertexPosition) * vertexTangent.w, 1.0);
    gl_Position = vec4(clip.xy, (front.z / front.w) * clip.w, clip.w);
}
";

    private const string ImpostorFragment = @"#version 330
in vec2 fragTexCoord;
flat in vec3 sunLocal;
flat in vec3 upLocal;
flat in float fog;
uniform sampler2D texture0;
uniform sampler2D texture1;
out vec4 finalColor;
" + Environment + @"
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord);
    // Solid or nothing, so the picture writes depth like the model it stands for.
    if (albedo.a < 0.5) discard;
    // Filtering mixes the model's edge with the empty background; dividing by coverage undoes it.
    vec4 stored = texture(texture1, fragTexCoord);
    vec3 n = stored.rgb / stored.a * 2.0 - 1.0;
    vec3 lit = albedo.rgb / albedo.a * irradiance(dot(n, sunLocal), dot(n, upLocal));
    finalColor = vec4(mix(lit, fogColor, fog), 1.0);
}
";

    // Painting a model's pictures: its palette colours, then its normals in its own space.
    private const string BakeVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec3 fragNormal;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    private const string BakeColourFragment = @"#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
}
";

    private const string BakeNormalFragment = @"#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
out vec4 finalColor;
void main()
{
    finalColor = vec4(normalize(fragNormal) * 0.5 + 0.5, 1.0);
}
";

    private readonly int _texTransform;
    private readonly int _texTransformInstanced;
    private readonly int _emission;
    private readonly int _emissionInstanced;
    private readonly int _texTransformUnlit;
    private readonly int _emissionUnlit;
    private readonly EnvironmentLocations _unlitEnv;
    private readonly int _texTransformTinted;
    private readonly int _emissionTinted;
    private readonly EnvironmentLocations _tintedEnv;
    private readonly int _emissionFrontCap;
    private readonly EnvironmentLocations _frontCapEnv;

    // The values last given to the shaders, so a material with the same ones sets nothing.
    private Vector4 _lastTexTransform;
    private Vector4 _lastEmission;
    private bool _texTransformSet;
    private bool _emissionSet;
    private readonly EnvironmentLocations _singleEnv;
    private readonly EnvironmentLocations _instancedEnv;
    private readonly EnvironmentLocations _impostorEnv;
    private readonly int _emissionSphereQuads;
    private readonly EnvironmentLocations _sphereQuadsEnv;

    public LitShader()
    {
        Single = Raylib.LoadShaderFromMemory(VertexSingle, Fragment);
        Instanced = Raylib.LoadShaderFromMemory(VertexInstanced, Fragment);
        InstancedUnlit = Raylib.LoadShaderFromMemory(VertexInstancedUnlit, Fragment);
        InstancedTinted = Raylib.LoadShaderFromMemory(VertexInstancedTinted, FragmentTinted);
        InstancedFrontCap = Raylib.LoadShaderFromMemory(VertexInstancedFrontCap, FragmentTinted);
        Impostor = Raylib.LoadShaderFromMemory(ImpostorVertex, ImpostorFragment);
        SphereQuads = Raylib.LoadShaderFromMemory(SphereQuadVertex, SphereQuadFragment);
        BakeColour = Raylib.LoadShaderFromMemory(BakeVertex, BakeColourFragment);
        BakeNormal = Raylib.LoadShaderFromMemory(BakeVertex, BakeNormalFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        Valid = Single.Id != 0 && Single.Id != fallback;
        InstancingAvailable = Valid && Instanced.Id != 0 && Instanced.Id != fallback;
        UnlitInstancingAvailable = InstancingAvailable && Usable(InstancedUnlit, fallback);
        TintedInstancingAvailable = UnlitInstancingAvailable && Usable(InstancedTinted, fallback);
        FrontCapsAvailable = TintedInstancingAvailable && Usable(InstancedFrontCap, fallback);
        SphereQuadsAvailable = Valid && Usable(SphereQuads, fallback);
        ImpostorsAvailable = Valid && Usable(Impostor, fallback) && Usable(BakeColour, fallback) && Usable(BakeNormal, fallback);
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

            if (UnlitInstancingAvailable)
            {
                InstancedUnlit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(InstancedUnlit, "instanceTransform");
            }

            if (TintedInstancingAvailable)
            {
                InstancedTinted.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(InstancedTinted, "instanceTransform");
            }

            if (FrontCapsAvailable)
            {
                InstancedFrontCap.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(InstancedFrontCap, "instanceTransform");
            }
        }

        _texTransform = Raylib.GetShaderLocation(Single, "texTransform");
        _texTransformInstanced = Raylib.GetShaderLocation(Instanced, "texTransform");
        _emission = Raylib.GetShaderLocation(Single, "emission");
        _emissionInstanced = Raylib.GetShaderLocation(Instanced, "emission");
        _texTransformUnlit = Raylib.GetShaderLocation(InstancedUnlit, "texTransform");
        _emissionUnlit = Raylib.GetShaderLocation(InstancedUnlit, "emission");
        _unlitEnv = new EnvironmentLocations(InstancedUnlit);
        _texTransformTinted = Raylib.GetShaderLocation(InstancedTinted, "texTransform");
        _emissionTinted = Raylib.GetShaderLocation(InstancedTinted, "emission");
        _tintedEnv = new EnvironmentLocations(InstancedTinted);
        _emissionFrontCap = Raylib.GetShaderLocation(InstancedFrontCap, "emission");
        _frontCapEnv = new EnvironmentLocations(InstancedFrontCap);
        _singleEnv = new EnvironmentLocations(Single);
        _instancedEnv = new EnvironmentLocations(Instanced);
        _impostorEnv = new EnvironmentLocations(Impostor);
        _emissionSphereQuads = Raylib.GetShaderLocation(SphereQuads, "emission");
        _sphereQuadsEnv = new EnvironmentLocations(SphereQuads);
        SetTextureTransform(Vector2.One, Vector2.Zero);
        SetEmission(Vector3.Zero, 0f);
    }

    public Shader Single { get; }
    public Shader Instanced { get; }
    public bool Valid { get; }
    public bool InstancingAvailable { get; }

    /// <summary>The instanced build for unlit materials (the same picture, without lighting the corners).</summary>
    public Shader InstancedUnlit { get; }

    public bool UnlitInstancingAvailable { get; }

    /// <summary>
    /// The unlit instanced build whose copies each bring their colour in the last row of their
    /// transform (see <see cref="Tinted"/>), multiplied with the material's.
    /// </summary>
    public Shader InstancedTinted { get; }

    public bool TintedInstancingAvailable { get; }

    /// <summary>The tinted build that draws only the part of a sphere facing the eye (see <see cref="PrimitiveMeshes.FrontCap"/>).</summary>
    public Shader InstancedFrontCap { get; }

    public bool FrontCapsAvailable { get; }

    /// <summary>A copy's transform, in raylib's column-vector form, carrying <paramref name="tint"/> for the tinted build.</summary>
    public static Matrix4x4 Tinted(in Matrix4x4 world, RlColor tint)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = tint.R / 255f;
        m.M42 = tint.G / 255f;
        m.M43 = tint.B / 255f;
        m.M44 = tint.A / 255f;
        return m;
    }

    /// <summary>Draws see-through unlit spheres as quads facing the eye (see <see cref="SphereBatch"/>).</summary>
    public Shader SphereQuads { get; }

    public bool SphereQuadsAvailable { get; }

    /// <summary>Draws a model's picture, lit from its normals (see <see cref="ImpostorAtlas"/>).</summary>
    public Shader Impostor { get; }

    /// <summary>Paints a model's palette colours into its picture.</summary>
    public Shader BakeColour { get; }

    /// <summary>Paints a model's normals, in its own space, into its picture.</summary>
    public Shader BakeNormal { get; }

    /// <summary>All three picture shaders compiled; without them every model is drawn as a mesh.</summary>
    public bool ImpostorsAvailable { get; }

    private static bool Usable(Shader s, uint fallback) => s.Id != 0 && s.Id != fallback;

    /// <summary>Sets the sun, ambient and fog for the frame.</summary>
    public void SetEnvironment(in LightingEnvironment env, Vector3 viewPosition)
    {
        Apply(Single, _singleEnv, env, viewPosition);
        if (InstancingAvailable)
        {
            Apply(Instanced, _instancedEnv, env, viewPosition);
        }

        if (UnlitInstancingAvailable)
        {
            Apply(InstancedUnlit, _unlitEnv, env, viewPosition);
        }

        if (TintedInstancingAvailable)
        {
            Apply(InstancedTinted, _tintedEnv, env, viewPosition);
        }

        if (FrontCapsAvailable)
        {
            Apply(InstancedFrontCap, _frontCapEnv, env, viewPosition);
        }

        if (ImpostorsAvailable)
        {
            Apply(Impostor, _impostorEnv, env, viewPosition);
        }

        if (SphereQuadsAvailable)
        {
            Apply(SphereQuads, _sphereQuadsEnv, env, viewPosition);
        }
    }

    /// <summary>The "_MainTex" scale and offset of the material about to draw.</summary>
    public void SetTextureTransform(Vector2 scale, Vector2 offset)
    {
        var v = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        // Most materials share the same values; each set is a program switch in the driver.
        if (_texTransformSet && v == _lastTexTransform)
        {
            return;
        }

        _texTransformSet = true;
        _lastTexTransform = v;
        Raylib.SetShaderValue(Single, _texTransform, v, ShaderUniformDataType.Vec4);
        if (InstancingAvailable)
        {
            Raylib.SetShaderValue(Instanced, _texTransformInstanced, v, ShaderUniformDataType.Vec4);
        }

        if (UnlitInstancingAvailable)
        {
            Raylib.SetShaderValue(InstancedUnlit, _texTransformUnlit, v, ShaderUniformDataType.Vec4);
        }

        if (TintedInstancingAvailable)
        {
            Raylib.SetShaderValue(InstancedTinted, _texTransformTinted, v, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Light a surface gives off (<paramref name="glow"/>, added after lighting) and how much of its
    /// colour ignores the light (<paramref name="unlit"/>: 0 lit, 1 flat, for effects and bars).
    /// </summary>
    public void SetEmission(Vector3 glow, float unlit)
    {
        var v = new Vector4(glow, unlit);
        if (_emissionSet && v == _lastEmission)
        {
            return;
        }

        _emissionSet = true;
        _lastEmission = v;
        Raylib.SetShaderValue(Single, _emission, v, ShaderUniformDataType.Vec4);
        if (InstancingAvailable)
        {
            Raylib.SetShaderValue(Instanced, _emissionInstanced, v, ShaderUniformDataType.Vec4);
        }

        // Only unlit materials draw with the unlit build: it need not hear of lit ones.
        if (UnlitInstancingAvailable && unlit >= 1f)
        {
            Raylib.SetShaderValue(InstancedUnlit, _emissionUnlit, v, ShaderUniformDataType.Vec4);
        }

        if (TintedInstancingAvailable && unlit >= 1f)
        {
            Raylib.SetShaderValue(InstancedTinted, _emissionTinted, v, ShaderUniformDataType.Vec4);
        }

        if (FrontCapsAvailable && unlit >= 1f)
        {
            Raylib.SetShaderValue(InstancedFrontCap, _emissionFrontCap, v, ShaderUniformDataType.Vec4);
        }

        if (SphereQuadsAvailable && unlit >= 1f)
        {
            Raylib.SetShaderValue(SphereQuads, _emissionSphereQuads, v, ShaderUniformDataType.Vec4);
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
        Raylib.UnloadShader(InstancedUnlit);
        Raylib.UnloadShader(InstancedTinted);
        Raylib.UnloadShader(InstancedFrontCap);
        Raylib.UnloadShader(Impostor);
        Raylib.UnloadShader(SphereQuads);
        Raylib.UnloadShader(BakeColour);
        Raylib.UnloadShader(BakeNormal);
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
