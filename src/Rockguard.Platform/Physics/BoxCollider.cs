namespace Rockguard.Platform;

/// <summary>A box turned with its object (any rotation), sized in local units.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>A unit cube.</summary>
    public BoxCollider()
        : base(ShapeKind.Box)
    {
    }

    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths of the box before the object's scale.</summary>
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
