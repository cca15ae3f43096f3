namespace Rockguard.Platform;

/// <summary>A box turned with its object (any rotation), sized in local units.</summary>
public sealed class BoxCollider : Collider
{
    public BoxCollider()
        : base(ShapeKind.Box)
    {
    }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        var extents = Vector3.Abs(Size * t.LossyScale) * 0.5f;
        shape = WorldShape.Box(t.TransformPoint(Center), extents, t.Rotation);
    }
}
