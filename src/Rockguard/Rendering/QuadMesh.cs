using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// A GPU mesh of up to <see cref="Capacity"/> quads whose corners are written every frame from
/// managed arrays, drawn with its own material: what the quad and picture batches share. Corners
/// are given top-left, bottom-left, bottom-right, top-right; each quad is two triangles.
/// </summary>
internal sealed unsafe class QuadMesh : IDisposable
{
    /// <summary>Buffer slots of a raylib mesh.</summary>
    public const int Positions = 0;
    public const int TexCoords = 1;
    public const int Normals = 2;
    public const int Colours = 3;
    public const int Tangents = 4;

    private Mesh _mesh;
    private RlMaterial _material;

    /// <param name="capacity">Quads the mesh holds.</param>
    /// <param name="colours">The corners carry colours (slot <see cref="Colours"/>).</param>
    /// <param name="axes">The corners carry two axes, in the normal and tangent slots.</param>
    public QuadMesh(int capacity, bool colours, bool axes)
    {
        Capacity = capacity;
        int vertices = capacity * 4;
        _mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = capacity * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = colours ? (byte*)Raylib.MemAlloc((uint)(vertices * 4)) : null,
            Normals = axes ? (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))) : null,
            Tangents = axes ? (float*)Raylib.MemAlloc((uint)(vertices * 4 * sizeof(float))) : null,
            Indices = (ushort*)Raylib.MemAlloc((uint)(capacity * 6 * sizeof(ushort))),
        };
        FillQuadIndices(_mesh.Indices, capacity);
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
    }

    public int Capacity { get; }

    /// <summary>The material the quads draw with; its shader and maps are set by the batch.</summary>
    public ref RlMaterial Material => ref _material;

    /// <summary>Two triangles per quad of four corners given top-left, bottom-left, bottom-right, top-right.</summary>
    internal static void FillQuadIndices(ushort* indices, int quads)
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

    /// <summary>Writes the first <paramref name="vertices"/> corners of one buffer slot.</summary>
    public void Upload<T>(int slot, T[] corners, int vertices)
        where T : unmanaged =>
        Raylib.UpdateMeshBuffer(_mesh, slot, new ReadOnlySpan<T>(corners, 0, vertices), 0);

    /// <summary>Draws the first <paramref name="quads"/> quads with the current view.</summary>
    public void Draw(int quads)
    {
        var mesh = _mesh;
        mesh.VertexCount = quads * 4;
        mesh.TriangleCount = quads * 2;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        // The default material's shader and maps belong to raylib; only the map array is this one's.
        Raylib.MemFree(_material.Maps);
    }
}
