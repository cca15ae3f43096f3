using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

/// <summary>The drawn shapes agree with the model's idea of them: same size, faces pointing out.</summary>
public sealed class MeshFactoryTests
{
    /// <summary>Every shape at every level of detail.</summary>
    public static TheoryData<PrimitiveType, int> Shapes()
    {
        var data = new TheoryData<PrimitiveType, int>();
        foreach (var shape in Enum.GetValues<PrimitiveType>())
        {
            for (int level = 0; level < PrimitiveMeshes.Levels; level++)
            {
                data.Add(shape, level);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshFillsTheModelsBounds(PrimitiveType shape, int level)
    {
        // Picking and culling use the model's bounds; a mesh of another size would be clicked wrongly.
        var mesh = PrimitiveMeshes.Build(shape, level);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var expected = MeshRenderer.ShapeBounds(shape);
        // Round shapes start their rings on +X, so only a facet count that is no multiple of four
        // leaves them short across Z, by at most a facet's depth.
        int segments = PrimitiveMeshes.SegmentsAround(level);
        float facet = PrimitiveMeshes.HasLevels(shape) && segments % 4 != 0 ? 0.5f * (1f - MathF.Cos(MathF.PI / segments)) : 0f;
        AssertClose(expected.Center - expected.Extents, min, facet, shape);
        AssertClose(expected.Center + expected.Extents, max, facet, shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesWindOutwardAndNormalsAgree(PrimitiveType shape, int level)
    {
        // The 3D pass culls by winding; a face wound the wrong way would vanish from the outside.
        var mesh = PrimitiveMeshes.Build(shape, level);
        int flipped = 0;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var normal = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            if (Vector3.Dot(face, normal) <= 0f)
            {
                flipped++;
            }
        }

        Assert.Equal(0, flipped);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesStayLowPoly(PrimitiveType shape, int level)
    {
        // On a software renderer triangle count is what costs: an enemy is a few dozen triangles.
        var mesh = PrimitiveMeshes.Build(shape, level);
        Assert.InRange(mesh.Indices.Count / 3, 2, level > 0 ? 100 : 200);
        Assert.True(mesh.Positions.Count < ushort.MaxValue);
        if (level > 0 && PrimitiveMeshes.HasLevels(shape))
        {
            Assert.True(mesh.Indices.Count < PrimitiveMeshes.Build(shape, level - 1).Indices.Count * 0.8, "a coarser level saves too few triangles");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NoTriangleIsWithoutArea(PrimitiveType shape, int level)
    {
        // Where rows meet at a pole, a triangle with two corners there shows nothing yet costs the
        // software renderer its set-up like any other.
        var mesh = PrimitiveMeshes.Build(shape, level);
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-5f, $"{shape} level {level}: triangle {i / 3} has no area");
        }
    }

    [Theory]
    // Sizes on screen in pixels: the radius of the curved sides, then of the sphere around the shape.
    [InlineData(PrimitiveType.Sphere, 40f, 40f, 0)]
    [InlineData(PrimitiveType.Capsule, 28f, 30f, 0)]
    [InlineData(PrimitiveType.Capsule, 27.9f, 30f, 1)]
    [InlineData(PrimitiveType.Sphere, 14f, 20f, 1)]
    [InlineData(PrimitiveType.Sphere, 12f, 20f, 2)]
    [InlineData(PrimitiveType.Sphere, 6f, 12f, 2)]
    [InlineData(PrimitiveType.Sphere, 4f, 6f, 3)]
    [InlineData(PrimitiveType.Capsule, 2f, 3f, 3)]
    // The hard rim of a cylinder's cap shows its facets: it stays finer down to smaller sizes.
    [InlineData(PrimitiveType.Cylinder, 12f, 20f, 1)]
    [InlineData(PrimitiveType.Cone, 4f, 6f, 2)]
    // Boxes have one mesh; the level only says whether they are drawn.
    [InlineData(PrimitiveType.Cube, 4f, 4f, 3)]
    // An enemy's eye at play distance is not drawn at all.
    [InlineData(PrimitiveType.Sphere, 0.6f, 0.6f, -1)]
    // A pole thinner than a pixel but tall enough to see keeps the coarsest mesh.
    [InlineData(PrimitiveType.Cylinder, 0.3f, 15f, 3)]
    // Right in front of the camera.
    [InlineData(PrimitiveType.Sphere, float.PositiveInfinity, float.PositiveInfinity, 0)]
    public void TheLevelFollowsTheSizeOnScreen(PrimitiveType shape, float curve, float bound, int expected)
    {
        Assert.Equal(expected, PrimitiveMeshes.LevelFor(shape, curve, bound));
    }

    [Theory]
    // A squat body: its round sides are what its X and Z scales make them, however tall it is.
    [InlineData(PrimitiveType.Capsule, 0.8f, 0.55f, 0.7f, 0.4f)]
    [InlineData(PrimitiveType.Cylinder, 0.2f, 3f, 0.4f, 0.2f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f, 0.5f)]
    // Spheres and boxes bend (or not) in every direction: their bounds decide.
    [InlineData(PrimitiveType.Sphere, 0.2f, 0.9f, 0.2f, 0.45f)]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f, 0.87f)]
    public void CurvedSidesFollowTheCrossSectionScale(PrimitiveType shape, float sx, float sy, float sz, float expected)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        float bound = shape == PrimitiveType.Sphere ? 0.5f * Math.Max(sx, Math.Max(sy, sz)) : 0.87f;
        Assert.Equal(expected, PrimitiveMeshes.CurveRadius(shape, world, bound), 3);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float shortAcrossZ, PrimitiveType shape)
    {
        var gap = Vector3.Abs(expected - actual);
        Assert.True(gap.X < 0.02f && gap.Y < 0.02f && gap.Z < 0.02f + shortAcrossZ, $"{shape}: expected {expected}, mesh reaches {actual}");
    }
}
