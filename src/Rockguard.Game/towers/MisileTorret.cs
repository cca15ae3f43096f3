namespace Rockguard.Game;

/// <summary>
/// The missile tower: turns to the first enemy in range and, on a cool-down counted on the frame
/// clock, launches a salvo, one missile from each launch point, 0.4 seconds apart. Each missile
/// goes to whichever enemy is first at its own launch. Missiles and bursts that are done are kept
/// switched off for later salvos: a tower fires all through a wave, and making and destroying the
/// objects of every shot was most of what the missile towers allocated.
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

    private readonly Stack<Misile> _spareMisiles = new();
    private readonly Stack<(Prefab Template, GameObject Burst)> _spareBursts = new();

    // Bursts on show and the game time at which each is taken down.
    private readonly List<(Prefab Template, GameObject Burst, float Due)> _burning = new();

    // The salvos under way: the launch point each goes on from and the game time that launch is due.
    // They are timed here rather than by a routine per salvo, which would allocate on every salvo;
    // a salvo may start while the last one is still going.
    private readonly List<(int Next, float Due)> _salvos = new();

    /// <summary>Missiles launched so far.</summary>
    internal int Launches { get; private set; }

    public override void Update()
    {
        // A burst lasts its lifetime, as a destroy delayed by it would, then waits for the next one.
        float now = Time.GameTime;
        for (int i = _burning.Count - 1; i >= 0; i--)
        {
            var (template, burst, due) = _burning[i];
            if (burst.IsDestroyed || now >= due)
            {
                _burning[i] = _burning[^1];
                _burning.RemoveAt(_burning.Count - 1);
                if (!burst.IsDestroyed)
                {
                    burst.SetActive(false);
                    _spareBursts.Push((template, burst));
                }
            }
        }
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
        // A salvo ends with its tower switched off, as a timed routine of the tower would.
        _salvos.Clear();

        // Nothing here counts the bursts down while the tower is off: each goes on its own time.
        float now = Time.GameTime;
        for (int i = 0; i < _burning.Count; i++)
        {
            var (_, burst, due) = _burning[i];
            Destroy(burst, Math.Max(0f, due - now));
        }

        _burning.Clear();
    }

    public override void OnDestroy()
    {
        // Missiles in flight land on their own and are destroyed then; the spares go with the tower.
        while (_spareMisiles.Count > 0)
        {
            Destroy(_spareMisiles.Pop().GameObject);
        }

        while (_spareBursts.Count > 0)
        {
            Destroy(_spareBursts.Pop().Burst);
        }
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

    /// <summary>A spare missile of <paramref name="template"/> started over at the launch point, or a new one.</summary>
    private GameObject Launch(Prefab template, Transform point)
    {
        Launches++;
        while (_spareMisiles.Count > 0)
        {
            var spare = _spareMisiles.Pop();
            spare.IsSpare = false;
            if (spare.IsDestroyed)
            {
                continue;
            }

            var made = template.Prototype.GetComponent<Misile>();
            if (spare.template != template || made is null)
            {
                Destroy(spare.GameObject);
                continue;
            }

            spare.StartOver(made);
            spare.Transform.Position = point.Position;
            spare.Transform.Rotation = point.Rotation;
            spare.GameObject.SetActive(true);
            return spare.GameObject;
        }

        var missile = Instantiate(template, point.Position, point.Rotation);
        if (missile.GetComponent<Misile>() is { } flight)
        {
            flight.launcher = this;
            flight.template = template;
        }

        return missile;
    }

    /// <summary>Takes back a missile that burst and keeps it switched off for a later salvo.</summary>
    internal void PutAway(Misile missile)
    {
        if (missile.IsSpare || missile.IsDestroyed)
        {
            return;
        }

        missile.IsSpare = true;
        missile.GameObject.SetActive(false);
        _spareMisiles.Push(missile);
    }

    /// <summary>A burst of <paramref name="template"/> shown at <paramref name="position"/> for the missiles' burst lifetime.</summary>
    internal GameObject Burst(Prefab template, Vector3 position, Quaternion rotation)
    {
        GameObject? burst = null;
        while (_spareBursts.Count > 0)
        {
            var (made, spare) = _spareBursts.Pop();
            if (spare.IsDestroyed)
            {
                continue;
            }

            if (made != template)
            {
                Destroy(spare);
                continue;
            }

            spare.Transform.Position = position;
            spare.Transform.Rotation = rotation;
            spare.SetActive(true);
            burst = spare;
            break;
        }

        burst ??= Instantiate(template, position, rotation);
        _burning.Add((template, burst, Time.GameTime + Misile.ExplosionLifetime));
        return burst;
    }
}
