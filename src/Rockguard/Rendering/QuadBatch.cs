using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Flat textured quads gathered into managed arrays and drawn as one mesh per texture: the contact
/// shadows, health bars, particles and line strips of a frame. Handing raylib one vertex at a time
/// costs three native calls per vertex; with a thousand enemies that was milliseconds a frame. Quads
/// draw in the order they were added, so blending comes out as it did one by one. The pass that uses
/// it sets depth, culling and blending around it (see <see cref="DrawingState"/>).
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    /// <summary>Quads per upload; a fuller batch is drawn and started again.</summary>
    public const int Capacity = 4096;

    private readonly Vector3[] _positions = new Vector3[Capacity * 4];
    private readonly Vector2[] _uvs = new Vector2[Capacity * 4];
    private readonly RlColor[] _colors = new RlColor[Capacity * 4];
    private Mesh _mesh;
    private RlMaterial _material;
    private Raylib_cs.Texture2D _texture;
    private int _count;

    public unsafe QuadBatch()
    {
        _mesh = new Mesh
        {
            VertexCount = Capacity * 4,
            TriangleCount = Capacity * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4 * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * 6 * sizeof(ushort))),
        };
        FillQuadIndices(_mesh.Indices, Capacity);
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Two triangles per quad of four corners given top-left, bottom-left, bottom-right, top-right.</summary>
    internal static unsafe void FillQuadIndices(ushort* indices, int quads)
    {
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4;
            var i = indices + (q * 6);
            i[0] = (ushort)v;
            i[1] = (ushort)(v + 1);
            i[2] = (ushort)(v + 2);
            i[3] = (ushort)v;
            i[4] = (ushort)(v + 2);
            i[5] = (ushort)(v + 3);
        }
    }

    /// <summary>Quads added since the last draw.</summary>
    public int Count => _count;

    /// <summary>Draws what is gathered if it used another texture, then gathers for this one.</summary>
    public void Use(Raylib_cs.Texture2D texture)
    {
        if (texture.Id != _texture.Id)
        {
            Flush();
            _texture = texture;
        }
    }

    /// <summary>A quad around <paramref name="centre"/>, its texture running u0→u1 across and v0→v1 down.</summary>
    public void Add(Vector3 centre, Vector3 halfRight, Vector3 halfUp, RlColor color, float u0, float v0, float u1, float v1) =>
        Add(centre - halfRight + halfUp, centre - halfRight - halfUp, centre + halfRight - halfUp, centre + halfRight + halfUp, u0, u1, v0, v1, color, color);

    /// <summary>
    /// A quad from edge a (top, bottom) to edge b (bottom, top), the texture running u0→u1 across and
    /// v0→v1 down, the colour blending from a to b: one band of a strip.
    /// </summary>
    public void Add(Vector3 aTop, Vector3 aBottom, Vector3 bBottom, Vector3 bTop, float u0, float u1, float v0, float v1, RlColor ca, RlColor cb)
    {
        if (_count == Capacity)
        {
            Flush();
        }

        int v = _count * 4;
        _positions[v] = aTop;
        _positions[v + 1] = aBottom;
        _positions[v + 2] = bBottom;
        _positions[v + 3] = bTop;
        _uvs[v] = new Vector2(u0, v0);
        _uvs[v + 1] = new Vector2(u0, v1);
        _uvs[v + 2] = new Vector2(u1, v1);
        _uvs[v + 3] = new Vector2(u1, v0);
        _colors[v] = ca;
        _colors[v + 1] = ca;
        _colors[v + 2] = cb;
        _colors[v + 3] = cb;
        _count++;
    }

    /// <summary>Uploads and draws the gathered quads with the current view, in the order added.</summary>
    public unsafe void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        int vertices = _count * 4;
        // Buffer slots of a raylib mesh: 0 positions, 1 texture coordinates, 3 colours.
        Raylib.UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(_positions, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<Vector2>(_uvs, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<RlColor>(_colors, 0, vertices), 0);
        var mesh = _mesh;
        mesh.VertexCount = vertices;
        mesh.TriangleCount = _count * 2;
        _material.Maps[0].Texture = _texture;
        _material.Maps[0].Color = RlColor.White;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        _count = 0;
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        // The default material's shader and maps belong to raylib; only the map array is this one's.
        Raylib.MemFree(_material.Maps);
    }
}
