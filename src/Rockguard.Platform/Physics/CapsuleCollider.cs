namespace Rockguard.Platform;

/// <summary>
/// A capsule standing along the object's up axis: <see cref="Height"/> is the full height including
/// the round ends, <see cref="Radius"/> may change at run time (tower ranges grow with upgrades).
/// The radius is scaled by the larger of the X and Z scales, the height by the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public CapsuleCollider()
        : base(ShapeKind.Capsule)
    {
    }

    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ForgetProxy();
        }
    }

    private float _height = 2f;

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ForgetProxy();
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var c = t.TransformPoint(Center);
        float r = Radius * MaxAbs(scale.X, scale.Z);
        float half = MathF.Max(0f, (Height * MathF.Abs(scale.Y) * 0.5f) - r);
        var up = t.Up * half;
        shape = WorldShape.Capsule(c - up, c + up, r);
    }
}
