using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Hands meshes to raylib with the lit shader: binds an engine material or the merged models'
/// palette, and draws copies one by one or instanced, in pieces the driver's workers can shade
/// while this thread sets up the next.
/// </summary>
internal sealed class MeshSubmitter
{
    /// <summary>Batches this large or larger go through one instanced draw.</summary>
    public const int InstanceThreshold = 4;

    // Triangles handed to the driver at a time (see GpuFlush): smaller pieces keep its workers
    // busy while this thread sets up the rest; much smaller ones cost more than they overlap.
    // Measured on a crowded level with the distant crowd drawn as pictures: 1,500 ran about a
    // quarter faster than 4,000, and 700 much slower.
    private const int FlushTriangles = 1_500;

    private readonly LitShader _shader;
    private readonly TextureCache _textures;
    private readonly PassContext _frame;
    private RlMaterial _material;
    private int _flushedAt;

    // The material bound last is unlit: its copies draw with the unlit instanced build.
    private bool _unlit;

    // Bound by BindTinted: the copies bring their own colours (see LitShader.Tinted), and are
    // perhaps spheres drawn as their front caps.
    private bool _tinted;
    private bool _frontCaps;

    public MeshSubmitter(LitShader shader, TextureCache textures, PassContext frame)
    {
        _shader = shader;
        _textures = textures;
        _frame = frame;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>False draws every copy on its own (where the instanced path was found not to work).</summary>
    public bool UseInstancing { get; set; }

    public void BeginFrame() => _flushedAt = 0;

    public unsafe void Bind(EngineMaterial material)
    {
        var c = material.Color.Clamped();
        _material.Maps[0].Color = Palette.ToRl(c);
        _material.Maps[0].Texture = _textures.Get(material.MainTexture);
        _shader.SetTextureTransform(material.MainTextureScale, material.MainTextureOffset);
        var e = material.EmissionColor.Clamped();
        _shader.SetEmission(new Vector3(e.R, e.G, e.B), material.Unlit ? 1f : 0f);
        _unlit = material.Unlit;
        _tinted = false;
    }

    /// <summary>
    /// Copies of unlit materials that differ in colour alone can
    /// draw with it in one instanced draw, each with its colour in its transform.
    /// </summary>
    public bool TintedAvailable => UseInstancing && _shader.TintedInstancingAvailable;

    /// <summary>Tinted spheres can draw as their front caps (see <see cref="PrimitiveMeshes.FrontCap"/>).</summary>
    public bool FrontCapsAvailable => UseInstancing && _shader.FrontCapsAvailable;

    /// <summary>
    /// Binds an unlit material's texture, texture transform and glow for copies that bring their
    /// own colours (transforms made by <see cref="LitShader.Tinted"/>); the next submit draws them
    /// instanced, with the front-cap build if <paramref name="frontCaps"/>.
    /// </summary>
    public unsafe void BindTinted(EngineMaterial material, bool frontCaps)
    {
        _frontCaps = frontCaps;
        _material.Maps[0].Color = RlColor.White;
        _material.Maps[0].Texture = _textures.Get(material.MainTexture);
        _shader.SetTextureTransform(material.MainTextureScale, material.MainTextureOffset);
        var e = material.EmissionColor.Clamped();
        _shader.SetEmission(new Vector3(e.R, e.G, e.B), 1f);
        _unlit = true;
        _tinted = true;
    }

    /// <summary>Whether copies of <paramref name="b"/> can draw tinted with those of <paramref name="a"/>: both unlit, alike but for colour.</summary>
    public static bool TintCompatible(EngineMaterial a, EngineMaterial b) =>
        ReferenceEquals(a, b) || (a.Unlit && b.Unlit && ReferenceEquals(a.MainTexture, b.MainTexture)
            && a.MainTextureScale == b.MainTextureScale && a.MainTextureOffset == b.MainTextureOffset
            && a.EmissionColor.Clamped() == b.EmissionColor.Clamped());

    public unsafe void BindPalette(Raylib_cs.Texture2D palette)
    {
        _material.Maps[0].Color = RlColor.White;
        _material.Maps[0].Texture = palette;
        _shader.SetTextureTransform(Vector2.One, Vector2.Zero);
        _shader.SetEmission(Vector3.Zero, 0f);
        _unlit = false;
        _tinted = false;
    }

    /// <summary>Leaves the shader's emission and texture transform as a frame begins with them.</summary>
    public void Unbind()
    {
        _shader.SetEmission(Vector3.Zero, 0f);
        _shader.SetTextureTransform(Vector2.One, Vector2.Zero);
    }

    /// <summary><paramref name="count"/> copies of the mesh, their transforms in raylib's column-vector form.</summary>
    public unsafe void Submit(Mesh mesh, Matrix4x4[] transforms, int count)
    {
        if (count == 0)
        {
            return;
        }

        if (_tinted || (UseInstancing && count >= InstanceThreshold))
        {
            _material.Shader = _tinted ? (_frontCaps ? _shader.InstancedFrontCap : _shader.InstancedTinted)
                : _unlit && _shader.UnlitInstancingAvailable ? _shader.InstancedUnlit : _shader.Instanced;
            // In pieces of about a flush's worth of triangles, so the driver's workers can shade
            // one piece while this thread sets up the next.
            int piece = Math.Max(InstanceThreshold, FlushTriangles / Math.Max(1, mesh.TriangleCount));
            for (int start = 0; start < count; start += piece)
            {
                int n = Math.Min(piece, count - start);
                fixed (Matrix4x4* first = &transforms[start])
                {
                    Raylib.DrawMeshInstanced(mesh, _material, first, n);
                }

                _frame.DrawCalls++;
                _frame.TrianglesDrawn += mesh.TriangleCount * n;
                FlushIfDue();
            }

            return;
        }

        _material.Shader = _shader.Single;
        for (int j = 0; j < count; j++)
        {
            Raylib.DrawMesh(mesh, _material, transforms[j]);
        }

        _frame.DrawCalls += count;
        _frame.TrianglesDrawn += mesh.TriangleCount * count;
        FlushIfDue();
    }

    private void FlushIfDue()
    {
        if (_frame.TrianglesDrawn - _flushedAt >= FlushTriangles)
        {
            _flushedAt = _frame.TrianglesDrawn;
            GpuFlush.Now();
        }
    }
}
