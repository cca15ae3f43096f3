namespace Rockguard.Platform;

/// <summary>A box turned with its object (any rotation), sized in local units.</summary>
public sealed class BoxCollider : Collider
{
    public BoxCollider()
        : base(ShapeKind.Box)
    {
    }

    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ForgetProxy();
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var m = Transform.LocalToWorldMatrix;
        WorldShape.Decompose(m, Center, out var c, out var scale, out var ax, out var ay, out var az);
        shape = WorldShape.Box(c, Vector3.Abs(Size) * scale * 0.5f, ax, ay, az);
    }
}
