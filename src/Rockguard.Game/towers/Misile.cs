namespace Rockguard.Game;

/// <summary>
/// One missile: flies straight at its enemy's current position, turning to face it, and explodes on
/// the first collider it touches. When its enemy dies it stops turning and flies on to the enemy's
/// last position.
/// </summary>
public class Misile : Behaviour
{
    public const float ExplosionLifetime = 1f;

    public Prefab? explosion;
    public GameObject? explosionVFX;

    /// <summary>The enemy the missile flies to.</summary>
    public GameObject? torretOwner;

    public object? torretReference;
    public Vector3 targetPosition;
    public Vector3 targetDistance;
    public Vector3 currentDirection;
    public Vector3 lastPosition;
    public Vector3 directionToTarget;
    public Vector3 resultingDirection;

    /// <summary>Life taken from the enemy hit; given at launch.</summary>
    public int projectileDamage;

    public bool canMove;
    public float throwForce;

    /// <summary>Flight speed, in world units per second.</summary>
    public float speed;

    /// <summary>
    /// The layers whose colliders set the missile off: the ground and the enemies. Tower ranges, build
    /// sites and other missiles are flown through, or a missile would burst inside its own tower.
    /// </summary>
    public int hitLayers = Physics.AllLayers;

    // The enemy component of the target, found once at launch instead of on every frame.
    private Enemy? _owner;

    // Set by the first touch: a missile meeting the ground and an enemy in one step bursts once.
    private bool _spent;

    public void DetectEnemy(GameObject enemy)
    {
        torretOwner = enemy;
        _owner = enemy.GetComponent<Enemy>();
        canMove = true;
    }

    public override void Update()
    {
        if (torretOwner is not null)
        {
            if (_owner is not null && _owner.currentLife <= 0f)
            {
                canMove = false;
            }
            else
            {
                targetPosition = torretOwner.Transform.Position;
                if (canMove)
                {
                    Transform.LookAt(targetPosition, Vector3.UnitY);
                }
            }
        }

        Transform.Position = MoveTowards(Transform.Position, targetPosition, speed * Time.DeltaTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        Touch(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        // Ground the missile skimmed while homing sets it off once its enemy is dead.
        Touch(other);
    }

    private void Touch(Collider other)
    {
        if (_spent || (hitLayers & (1 << (other.GameObject.Layer & 31))) == 0)
        {
            return;
        }

        var enemy = other.GetComponent<Enemy>();

        // The missile dives at its enemy's feet, so it meets the ground in the same step as the
        // enemy more often than not; while its enemy lives, only an enemy sets it off.
        if (enemy is null && IsHoming)
        {
            return;
        }

        _spent = true;
        enemy?.GetHit(projectileDamage);
        if (explosion is not null)
        {
            explosionVFX = Instantiate(explosion, Transform.Position, explosion.Prototype.Transform.Rotation);
            Destroy(explosionVFX, ExplosionLifetime);
        }

        DestroyMisile();
    }

    private bool IsHoming => canMove && torretOwner is not null && torretOwner.ActiveInHierarchy && _owner is { IsDestroyed: false, currentLife: > 0f };

    public void DestroyMisile()
    {
        canMove = false;
        Destroy(GameObject);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f)
        {
            return to;
        }

        return from + (delta / distance * maxStep);
    }
}
