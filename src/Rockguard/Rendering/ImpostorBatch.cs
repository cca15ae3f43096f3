using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The pictures of one frame's distant models, gathered into managed arrays and drawn as one mesh:
/// each a quad facing the eye, with the model's right and up axes at every corner so the picture
/// shader can turn the baked normals as the model stands. Depth is written; culling is off while
/// they draw, as a picture faces the eye whichever way its corners wind.
/// </summary>
internal sealed class ImpostorBatch : IDisposable
{
    /// <summary>Quads per upload; a fuller batch is drawn and started again.</summary>
    public const int Capacity = 2048;

    private readonly Vector3[] _positions = new Vector3[Capacity * 4];
    private readonly Vector2[] _uvs = new Vector2[Capacity * 4];
    private readonly Vector3[] _axisX = new Vector3[Capacity * 4];
    private readonly Vector4[] _axisY = new Vector4[Capacity * 4];
    private Mesh _mesh;
    private RlMaterial _material;
    private int _count;

    public unsafe ImpostorBatch(Shader shader)
    {
        _mesh = new Mesh
        {
            VertexCount = Capacity * 4,
            TriangleCount = Capacity * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 3 * sizeof(float))),
            Tangents = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 4 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * 6 * sizeof(ushort))),
        };
        QuadBatch.FillQuadIndices(_mesh.Indices, Capacity);
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public int Count => _count;

    /// <summary>Textures of the atlas the next quads come from: colour, and normals.</summary>
    public Raylib_cs.Texture2D Colour { get; set; }

    public Raylib_cs.Texture2D Normals { get; set; }

    /// <summary>
    /// A quad reaching from <paramref name="centre"/> along <paramref name="right"/> and
    /// <paramref name="up"/> as far as <paramref name="extent"/> gives (left, bottom, right, top),
    /// showing the atlas rectangle <paramref name="uv"/> (left, top, right, bottom), for a model whose
    /// unit axes are <paramref name="x"/> and <paramref name="y"/>; its depth is taken
    /// <paramref name="lift"/> world units nearer the eye than the quad.
    /// </summary>
    public void Add(Vector3 centre, Vector3 right, Vector3 up, Vector4 extent, Vector4 uv, Vector3 x, Vector3 y, float lift)
    {
        if (_count == Capacity)
        {
            Flush();
        }

        int v = _count * 4;
        var left = centre + (right * extent.X);
        var across = right * (extent.Z - extent.X);
        var top = up * extent.W;
        var bottom = up * extent.Y;
        _positions[v] = left + top;
        _positions[v + 1] = left + bottom;
        _positions[v + 2] = left + across + bottom;
        _positions[v + 3] = left + across + top;
        _uvs[v] = new Vector2(uv.X, uv.Y);
        _uvs[v + 1] = new Vector2(uv.X, uv.W);
        _uvs[v + 2] = new Vector2(uv.Z, uv.W);
        _uvs[v + 3] = new Vector2(uv.Z, uv.Y);
        var y4 = new Vector4(y, lift);
        for (int k = 0; k < 4; k++)
        {
            _axisX[v + k] = x;
            _axisY[v + k] = y4;
        }

        _count++;
    }

    /// <summary>Uploads and draws the gathered quads with the current view.</summary>
    public unsafe void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        int vertices = _count * 4;
        // Buffer slots of a raylib mesh: 0 positions, 1 texture coordinates, 2 normals, 4 tangents.
        Raylib.UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(_positions, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<Vector2>(_uvs, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, new ReadOnlySpan<Vector3>(_axisX, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, 4, new ReadOnlySpan<Vector4>(_axisY, 0, vertices), 0);
        var mesh = _mesh;
        mesh.VertexCount = vertices;
        mesh.TriangleCount = _count * 2;
        _material.Maps[0].Texture = Colour;
        _material.Maps[0].Color = RlColor.White;
        _material.Maps[1].Texture = Normals;
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        _count = 0;
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        // The default material's maps belong to raylib; only the map array is this one's.
        Raylib.MemFree(_material.Maps);
    }
}
