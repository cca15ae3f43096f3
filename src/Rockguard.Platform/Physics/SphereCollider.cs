namespace Rockguard.Platform;

/// <summary>A sphere; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>A sphere of radius 0.5.</summary>
    public SphereCollider()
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

    internal override LocalShape Local => new(LocalForm.Sphere, Center, new Vector3(Radius, 0f, 0f));
}
