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
    }

    public unsafe void BindPalette(Raylib_cs.Texture2D palette)
    {
        _material.Maps[0].Color = RlColor.White;
        _material.Maps[0].Texture = palette;
        _shader.SetTextureTransform(Vector2.One, Vector2.Zero);
        _shader.SetEmission(Vector3.Zero, 0f);
        _unlit = false;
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

        if (UseInstancing && count >= InstanceThreshold)
        {
            _material.Shader = _unlit && _shader.UnlitInstancingAvailable ? _shader.InstancedUnlit : _shader.Instanced;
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
