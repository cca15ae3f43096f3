using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

/// <summary>The drawn shapes agree with the model's idea of them: same size, faces pointing out.</summary>
public sealed class MeshFactoryTests
{
    /// <summary>Every shape at both levels of detail.</summary>
    public static TheoryData<PrimitiveType, bool> Shapes()
    {
        var data = new TheoryData<PrimitiveType, bool>();
        foreach (var shape in Enum.GetValues<PrimitiveType>())
        {
            data.Add(shape, false);
            data.Add(shape, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshFillsTheModelsBounds(PrimitiveType shape, bool far)
    {
        // Picking and culling use the model's bounds; a mesh of another size would be clicked wrongly.
        var mesh = PrimitiveMeshes.Build(shape, far);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var expected = MeshRenderer.ShapeBounds(shape);
        AssertClose(expected.Center - expected.Extents, min, shape);
        AssertClose(expected.Center + expected.Extents, max, shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesWindOutwardAndNormalsAgree(PrimitiveType shape, bool far)
    {
        // The 3D pass culls by winding; a face wound the wrong way would vanish from the outside.
        var mesh = PrimitiveMeshes.Build(shape, far);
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
    public void ShapesStayLowPoly(PrimitiveType shape, bool far)
    {
        // On a software renderer triangle count is what costs: an enemy is a few dozen triangles.
        var mesh = PrimitiveMeshes.Build(shape, far);
        Assert.InRange(mesh.Indices.Count / 3, 2, far ? 100 : 200);
        Assert.True(mesh.Positions.Count < ushort.MaxValue);
        if (far && PrimitiveMeshes.HasFarLevel(shape))
        {
            Assert.True(mesh.Indices.Count < PrimitiveMeshes.Build(shape).Indices.Count * 0.7, "the far level saves too few triangles");
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, PrimitiveType shape)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"{shape}: expected {expected}, mesh reaches {actual}");
    }
}
