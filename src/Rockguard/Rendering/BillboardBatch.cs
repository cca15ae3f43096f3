using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Flat pictures turned to the camera in the vertex shader: the graphics of the world-space
/// canvases (a crowd's health bars). The frame writes one small record per picture (its centre, its
/// reach along the camera's right and up axes, its texture corner and colour) at each of its four
/// corners, and a plain rectangle lying over another, a bar's fill over its back, rides in the same
/// record as an inner rectangle coloured over the outer one, so a bar is one quad, not two. The
/// quads are one plain draw, not one instance each: the software renderer sets up an instanced draw
/// copy by copy on this thread, which cost three times as much for a crowd's bars. The records keep
/// the order they were added, so blending comes out as it did one by one.
/// </summary>
internal sealed unsafe class BillboardBatch : IDisposable
{
    /// <summary>Records per upload; a fuller batch is drawn and started again.</summary>
    public const int Capacity = 4096;

    private const string Vertex = @"#version 330
in vec2 vertexPosition;
in vec3 pictureCentre;
in vec4 pictureReach;
in vec4 pictureUv;
in vec4 pictureColour;
in vec4 pictureInnerColour;
in vec4 pictureInner;
uniform mat4 mvp;
uniform vec3 right;
uniform vec3 up;
out vec2 fragTexCoord;
out vec2 fragCorner;
flat out vec4 fragColour;
flat out vec4 fragInnerColour;
flat out vec4 fragInner;
void main()
{
    // vertexPosition.xy: the corner, 0 at the left and top, 1 at the right and bottom.
    vec2 c = vertexPosition.xy;
    vec3 world = pictureCentre + right * mix(pictureReach.x, pictureReach.z, c.x) + up * mix(pictureReach.w, pictureReach.y, c.y);
    fragTexCoord = mix(pictureUv.xy, pictureUv.zw, c);
    fragCorner = c;
    fragColour = pictureColour;
    fragInnerColour = pictureInnerColour;
    fragInner = pictureInner;
    gl_Position = mvp * vec4(world, 1.0);
}
";

    private const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec2 fragCorner;
flat in vec4 fragColour;
flat in vec4 fragInnerColour;
flat in vec4 fragInner;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColour;
    if (fragCorner.x >= fragInner.x && fragCorner.x < fragInner.z && fragCorner.y >= fragInner.y && fragCorner.y < fragInner.w)
    {
        // The inner rectangle blended over the outer one, as drawing it after would have blended it.
        float a = fragInnerColour.a + c.a * (1.0 - fragInnerColour.a);
        vec3 rgb = fragInnerColour.rgb * fragInnerColour.a + c.rgb * c.a * (1.0 - fragInnerColour.a);
        c = vec4(a > 0.0 ? rgb / a : rgb, a);
    }

    finalColor = c;
}
";

    private readonly Record[] _records = new Record[Capacity * 4];
    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly int _right;
    private readonly int _up;
    private readonly QuadVertexArray<Record>? _quads;
    private Raylib_cs.Texture2D _texture;
    private int _count;

    /// <summary>Compiles the shader and makes the buffers; <see cref="Available"/> says whether it worked.</summary>
    public BillboardBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Available = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Available)
        {
            return;
        }

        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _right = Raylib.GetShaderLocation(_shader, "right");
        _up = Raylib.GetShaderLocation(_shader, "up");

        _quads = new QuadVertexArray<Record>(_shader, Capacity);
        _quads.Attribute("vertexPosition", nameof(Record.Corner), 2);
        _quads.Attribute("pictureCentre", nameof(Record.Centre), 3);
        _quads.Attribute("pictureReach", nameof(Record.Reach), 4);
        _quads.Attribute("pictureUv", nameof(Record.Uv), 4);
        _quads.Attribute("pictureColour", nameof(Record.Colour), 4, bytes: true);
        _quads.Attribute("pictureInnerColour", nameof(Record.InnerColour), 4, bytes: true);
        _quads.Attribute("pictureInner", nameof(Record.Inner), 4);
        _quads.EndAttributes();
    }

    /// <summary>The shader compiled and the buffers were made.</summary>
    public bool Available { get; }

    /// <summary>Records added since the last draw.</summary>
    public int Count => _count;

    /// <summary>The view's transform and the camera's right and up axes, for the draws until the next call.</summary>
    public Matrix4x4 ViewProjection { get; set; }

    public Vector3 Right { get; set; }

    public Vector3 Up { get; set; }

    /// <summary>Draws what is gathered if it used another texture, then gathers for this one.</summary>
    public void Use(Raylib_cs.Texture2D texture)
    {
        if (texture.Id != _texture.Id)
        {
            Flush();
            _texture = texture;
        }
    }

    /// <summary>
    /// A picture around <paramref name="centre"/> reaching <paramref name="reach"/> along the camera's
    /// right and up axes (left, bottom, right, top, in world units), showing the texture rectangle
    /// <paramref name="uv"/> (left, top, right, bottom) tinted <paramref name="colour"/>; the part of
    /// it inside <paramref name="inner"/> (left, top, right, bottom, as shares of the picture) has
    /// <paramref name="innerColour"/> blended over it.
    /// </summary>
    public void Add(Vector3 centre, Vector4 reach, Vector4 uv, RlColor colour, Vector4 inner, RlColor innerColour)
    {
        if (_count == Capacity)
        {
            Flush();
        }

        int v = _count * 4;
        ref var r = ref _records[v];
        r.Centre = centre;
        r.Reach = reach;
        r.Uv = uv;
        r.Colour = colour;
        r.InnerColour = innerColour;
        r.Inner = inner;
        // Corners top-left, bottom-left, bottom-right, top-right, as QuadMesh's indices take them.
        r.Corner = Vector2.Zero;
        ref var r1 = ref _records[v + 1];
        r1 = r;
        r1.Corner = new Vector2(0f, 1f);
        ref var r2 = ref _records[v + 2];
        r2 = r;
        r2.Corner = Vector2.One;
        ref var r3 = ref _records[v + 3];
        r3 = r;
        r3.Corner = new Vector2(1f, 0f);
        _count++;
    }

    /// <summary>Uploads and draws the gathered records, in the order added, in the state of the pass drawing them.</summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        _quads!.Upload(_records, _count);
        Rlgl.EnableShader(_shader.Id);
        // raylib hands a matrix to GL field by field in its own order: the transpose of System.Numerics' layout.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(ViewProjection));
        var right = Right;
        var up = Up;
        Rlgl.SetUniform(_right, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_up, &up, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture.Id);
        _quads.Draw(_count);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _count = 0;
    }

    public void Dispose()
    {
        if (!Available)
        {
            return;
        }

        _quads?.Dispose();
        Raylib.UnloadShader(_shader);
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Record
    {
        public Vector3 Centre;
        public Vector4 Reach;
        public Vector4 Uv;
        public RlColor Colour;
        public RlColor InnerColour;
        public Vector4 Inner;

        // Which corner of the picture this is: 0 at the left and top, 1 at the right and bottom.
        public Vector2 Corner;
    }
}
