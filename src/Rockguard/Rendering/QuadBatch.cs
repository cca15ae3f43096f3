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
    private readonly QuadMesh _mesh = new(Capacity, colours: true, axes: false);
    private Raylib_cs.Texture2D _texture;
    private int _count;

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
        _mesh.Upload(QuadMesh.Positions, _positions, vertices);
        _mesh.Upload(QuadMesh.TexCoords, _uvs, vertices);
        _mesh.Upload(QuadMesh.Colours, _colors, vertices);
        ref var material = ref _mesh.Material;
        material.Maps[0].Texture = _texture;
        material.Maps[0].Color = RlColor.White;
        _mesh.Draw(_count);
        _count = 0;
    }

    public void Dispose() => _mesh.Dispose();
}
