namespace Rockguard.Game;

/// <summary>
/// The level's enemy pools, one per kind. Each pool's first copies are made on the factory's first
/// frame, before a round can start; a pool that runs dry makes the copy asked for at once and then a
/// few spares, one a frame, so spawning during play soon only switches pooled enemies on and off.
/// </summary>
public class EnemyFactory : Behaviour
{
    private static EnemyFactory? _instance;

    /// <summary>One template per enemy kind; each template's root carries an <see cref="Enemy"/>.</summary>
    public List<Prefab> enemiesToSpawn = new();

    /// <summary>Copies of each kind made in advance.</summary>
    public int initialEnemy;

    private Dictionary<string, EnemyPool<Enemy>> _enemiesPool = new();

    /// <summary>The factory of the level being played; null when no level's factory has started.</summary>
    public static EnemyFactory? Instance => _instance;

    public override void Start()
    {
        _instance = this;

        // Enemies walk through each other on one road; contacts between them would only cost time.
        int enemies = Layers.NameToLayer("Enemies");
        Physics.IgnoreLayerCollision(enemies, enemies);

        // Nor with the ground: the agents keep them on it, and only the village's gate counts as a contact.
        Physics.IgnoreLayerCollision(enemies, Layers.NameToLayer("NavMesh"));

        _enemiesPool = new Dictionary<string, EnemyPool<Enemy>>();
        for (int i = 0; i < enemiesToSpawn.Count; i++)
        {
            var template = enemiesToSpawn[i];
            var id = template.Prototype.GetComponent<Enemy>()?.ID;
            if (id is null)
            {
                Debug.Log($"Enemy template {template.Name} has no Enemy component and gets no pool");
                continue;
            }

            if (_enemiesPool.ContainsKey(id))
            {
                // Level data fault: the first template of an ID keeps the pool.
                Debug.Log($"Enemy template {template.Name} repeats the ID {id}; its pool is kept for the first template");
                continue;
            }

            _enemiesPool.Add(id, new EnemyPool<Enemy>(() => Make(template), TurnOn, TurnOff, initialEnemy));
        }
    }

    /// <summary>A pool that ran dry makes its spare copies here, one a frame, so a spawn never waits for many.</summary>
    public override void Update()
    {
        foreach (var pool in _enemiesPool.Values)
        {
            pool.TopUp();
        }
    }

    public override void OnDestroy()
    {
        // A level that is left must not hand its destroyed enemies to the next one.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>An active enemy of the kind <paramref name="id"/>, or null when no pool has that ID.</summary>
    public Enemy? CallEnemy(string id)
    {
        if (id is not null && _enemiesPool.TryGetValue(id, out var pool))
        {
            return pool.GetObject();
        }

        return null;
    }

    /// <summary>Puts a dead enemy back in the pool of <paramref name="id"/>; an unknown ID leaves it active.</summary>
    public void ReturnEnemy(string id, Enemy e)
    {
        if (id is not null && _enemiesPool.TryGetValue(id, out var pool))
        {
            pool.ReturnEnemy(e);
        }
    }

    /// <summary>Idle enemies in the pool of <paramref name="id"/>; -1 when there is no such pool.</summary>
    public int IdleCount(string id) => _enemiesPool.TryGetValue(id, out var pool) ? pool.IdleCount : -1;

    /// <summary>Copies made so far by all the level's pools, handed out or idle: it stops rising once the crowd stands.</summary>
    public int MadeCount()
    {
        int made = 0;
        foreach (var pool in _enemiesPool.Values)
        {
            made += pool.MadeCount;
        }

        return made;
    }

    private static Enemy Make(Prefab template)
    {
        var copy = Instantiate(template);
        return copy.GetComponent<Enemy>()!;
    }

    private static void TurnOn(Enemy e) => e.GameObject.SetActive(true);

    private static void TurnOff(Enemy e) => e.GameObject.SetActive(false);
}
