namespace Rockguard.Game;

/// <summary>
/// The missile tower: turns to the first enemy in range and, on a cool-down counted on the frame
/// clock, launches a salvo, one missile from each launch point, 0.4 seconds apart. Each missile
/// goes to whichever enemy is first at its own launch. Missiles and bursts come from pools of the
/// tower's own and go back to them when done, for later salvos: a tower fires all through a wave,
/// and making and destroying the objects of every shot was most of what the missile towers allocated.
/// </summary>
public class MisileTorret : Target
{
    public const float SalvoInterval = 0.4f;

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

    // The target aimed at in the physics step of _aimedTime: the range aims once a step, but anyone
    // may call OnTarget, and aiming again at the same target in the same step changes nothing.
    private GameObject? _aimedAt;
    private float _aimedTime = -1f;

    // The missiles and bursts of the templates in use (one each, unless a template is swapped).
    private PrefabPool? _missiles;
    private PrefabPool? _bursts;

    // Readies a missile, new or used, before its first frame: this tower's, with its template's settings.
    private readonly Action<GameObject> _prepareMissile;

    // The salvos under way: the launch point each goes on from and the game time that launch is due.
    // They are timed here rather than by a routine per salvo, which would allocate on every salvo;
    // a salvo may start while the last one is still going.
    private readonly List<(int Next, float Due)> _salvos = new();

    /// <summary>Missiles launched so far.</summary>
    internal int Launches { get; private set; }

    public MisileTorret()
    {
        _prepareMissile = PrepareMissile;
    }

    public override void LateUpdate()
    {
        // Where a timed wait would resume: on the first frame at or past the launch's time.
        float now = Time.GameTime;
        for (int s = 0; s < _salvos.Count; s++)
        {
            var (next, due) = _salvos[s];
            if (now >= due && !SpawnProjectile(s, next))
            {
                s--;
            }
        }
    }

    public override void OnDisable()
    {
        // A salvo ends with its tower switched off, as a timed routine of the tower would. Bursts
        // on show go on their own time.
        _salvos.Clear();
    }

    public override void OnDestroy()
    {
        // The waiting missiles and bursts go with the tower; missiles in flight land on their own and
        // bursts on show last their time, and are destroyed then.
        _missiles?.Dispose();
        _bursts?.Dispose();
    }

    public override void OnTriggerRange(TriggerRange range)
    {
        // As in the projectile towers, the first aim of a step stands for every collider inside.
        if (AnyInside(range))
        {
            inRange = true;
            OnTarget();
        }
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
        // The frame clock, not the physics clock: salvos are timed in game time.
        float now = Time.GameTime;
        if (now > nextTimeToFire)
        {
            nextTimeToFire = now + (1f / fireRate);

            // The first missile leaves at once, the others one interval after another.
            _salvos.Add((0, now));
            SpawnProjectile(_salvos.Count - 1, 0);
        }
    }

    /// <summary>
    /// The launch from point <paramref name="i"/> of salvo <paramref name="salvo"/>; false when that
    /// was the salvo's last point and the salvo is over.
    /// </summary>
    private bool SpawnProjectile(int salvo, int i)
    {
        if (i < cantProjectiles.Length)
        {
            // The first enemy is read anew for every missile: the target may have changed meanwhile.
            var point = cantProjectiles[i];
            var first = FirstEnemy();
            if (first is not null && point is not null && misilePrefab is not null)
            {
                misile = Launch(misilePrefab, point);
                var flight = misile.GetComponent<Misile>();
                if (flight is not null)
                {
                    flight.DetectEnemy(first);
                    flight.projectileDamage = projectileDamage;
                }
            }
        }

        if (i + 1 >= cantProjectiles.Length)
        {
            _salvos.RemoveAt(salvo);
            return false;
        }

        _salvos[salvo] = (i + 1, Time.GameTime + SalvoInterval);
        return true;
    }

    /// <summary>A missile of <paramref name="template"/> from the tower's pool, at the launch point.</summary>
    private GameObject Launch(Prefab template, Transform point)
    {
        Launches++;
        var pool = PoolOf(ref _missiles, template);
        return pool.Rent(point.Position, point.Rotation, _prepareMissile);
    }

    private void PrepareMissile(GameObject copy)
    {
        var flight = copy.GetComponent<Misile>();
        var made = _missiles?.Template.Prototype.GetComponent<Misile>();
        if (flight is null || made is null)
        {
            return;
        }

        flight.StartOver(made);
        flight.launcher = this;
    }

    /// <summary>The pool of <paramref name="template"/>; one of a template swapped since is let go.</summary>
    private static PrefabPool PoolOf(ref PrefabPool? pool, Prefab template)
    {
        if (pool is null || pool.Template != template)
        {
            pool?.Dispose();
            pool = new PrefabPool(template);
        }

        return pool;
    }

    /// <summary>A burst of <paramref name="template"/> shown at <paramref name="position"/> for the missiles' burst lifetime.</summary>
    internal GameObject Burst(Prefab template, Vector3 position, Quaternion rotation)
    {
        // It lasts its lifetime, as a destroy delayed by it would, then waits for the next one.
        var pool = PoolOf(ref _bursts, template);
        var burst = pool.Rent(position, rotation);
        pool.Return(burst, Misile.ExplosionLifetime);
        return burst;
    }
}
