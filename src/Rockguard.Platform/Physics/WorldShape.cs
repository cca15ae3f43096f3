namespace Rockguard.Platform;

internal enum LocalForm : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape as its sizes give it, in the object's local space: what the world keeps of a
/// collider so that working out the world shape of a moving one needs only its transform.
/// </summary>
internal readonly struct LocalShape
{
    public readonly LocalForm Form;
    public readonly Vector3 Center;

    // Sphere: radius in X. Capsule: radius in X, full height in Y. Box: the size.
    public readonly Vector3 Size;

    public LocalShape(LocalForm form, Vector3 center, Vector3 size)
    {
        Form = form;
        Center = center;
        Size = size;
    }

    /// <summary>
    /// Sphere radius scaled by the largest axis of the lossy scale; a capsule stands along the up
    /// axis, its radius scaled by the larger of X and Z and its height by Y; a box turns and scales
    /// with the whole world matrix.
    /// </summary>
    public void ToWorld(Transform t, out WorldShape shape) => ToWorld(t.LocalToWorldMatrix, t.Rotation, t.LossyScale, out shape);

    /// <summary>The same, from the world matrix, rotation and lossy scale of the object.</summary>
    public void ToWorld(in Matrix4x4 m, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        switch (Form)
        {
            case LocalForm.Sphere:
            {
                var c = Vector3.Transform(Center, m);
                float r = Size.X * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
                shape = WorldShape.Capsule(c, c, r);
                break;
            }

            case LocalForm.Capsule:
            {
                var c = Vector3.Transform(Center, m);
                float r = Size.X * MaxAbs(scale.X, scale.Z);
                float half = MathF.Max(0f, (Size.Y * MathF.Abs(scale.Y) * 0.5f) - r);
                var up = Vector3.Transform(Vector3.UnitY, rotation) * half;
                shape = WorldShape.Capsule(c - up, c + up, r);
                break;
            }

            default:
            {
                WorldShape.Decompose(m, Center, out var c, out var boxScale, out var ax, out var ay, out var az);
                shape = WorldShape.Box(c, Vector3.Abs(Size) * boxScale * 0.5f, ax, ay, az);
                break;
            }
        }
    }

    private static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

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
        return Box(center, extents, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33));
    }

    /// <summary>A box from its centre, half extents and three orthonormal axes.</summary>
    public static WorldShape Box(Vector3 center, Vector3 extents, Vector3 u0, Vector3 u1, Vector3 u2)
    {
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

    /// <summary>
    /// Reads a world matrix once: the centre mapped through it, and its three axes with their
    /// lengths (the world scale along each local axis).
    /// </summary>
    public static void Decompose(in Matrix4x4 m, Vector3 localCenter, out Vector3 center, out Vector3 scale, out Vector3 ax, out Vector3 ay, out Vector3 az)
    {
        center = Vector3.Transform(localCenter, m);
        ax = new Vector3(m.M11, m.M12, m.M13);
        ay = new Vector3(m.M21, m.M22, m.M23);
        az = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(ax.Length(), ay.Length(), az.Length());
        ax = scale.X > 1e-12f ? ax / scale.X : Vector3.UnitX;
        ay = scale.Y > 1e-12f ? ay / scale.Y : Vector3.UnitY;
        az = scale.Z > 1e-12f ? az / scale.Z : Vector3.UnitZ;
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
