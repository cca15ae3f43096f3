namespace Rockguard.Platform;

/// <summary>
/// What a solid contact report carries: the other collider and a point between the two shapes.
/// The engine hands the same instance to every report (crowds of bodies bump often), so read it
/// inside <see cref="Behaviour.OnCollisionEnter"/> and keep the values, not the object.
/// </summary>
public sealed class Collision
{
    /// <summary>A report of touching <paramref name="collider"/> at <paramref name="contactPoint"/>.</summary>
    public Collision(Collider collider, Vector3 contactPoint)
    {
        Collider = collider;
        ContactPoint = contactPoint;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the other collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A world point between the two shapes where they touch.</summary>
    public Vector3 ContactPoint { get; internal set; }
}
