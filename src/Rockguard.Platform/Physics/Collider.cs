namespace Rockguard.Platform;

/// <summary>
/// A collision shape on a scene object. Solid colliders block ray casts and particles; triggers only
/// report overlaps. Shapes join the physics world while live (active and enabled).
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    internal int PhysicsSlot = -1;

    internal override void EngineEnable() => GameHost.Current.Physics.Add(this);

    internal override void EngineDisable() => GameHost.Current.Physics.Remove(this);
}
