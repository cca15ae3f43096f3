using Raylib_cs;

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
    private readonly QuadMesh _mesh = new(Capacity, colours: false, axes: true);
    private int _count;

    public ImpostorBatch(Shader shader)
    {
        _mesh.Material.Shader = shader;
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
        _mesh.Upload(QuadMesh.Positions, _positions, vertices);
        _mesh.Upload(QuadMesh.TexCoords, _uvs, vertices);
        _mesh.Upload(QuadMesh.Normals, _axisX, vertices);
        _mesh.Upload(QuadMesh.Tangents, _axisY, vertices);
        ref var material = ref _mesh.Material;
        material.Maps[0].Texture = Colour;
        material.Maps[0].Color = RlColor.White;
        material.Maps[1].Texture = Normals;
        Rlgl.DisableBackfaceCulling();
        _mesh.Draw(_count);
        Rlgl.EnableBackfaceCulling();
        _count = 0;
    }

    public void Dispose() => _mesh.Dispose();
}
