namespace Rockguard.Platform;

/// <summary>What a solid collision report carries: the other collider and a contact point.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 contactPoint)
    {
        Collider = collider;
        ContactPoint = contactPoint;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 ContactPoint { get; }
}
