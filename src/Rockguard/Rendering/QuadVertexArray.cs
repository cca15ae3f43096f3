using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// A vertex array for many quads of four <typeparamref name="TCorner"/> each, drawn in one plain
/// draw: the batches that write their corners on this thread (bars, aura quads) share its buffers'
/// making, upload and draw. The software renderer sets up an instanced draw copy by copy, so a
/// crowd's small quads are cheaper as pre-made corners in one draw.
/// </summary>
internal sealed unsafe class QuadVertexArray<TCorner> : IDisposable
    where TCorner : unmanaged
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Shader _shader;
    private readonly uint _vao;
    private readonly uint _vertices;
    private readonly uint _indices;

    /// <summary>Makes buffers for <paramref name="capacity"/> quads, read by <paramref name="shader"/>.</summary>
    public QuadVertexArray(Shader shader, int capacity)
    {
        _shader = shader;
        Capacity = capacity;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vertices = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(TCorner), true);
        var indices = (ushort*)NativeMemory.Alloc((nuint)(capacity * 6), sizeof(ushort));
        QuadMesh.FillQuadIndices(indices, capacity);
        _indices = Rlgl.LoadVertexBufferElement(indices, capacity * 6 * sizeof(ushort), false);
        NativeMemory.Free(indices);
    }

    public int Capacity { get; }

    /// <summary>Feeds the shader's input <paramref name="name"/> with the corner field <paramref name="field"/> (floats, or bytes read as 0..1).</summary>
    public void Attribute(string name, string field, int size, bool bytes = false)
    {
        int location = Raylib.GetShaderLocationAttrib(_shader, name);
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, size, bytes ? GlUnsignedByte : GlFloat, bytes, sizeof(TCorner), (int)Marshal.OffsetOf<TCorner>(field));
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Ends the attribute set-up begun by the constructor.</summary>
    public void EndAttributes() => Rlgl.DisableVertexArray();

    /// <summary>Uploads the first <paramref name="quads"/> quads' corners.</summary>
    public void Upload(TCorner[] corners, int quads)
    {
        fixed (TCorner* first = corners)
        {
            Rlgl.UpdateVertexBuffer(_vertices, first, quads * 4 * sizeof(TCorner), 0);
        }
    }

    /// <summary>Draws the first <paramref name="quads"/> quads with the shader and state the caller set.</summary>
    public void Draw(int quads)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_indices);
        Rlgl.UnloadVertexBuffer(_vertices);
    }
}
