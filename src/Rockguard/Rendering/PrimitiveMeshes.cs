using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The GPU meshes of every built-in shape, made once when the window opens, each curved shape in
/// several levels of detail picked by its size on screen. On a software renderer the cost of a frame
/// follows its vertex and triangle count, most of it on one thread, and a crowd of enemies twenty
/// pixels tall looks the same drawn with a handful of facets per part.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    /// <summary>Level 0 (finest) to <see cref="Levels"/> - 1 (coarsest).</summary>
    public const int Levels = 4;

    /// <summary>
    /// Screen radius in pixels from which each level is used; below the last a shape is not drawn.
    /// With n facets around, the outline of a round shape falls short of a circle by r(1 - cos π/n):
    /// smooth shapes (spheres, capsules) start each level where that stays under about two pixels,
    /// as it is where the finest level gives way. Cylinders and cones show their facets on the hard
    /// rim of their caps, so they keep finer meshes down to smaller sizes.
    /// </summary>
    private static readonly float[] SmoothFromPixels = { 28f, 14f, 5f, 1f };
    private static readonly float[] RimmedFromPixels = { 28f, 10f, 3.5f, 1f };

    /// <summary>The screen radii (pixels) at which a shape's level changes, finest first; the last is where drawing stops.</summary>
    public static IReadOnlyList<float> Thresholds(PrimitiveType shape) =>
        shape is PrimitiveType.Cylinder or PrimitiveType.Cone ? RimmedFromPixels : SmoothFromPixels;

    private readonly Mesh[,] _meshes;
    private readonly Mesh[] _frontCaps = new Mesh[Levels];

    public PrimitiveMeshes()
    {
        var shapes = Enum.GetValues<PrimitiveType>();
        _meshes = new Mesh[shapes.Length, Levels];
        foreach (var shape in shapes)
        {
            for (int level = 0; level < Levels; level++)
            {
                _meshes[(int)shape, level] = level == 0 || HasLevels(shape)
                    ? MeshFactory.Upload(Build(shape, level))
                    : _meshes[(int)shape, 0];
            }
        }

        for (int level = 0; level < Levels; level++)
        {
            _frontCaps[level] = MeshFactory.Upload(MeshFactory.BuildFrontCap(SegmentsAround(level), level == Levels - 1 ? 1 : 2));
        }
    }

    /// <summary>
    /// The seen part of a sphere at a level, shaped toward the eye by the front-cap shader: a
    /// see-through unlit sphere drawn with back faces culled shows only that part, and it costs a
    /// third of the sphere's corners and triangles.
    /// </summary>
    public Mesh FrontCap(int level) => _frontCaps[level];

    /// <summary>The finest mesh of the shape.</summary>
    public Mesh this[PrimitiveType shape] => _meshes[(int)shape, 0];

    public Mesh this[PrimitiveType shape, int level] => _meshes[(int)shape, level];

    /// <summary>Boxes and flat shapes are as coarse as they can be already.</summary>
    public static bool HasLevels(PrimitiveType shape) => shape is PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Cone or PrimitiveType.Capsule;

    /// <summary>
    /// The level to draw a shape with, from two radii on screen in pixels: that of its curved sides,
    /// which sets how many facets show, and that of the sphere around it, which sets whether it shows
    /// at all. Under a couple of pixels across (an enemy's eye at play distance) it is not drawn
    /// (-1); a thin shape that is long enough to see keeps the coarsest level.
    /// </summary>
    public static int LevelFor(PrimitiveType shape, float curveRadius, float boundRadius)
    {
        var from = Thresholds(shape);
        if (boundRadius < from[Levels - 1])
        {
            return -1;
        }

        for (int level = 0; level < Levels; level++)
        {
            if (curveRadius >= from[level])
            {
                return level;
            }
        }

        return Levels - 1;
    }

    /// <summary>
    /// Radius of the curved sides of a shape under a transform: the round shapes' cross-section
    /// turns about their own Y axis, so only the X and Z scales bend it. Boxes and flat shapes use
    /// their bounds.
    /// </summary>
    public static float CurveRadius(PrimitiveType shape, in Matrix4x4 world, float boundRadius)
    {
        if (shape is not (PrimitiveType.Capsule or PrimitiveType.Cylinder or PrimitiveType.Cone))
        {
            return boundRadius;
        }

        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(Math.Max(sx, sz));
    }

    /// <summary>
    /// Facets around a round shape at a level. The first ring point lies on +X; with six facets the
    /// shape falls short of its bounds across Z by a facet's depth, which nobody sees at the size
    /// that level is drawn.
    /// </summary>
    public static int SegmentsAround(int level) => level switch
    {
        0 => MeshFactory.Segments,
        1 => 8,
        2 => 6,
        _ => 4,
    };

    public static MeshFactory.Builder Build(PrimitiveType shape, int level = 0)
    {
        int segments = SegmentsAround(level);
        // Rings from pole to pole: an even number keeps one at the equator, so a sphere reaches its
        // full height and width.
        int rings = level switch
        {
            0 => 6,
            1 or 2 => 4,
            _ => 2,
        };
        return shape switch
        {
            PrimitiveType.Cube => MeshFactory.BuildCube(),
            PrimitiveType.Sphere => MeshFactory.BuildSphere(0.5f, segments, rings),
            PrimitiveType.Cylinder => MeshFactory.BuildCylinder(0.5f, 0.5f, 1f, segments),
            PrimitiveType.Cone => MeshFactory.BuildCylinder(0.5f, 0f, 1f, segments),
            PrimitiveType.Capsule => MeshFactory.BuildCapsule(0.5f, 2f, segments, rings / 2),
            PrimitiveType.Plane => MeshFactory.BuildPlane(10f),
            PrimitiveType.Quad => MeshFactory.BuildQuad(),
            _ => MeshFactory.BuildCube(),
        };
    }

    public void Dispose()
    {
        foreach (var cap in _frontCaps)
        {
            Raylib.UnloadMesh(cap);
        }

        for (int shape = 0; shape < _meshes.GetLength(0); shape++)
        {
            Raylib.UnloadMesh(_meshes[shape, 0]);
            for (int level = 1; level < Levels; level++)
            {
                if (_meshes[shape, level].VaoId != _meshes[shape, 0].VaoId)
                {
                    Raylib.UnloadMesh(_meshes[shape, level]);
                }
            }
        }
    }

    /// <summary>Radius of the sphere around each shape at unit scale (the capsule is two units tall).</summary>
    public static float ShapeRadius(PrimitiveType shape) => shape switch
    {
        PrimitiveType.Capsule => 1f,
        PrimitiveType.Plane => 7.08f,
        PrimitiveType.Cube => 0.87f,
        PrimitiveType.Sphere => 0.5f,
        PrimitiveType.Cylinder or PrimitiveType.Cone => 0.71f,
        _ => 0.71f,
    };
}
