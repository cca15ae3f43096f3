namespace Rockguard.Game;

/// <summary>
/// One missile: flies straight at its enemy's current position, turning to face it, and explodes on
/// the first collider it touches. When its enemy dies it stops turning and flies on to the enemy's
/// last position. A missile launched by a tower goes back to it when it bursts, for a later salvo.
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

    // Burst and waiting to be taken back by its tower. That happens at its next Update, outside the
    // physics step: the step may still report touches of this missile, and a missile switched off
    // and launched again inside it would get those old touches at its new place.
    private bool _putAwayDue;

    /// <summary>The tower that launched the missile and takes it back; none for a missile made on its own.</summary>
    internal MisileTorret? launcher;

    public void DetectEnemy(GameObject enemy)
    {
        torretOwner = enemy;
        _owner = enemy.GetComponent<Enemy>();
        canMove = true;
    }

    public override void Update()
    {
        if (_putAwayDue)
        {
            _putAwayDue = false;
            // Back to its tower's pool, or destroyed when the tower (and its pool) is gone.
            PrefabPool.ReturnOrDestroy(GameObject);
            return;
        }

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
            var rotation = explosion.Prototype.Transform.Rotation;
            if (launcher is { IsDestroyed: false, IsActiveAndEnabled: true })
            {
                explosionVFX = launcher.Burst(explosion, Transform.Position, rotation);
            }
            else
            {
                explosionVFX = Instantiate(explosion, Transform.Position, rotation);
                Destroy(explosionVFX, ExplosionLifetime);
            }
        }

        DestroyMisile();
    }

    private bool IsHoming => canMove && torretOwner is not null && torretOwner.ActiveInHierarchy && _owner is { IsDestroyed: false, currentLife: > 0f };

    public void DestroyMisile()
    {
        canMove = false;
        if (launcher is { IsDestroyed: false })
        {
            _putAwayDue = true;
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Gone from play: burst, whether destroyed or waiting switched off for its next launch.</summary>
    internal bool IsGone => IsDestroyed || _putAwayDue || !GameObject.ActiveInHierarchy;

    /// <summary>Makes a missile, new or used, what <paramref name="made"/> is before its launch.</summary>
    internal void StartOver(Misile made)
    {
        explosion = made.explosion;
        explosionVFX = made.explosionVFX;
        torretOwner = made.torretOwner;
        torretReference = made.torretReference;
        targetPosition = made.targetPosition;
        targetDistance = made.targetDistance;
        currentDirection = made.currentDirection;
        lastPosition = made.lastPosition;
        directionToTarget = made.directionToTarget;
        resultingDirection = made.resultingDirection;
        projectileDamage = made.projectileDamage;
        canMove = made.canMove;
        throwForce = made.throwForce;
        speed = made.speed;
        hitLayers = made.hitLayers;
        _owner = null;
        _spent = false;
        _putAwayDue = false;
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
