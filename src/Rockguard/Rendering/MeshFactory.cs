using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Builds the primitive shapes, low-poly, in the sizes the scene model gives them (one unit across,
/// centred; the capsule two units tall; the ground plane 10×10 facing up).
/// Curved sides get smooth normals so few segments still shade round; caps and boxes stay flat.
/// Triangles wind counter-clockwise seen from outside.
/// </summary>
internal static class MeshFactory
{
    public const int Segments = 12;

    internal sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            // Rows that meet at a pole give triangles with no area: each still costs the software
            // renderer its set-up, and none of them shows.
            if (Same(Positions[a], Positions[b]) || Same(Positions[b], Positions[c]) || Same(Positions[a], Positions[c]))
            {
                return;
            }

            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        // Points a rounding error apart (sin π is not quite 0) are one point.
        private static bool Same(Vector3 p, Vector3 q) => Vector3.DistanceSquared(p, q) < 1e-12f;

        /// <summary>Adds a flat quad a-b-c-d given counter-clockwise from outside.</summary>
        public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i0 = Add(a, n, new Vector2(0, 1));
            int i1 = Add(b, n, new Vector2(1, 1));
            int i2 = Add(c, n, new Vector2(1, 0));
            int i3 = Add(d, n, new Vector2(0, 0));
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }
    }

    internal static Builder BuildCube()
    {
        var b = new Builder();
        const float h = 0.5f;
        // Each face: counter-clockwise when seen from outside along its normal.
        b.FlatQuad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));       // +Z
        b.FlatQuad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h));   // -Z
        b.FlatQuad(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h));       // +X
        b.FlatQuad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h));   // -X
        b.FlatQuad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h));       // +Y
        b.FlatQuad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h));   // -Y
        return b;
    }

    internal static Builder BuildPlane(float size)
    {
        var b = new Builder();
        float h = size * 0.5f;
        b.FlatQuad(new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h));
        return b;
    }

    internal static Builder BuildQuad()
    {
        var b = new Builder();
        b.FlatQuad(new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0));
        return b;
    }

    internal static Builder BuildSphere(float radius, int slices, int stacks)
    {
        var b = new Builder();
        for (int i = 0; i <= stacks; i++)
        {
            float v = i / (float)stacks;
            float phi = MathF.PI * v;
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2(u, v));
            }
        }

        RingStrip(b, 0, slices, stacks);
        return b;
    }

    /// <summary>
    /// The part of a ball seen from outside, in a form the front-cap shader shapes toward the eye
    /// (see <see cref="LitShader.InstancedFrontCap"/>): each corner holds how far it lies from the
    /// middle of the seen part to its rim (0..1) and its direction round the middle (cos, sin).
    /// A pole and <paramref name="rings"/> rings of <paramref name="around"/> corners, winding
    /// counter-clockwise seen from the eye.
    /// </summary>
    internal static Builder BuildFrontCap(int around, int rings)
    {
        var b = new Builder();
        b.Add(Vector3.Zero, Vector3.Zero, Vector2.Zero);
        for (int r = 1; r <= rings; r++)
        {
            for (int j = 0; j < around; j++)
            {
                float theta = 2f * MathF.PI * j / around;
                b.Add(new Vector3(r / (float)rings, MathF.Cos(theta), MathF.Sin(theta)), Vector3.Zero, Vector2.Zero);
            }
        }

        for (int j = 0; j < around; j++)
        {
            b.Triangle(0, 1 + j, 1 + ((j + 1) % around));
        }

        for (int r = 1; r < rings; r++)
        {
            int inner = 1 + ((r - 1) * around);
            int outer = inner + around;
            for (int j = 0; j < around; j++)
            {
                int next = (j + 1) % around;
                b.Triangle(inner + j, outer + j, outer + next);
                b.Triangle(inner + j, outer + next, inner + next);
            }
        }

        return b;
    }

    internal static Builder BuildCapsule(float radius, float height, int slices, int capStacks)
    {
        var b = new Builder();
        float half = Math.Max(0f, height * 0.5f - radius);
        int rows = capStacks * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // The two middle rows are the equator copied to the top and bottom of the straight part.
            float phi;
            float offset;
            if (i <= capStacks)
            {
                phi = MathF.PI * 0.5f * i / capStacks;
                offset = half;
            }
            else
            {
                phi = MathF.PI * 0.5f * (1f + (i - capStacks - 1) / (float)capStacks);
                offset = -half;
            }

            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, offset, 0);
                b.Add(p, n, new Vector2(u, 0.5f - p.Y / height));
            }
        }

        RingStrip(b, 0, slices, rows);
        return b;
    }

    /// <summary>A cylinder, or a cone when the top radius is 0, centred on its middle.</summary>
    internal static Builder BuildCylinder(float bottomRadius, float topRadius, float height, int slices)
    {
        var b = new Builder();
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / height;
        int start = b.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float u = j / (float)slices;
            float theta = 2f * MathF.PI * u;
            float c = MathF.Cos(theta);
            float s = MathF.Sin(theta);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            b.Add(new Vector3(c * topRadius, h, s * topRadius), n, new Vector2(u, 0));
            b.Add(new Vector3(c * bottomRadius, -h, s * bottomRadius), n, new Vector2(u, 1));
        }

        for (int j = 0; j < slices; j++)
        {
            int top0 = start + j * 2;
            int bot0 = top0 + 1;
            int top1 = top0 + 2;
            int bot1 = top0 + 3;
            // Outward normal is (c, _, s); going from angle j to j+1 turns from +X toward +Z.
            b.Triangle(top0, top1, bot0);
            b.Triangle(bot0, top1, bot1);
        }

        if (topRadius > 0f)
        {
            Cap(b, h, topRadius, slices, up: true);
        }

        Cap(b, -h, bottomRadius, slices, up: false);
        return b;
    }

    private static void Cap(Builder b, float y, float radius, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            float c = MathF.Cos(theta);
            float s = MathF.Sin(theta);
            b.Add(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }

        for (int j = 0; j < slices; j++)
        {
            if (up)
            {
                b.Triangle(centre, first + j + 1, first + j);
            }
            else
            {
                b.Triangle(centre, first + j, first + j + 1);
            }
        }
    }

    /// <summary>Joins rows of (slices+1) vertices, top to bottom, into outward-facing triangles.</summary>
    private static void RingStrip(Builder b, int start, int slices, int rows)
    {
        int stride = slices + 1;
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * stride + j;
                int c = a + stride;
                b.Triangle(a, a + 1, c);
                b.Triangle(c, a + 1, c + 1);
            }
        }
    }

    /// <summary>Copies the arrays into raylib-owned memory and uploads them to the GPU once.</summary>
    internal static unsafe Mesh Upload(Builder b)
    {
        int n = b.Positions.Count;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = b.Indices.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(b.Indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            var p = b.Positions[i];
            var q = b.Normals[i];
            var t = b.Uvs[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = t.X;
            mesh.TexCoords[i * 2 + 1] = t.Y;
        }

        var indices = CollectionsMarshal.AsSpan(b.Indices);
        indices.CopyTo(new Span<ushort>(mesh.Indices, indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
