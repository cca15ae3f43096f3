using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// See-through unlit spheres (a crowd's auras) as one quad each, facing the eye and just wide enough
/// to hold the sphere's outline, all in one plain draw; the shader (<see cref="LitShader.SphereQuads"/>)
/// finds each pixel's point on the sphere. On the software renderer the corners and triangles of a
/// draw are set up on this thread, and an instanced draw is set up copy by copy: hundreds of front
/// caps cost milliseconds a frame where their quads cost a fraction of one. Spheres draw in the
/// order they were added, so blending comes out as it did one by one.
/// </summary>
internal sealed unsafe class SphereBatch : IDisposable
{
    /// <summary>Spheres per upload; a fuller batch is drawn and started again.</summary>
    public const int Capacity = 2048;

    private readonly Corner[] _corners = new Corner[Capacity * 4];
    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly QuadVertexArray<Corner>? _quads;
    private int _count;

    public SphereBatch(LitShader shader)
    {
        Available = shader.SphereQuadsAvailable;
        if (!Available)
        {
            return;
        }

        _shader = shader.SphereQuads;
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _quads = new QuadVertexArray<Corner>(_shader, Capacity);
        _quads.Attribute("vertexPosition", nameof(Corner.World), 3);
        _quads.Attribute("sphereLocal", nameof(Corner.Local), 3);
        _quads.Attribute("sphereEye", nameof(Corner.Eye), 3);
        _quads.Attribute("sphereTint", nameof(Corner.Tint), 4, bytes: true);
        _quads.EndAttributes();
    }

    /// <summary>The shader compiled and the buffers were made.</summary>
    public bool Available { get; }

    /// <summary>Spheres added since the last draw.</summary>
    public int Count => _count;

    /// <summary>
    /// Whether a sphere whose world transform is <paramref name="world"/> (a ball of radius 0.5 in
    /// its own space) can draw as a quad seen from <paramref name="eye"/>: not where the eye is too
    /// near for a quad through its middle to hold its outline (inside it, or nearly), nor where the
    /// transform cannot be undone.
    /// </summary>
    public static bool Holds(in Matrix4x4 world, Vector3 eye) =>
        Vector3.Distance(world.Translation, eye) >= 2f * Radius(world) && Math.Abs(world.GetDeterminant()) > 1e-12f;

    /// <summary>Adds the quad of a sphere that <see cref="Holds"/>, its colour <paramref name="tint"/>.</summary>
    public void Add(in Matrix4x4 world, Vector3 eye, RlColor tint)
    {
        if (_count == Capacity)
        {
            Flush();
        }

        Matrix4x4.Invert(world, out var toLocal);
        float radius = Radius(world);
        var centre = world.Translation;
        var toCentre = centre - eye;
        float distance = toCentre.Length();
        // The outline's cone meets the plane through the centre, square to the line of sight, in a
        // circle of this radius: the quad is the square around it.
        float half = radius * distance / MathF.Sqrt((distance * distance) - (radius * radius));
        var forward = toCentre / distance;
        var side = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(side, forward)) * half;
        var up = Vector3.Cross(forward, right);
        var localEye = Vector3.Transform(eye, toLocal);
        int v = _count * 4;
        Set(ref _corners[v], centre - right + up, toLocal, localEye, tint);
        Set(ref _corners[v + 1], centre - right - up, toLocal, localEye, tint);
        Set(ref _corners[v + 2], centre + right - up, toLocal, localEye, tint);
        Set(ref _corners[v + 3], centre + right + up, toLocal, localEye, tint);
        _count++;
    }

    /// <summary>
    /// The largest reach of the shape from its centre: half its longest axis when the axes are
    /// square to each other (turned and stretched), else a bound that holds for any shear.
    /// </summary>
    private static float Radius(in Matrix4x4 world)
    {
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float xx = x.LengthSquared();
        float yy = y.LengthSquared();
        float zz = z.LengthSquared();
        float skew = Math.Abs(Vector3.Dot(x, y)) + Math.Abs(Vector3.Dot(y, z)) + Math.Abs(Vector3.Dot(z, x));
        float reach = skew <= 1e-4f * (xx + yy + zz) ? MathF.Max(xx, MathF.Max(yy, zz)) : xx + yy + zz;
        return 0.5f * MathF.Sqrt(reach);
    }

    private static void Set(ref Corner c, Vector3 world, in Matrix4x4 toLocal, Vector3 localEye, RlColor tint)
    {
        c.World = world;
        c.Local = Vector3.Transform(world, toLocal);
        c.Eye = localEye;
        c.Tint = tint;
    }

    /// <summary>The view's world-to-clip transform (row-vector form) the draws use.</summary>
    public Matrix4x4 ViewProjection { get; set; }

    /// <summary>
    /// Uploads and draws the gathered spheres, in the order added, in the blended pass's state; the
    /// shader's glow and air are those LitShader last set.
    /// </summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        _quads!.Upload(_corners, _count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        // raylib hands a matrix to GL field by field in its own order: the transpose of System.Numerics' layout.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(ViewProjection));
        // A quad faces the eye whichever way its corners wind.
        Rlgl.DisableBackfaceCulling();
        _quads.Draw(_count);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        _count = 0;
    }

    public void Dispose() => _quads?.Dispose();

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Corner
    {
        public Vector3 World;
        public Vector3 Local;
        public Vector3 Eye;
        public RlColor Tint;
    }
}
