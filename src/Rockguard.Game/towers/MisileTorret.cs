using System.Collections;

namespace Rockguard.Game;

/// <summary>
/// The missile tower: turns to the first enemy in range and, on a cool-down counted on the frame
/// clock, launches a salvo, one missile from each launch point, 0.4 seconds apart. Each missile
/// goes to whichever enemy is first at its own launch.
/// </summary>
public class MisileTorret : Target
{
    public const float SalvoInterval = 0.4f;

    // Every salvo waits the same time between launches; one wait object serves them all.
    private static readonly WaitForSeconds BetweenLaunches = new(SalvoInterval);

    public ParticleSystem? particleSystem;
    public AudioSource? audioSource;

    /// <summary>The missile launched last.</summary>
    public GameObject? misile;

    public Prefab? misilePrefab;

    /// <summary>The launch points, in launch order.</summary>
    public Transform[] cantProjectiles = Array.Empty<Transform>();

    internal Transform? torret;

    public Vector3 targetDistance;

    /// <summary>Game time after which the next salvo may start.</summary>
    public float nextTimeToFire;

    /// <summary>Salvos per second.</summary>
    public float fireRate;

    /// <summary>Life taken by each missile's hit.</summary>
    public int projectileDamage;

    // The target aimed at in the physics step of _aimedTime: every enemy in range reports each step,
    // and aiming again at the same target in the same step changes nothing.
    private GameObject? _aimedAt;
    private float _aimedTime = -1f;

    public override void OnTriggerStay(Collider other)
    {
        inRange = true;
        OnTarget();
    }

    /// <summary>Aims at the first enemy in range and starts a salvo when the cool-down allows.</summary>
    public void OnTarget()
    {
        if (!inRange)
        {
            return;
        }

        var first = FirstEnemy();
        if (first is null)
        {
            return;
        }

        float step = Time.FixedTime;
        if (first == _aimedAt && step == _aimedTime)
        {
            return;
        }

        _aimedAt = first;
        _aimedTime = step;
        torret?.LookAt(first.Transform.Position, Vector3.UnitY);
        CoolDownShoot(fireRate);
    }

    public void CoolDownShoot(float fireRate)
    {
        // The frame clock, not the physics clock: a salvo is a game-time routine.
        float now = Time.GameTime;
        if (now > nextTimeToFire)
        {
            nextTimeToFire = now + (1f / fireRate);
            StartCoroutine(SpawnProjectile());
        }
    }

    private IEnumerator SpawnProjectile()
    {
        for (int i = 0; i < cantProjectiles.Length; i++)
        {
            // The first enemy is read anew for every missile: the target may have changed meanwhile.
            var point = cantProjectiles[i];
            var first = FirstEnemy();
            if (first is not null && point is not null && misilePrefab is not null)
            {
                misile = Instantiate(misilePrefab, point.Position, point.Rotation);
                var flight = misile.GetComponent<Misile>();
                if (flight is not null)
                {
                    flight.DetectEnemy(first);
                    flight.projectileDamage = projectileDamage;
                }
            }

            yield return BetweenLaunches;
        }
    }
}
