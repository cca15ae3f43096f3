namespace Rockguard.Platform;

internal enum ShapeKind : byte
{
    /// <summary>A segment swept by a radius; a sphere is the segment of length zero.</summary>
    Capsule,

    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>
/// A collider's shape in world space, worked out once per physics step so the pair tests and
/// queries never go back to the transform hierarchy.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    // Capsule: segment P0..P1 and radius. Box: centre in P0, half extents in Extents, axes U0..U2.
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 Extents;
    public Vector3 U0;
    public Vector3 U1;
    public Vector3 U2;

    // World axis-aligned bounds.
    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            P0 = a,
            P1 = b,
            Radius = radius,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
        };
    }

    public static WorldShape Box(Vector3 center, Vector3 extents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var u0 = new Vector3(m.M11, m.M12, m.M13);
        var u1 = new Vector3(m.M21, m.M22, m.M23);
        var u2 = new Vector3(m.M31, m.M32, m.M33);
        var half = (Vector3.Abs(u0) * extents.X) + (Vector3.Abs(u1) * extents.Y) + (Vector3.Abs(u2) * extents.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            P0 = center,
            Extents = extents,
            U0 = u0,
            U1 = u1,
            U2 = u2,
            Min = center - half,
            Max = center + half,
        };
    }

    public readonly Bounds Bounds => Bounds.FromMinMax(Min, Max);

    public readonly Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - P0;
        return new Vector3(Vector3.Dot(d, U0), Vector3.Dot(d, U1), Vector3.Dot(d, U2));
    }

    public readonly Vector3 FromBoxLocal(Vector3 local) => P0 + (U0 * local.X) + (U1 * local.Y) + (U2 * local.Z);

    public readonly Vector3 DirectionToBoxLocal(Vector3 d) =>
        new(Vector3.Dot(d, U0), Vector3.Dot(d, U1), Vector3.Dot(d, U2));

    public readonly Vector3 DirectionFromBoxLocal(Vector3 d) => (U0 * d.X) + (U1 * d.Y) + (U2 * d.Z);
}
