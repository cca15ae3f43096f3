namespace Rockguard.Platform;

/// <summary>
/// A capsule standing along the object's up axis: <see cref="Height"/> is the full height including
/// the round ends, <see cref="Radius"/> may change at run time (tower ranges grow with upgrades).
/// The radius is scaled by the larger of the X and Z scales, the height by the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>An upright capsule of radius 0.5 and height 2.</summary>
    public CapsuleCollider()
        : base(ShapeKind.Capsule)
    {
    }

    private float _radius = 0.5f;

    /// <summary>Radius before the object's scale.</summary>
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

    /// <summary>Height from end to end, caps included, before the object's scale.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ForgetProxy();
        }
    }

    internal override LocalShape Local => new(LocalForm.Capsule, Center, new Vector3(Radius, Height, 0f));
}
