namespace Rockguard.Platform;

/// <summary>
/// What a solid contact report carries: the other collider and a point between the two shapes.
/// The engine hands the same instance to every report (crowds of bodies bump often), so read it
/// inside <see cref="Behaviour.OnCollisionEnter"/> and keep the values, not the object.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 contactPoint)
    {
        Collider = collider;
        ContactPoint = contactPoint;
    }

    public Collider Collider { get; internal set; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 ContactPoint { get; internal set; }
}
