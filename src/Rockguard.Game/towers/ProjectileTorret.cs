namespace Rockguard.Game;

/// <summary>
/// A tower that turns to its target and fires its particle effect on a cool-down. The particles
/// decide what they strike; the aim only points the shot.
/// </summary>
public class ProjectileTorret : Target
{
    public ParticleSystem? particleSystem;
    public AudioSource? audioSource;

    /// <summary>The part of the model that turns to face the target.</summary>
    internal Transform? torret;

    // Physics time after which the next shot may go.
    private float nextTimeToFire;

    /// <summary>Shots per second.</summary>
    public float fireRate;

    /// <summary>The template's fire rate; fire-rate passives add multiples of it.</summary>
    protected internal float baseFireRate;

    /// <summary>Cleared on every aim; the ice tower's single-target slow uses it.</summary>
    protected internal bool effect;

    /// <summary>The enemy component of the current target.</summary>
    protected internal Enemy? enemyDetected;

    // The target aimed at in the physics step of _aimedTime. The range aims once a step, but anyone
    // may call OnTarget, and aiming again at the same target in the same step changes nothing.
    private GameObject? _aimedAt;
    private float _aimedTime = -1f;

    public override void Awake()
    {
        baseFireRate = fireRate;
    }

    public override void OnTriggerRange(TriggerRange range)
    {
        // Each collider inside the range aims in turn, and every aim after the first in a step
        // finds the same target and changes nothing: one aim stands for them all.
        if (AnyInside(range))
        {
            OnTarget();
        }
    }

    /// <summary>Aims at the first enemy in range and fires when the cool-down allows.</summary>
    public void OnTarget()
    {
        inRange = true;
        var target = FirstEnemy();
        if (target is null)
        {
            return;
        }

        effect = false;
        float now = Time.FixedTime;
        if (target == _aimedAt && now == _aimedTime && enemyDetected is not null)
        {
            return;
        }

        torret?.LookAt(target.Transform.Position, Vector3.UnitY);
        CoolDownShoot(fireRate);
        enemyDetected = target.GetComponent<Enemy>();
        _aimedAt = target;
        _aimedTime = now;
    }

    private void CoolDownShoot(float fireRate)
    {
        // Every enemy in range aims once per physics step; the physics clock lets one shot through
        // per 1 / fireRate seconds however many of them there are.
        float now = Time.FixedTime;
        if (now > nextTimeToFire)
        {
            nextTimeToFire = now + (1f / fireRate);
            audioSource?.Play();
            particleSystem?.Play();
        }
    }

    /// <summary>Physics time after which the next shot may go.</summary>
    internal float NextTimeToFire => nextTimeToFire;
}
