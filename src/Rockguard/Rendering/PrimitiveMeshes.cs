using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The GPU meshes of every built-in shape, made once when the window opens, each in two levels of
/// detail: the full one for shapes that are large on screen and a coarser one for small, far ones.
/// On a software renderer the cost of a frame follows its triangle count, and a crowd of distant
/// enemies draws at half the triangles with no visible difference.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    /// <summary>Below this radius on screen, in pixels, a shape draws with its coarse mesh.</summary>
    public const float FarRadiusPixels = 28f;

    private readonly Mesh[] _near;
    private readonly Mesh[] _far;

    public PrimitiveMeshes()
    {
        var shapes = Enum.GetValues<PrimitiveType>();
        _near = new Mesh[shapes.Length];
        _far = new Mesh[shapes.Length];
        foreach (var shape in shapes)
        {
            _near[(int)shape] = MeshFactory.Upload(Build(shape, far: false));
            _far[(int)shape] = HasFarLevel(shape) ? MeshFactory.Upload(Build(shape, far: true)) : _near[(int)shape];
        }
    }

    public Mesh this[PrimitiveType shape] => _near[(int)shape];

    public Mesh Far(PrimitiveType shape) => _far[(int)shape];

    /// <summary>Boxes and flat shapes are as coarse as they can be already.</summary>
    public static bool HasFarLevel(PrimitiveType shape) => shape is PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Cone or PrimitiveType.Capsule;

    public static MeshFactory.Builder Build(PrimitiveType shape, bool far = false)
    {
        int segments = far ? 8 : MeshFactory.Segments;
        return shape switch
        {
            PrimitiveType.Cube => MeshFactory.BuildCube(),
            // An even number of rings keeps one at the equator, so the sphere reaches its full width.
            PrimitiveType.Sphere => MeshFactory.BuildSphere(0.5f, segments, far ? 4 : 6),
            PrimitiveType.Cylinder => MeshFactory.BuildCylinder(0.5f, 0.5f, 1f, segments),
            PrimitiveType.Cone => MeshFactory.BuildCylinder(0.5f, 0f, 1f, segments),
            PrimitiveType.Capsule => MeshFactory.BuildCapsule(0.5f, 2f, segments, far ? 2 : 3),
            PrimitiveType.Plane => MeshFactory.BuildPlane(10f),
            PrimitiveType.Quad => MeshFactory.BuildQuad(),
            _ => MeshFactory.BuildCube(),
        };
    }

    public void Dispose()
    {
        for (int i = 0; i < _near.Length; i++)
        {
            Raylib.UnloadMesh(_near[i]);
            if (_far[i].VaoId != _near[i].VaoId)
            {
                Raylib.UnloadMesh(_far[i]);
            }
        }
    }
}
