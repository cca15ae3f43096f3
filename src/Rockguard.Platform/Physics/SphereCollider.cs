namespace Rockguard.Platform;

/// <summary>A sphere; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public SphereCollider()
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

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var c = t.TransformPoint(Center);
        float r = Radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        shape = WorldShape.Capsule(c, c, r);
    }
}
