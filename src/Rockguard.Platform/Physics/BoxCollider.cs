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

    internal override LocalShape Local => new(LocalForm.Box, Center, Size);
}
