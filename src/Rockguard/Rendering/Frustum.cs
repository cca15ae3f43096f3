namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The six planes of the view volume, taken from the combined matrix. A shape is drawn when the
/// sphere around it touches the volume: a cheap test that saves the software renderer the vertex
/// work of everything off screen.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    public Frustum(Matrix4x4 m)
    {
        // Row-vector form: clip = v * m, so the planes come from m's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c4 + c3);
        _far = Normalise(c4 - c3);
    }

    public bool Contains(Vector3 centre, float r) =>
        Side(_left, centre) >= -r && Side(_right, centre) >= -r && Side(_bottom, centre) >= -r
        && Side(_top, centre) >= -r && Side(_near, centre) >= -r && Side(_far, centre) >= -r;

    public bool Contains(in Matrix4x4 world, float unitRadius, out float r)
    {
        var centre = new Vector3(world.M41, world.M42, world.M43);
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        r = unitRadius * MathF.Sqrt(Math.Max(sx, Math.Max(sy, sz)));
        return Side(_left, centre) >= -r && Side(_right, centre) >= -r && Side(_bottom, centre) >= -r
            && Side(_top, centre) >= -r && Side(_near, centre) >= -r && Side(_far, centre) >= -r;
    }

    private static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Vector4 Normalise(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-8f ? plane / length : plane;
    }
}
