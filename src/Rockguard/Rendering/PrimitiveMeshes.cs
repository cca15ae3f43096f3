using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>The GPU mesh of every built-in shape, made once when the window opens.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes;

    public PrimitiveMeshes()
    {
        var shapes = Enum.GetValues<PrimitiveType>();
        _meshes = new Mesh[shapes.Length];
        foreach (var shape in shapes)
        {
            _meshes[(int)shape] = MeshFactory.Upload(Build(shape));
        }
    }

    public Mesh this[PrimitiveType shape] => _meshes[(int)shape];

    public static MeshFactory.Builder Build(PrimitiveType shape) => shape switch
    {
        PrimitiveType.Cube => MeshFactory.BuildCube(),
        PrimitiveType.Sphere => MeshFactory.BuildSphere(0.5f, MeshFactory.Segments, 7),
        PrimitiveType.Cylinder => MeshFactory.BuildCylinder(0.5f, 0.5f, 1f, MeshFactory.Segments),
        PrimitiveType.Cone => MeshFactory.BuildCylinder(0.5f, 0f, 1f, MeshFactory.Segments),
        PrimitiveType.Capsule => MeshFactory.BuildCapsule(0.5f, 2f, MeshFactory.Segments, 3),
        PrimitiveType.Plane => MeshFactory.BuildPlane(10f),
        PrimitiveType.Quad => MeshFactory.BuildQuad(),
        _ => MeshFactory.BuildCube(),
    };

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            Raylib.UnloadMesh(m);
        }
    }
}
