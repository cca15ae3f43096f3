using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// A stretch of road for tower tests: solid ground ("NavMesh"), a walkable strip along x from -30 to
/// 30, the village target at its east end, and the real enemy factory with pooled goblins. Enemies
/// spawned here walk east past whatever towers a test places.
/// </summary>
internal sealed class TowerField
{
    public const float Step = 0.02f;
    public const string Kind = "Goblin";

    public readonly GameHost Host;
    public readonly EnemyFactory Factory;
    public readonly GameObject Ground;

    public TowerField(GameHost host, int pooled = 8)
    {
        Host = host;
        host.Navigation.Mesh = NavMesh.Build(new[] { NavMesh.Rectangle(-30f, -4f, 30f, 4f) }, 0.5f);

        Ground = new GameObject("NavMesh");
        Ground.Layer = Layers.NameToLayer("NavMesh");
        var box = Ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(80f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        new GameObject("MoveTarget").Transform.Position = new Vector3(29f, 0f, 0f);

        Factory = new GameObject("Factory").AddComponent<EnemyFactory>();
        Factory.enemiesToSpawn.Add(EnemyTemplates.Get(Kind)!);
        Factory.initialEnemy = pooled;
        host.Step(Step);
    }

    /// <summary>Takes an enemy from its pool as a spawn run does and stands it at (x, 0, z).</summary>
    public Enemy Spawn(float x, float z = 0f, float life = 1000f, bool walk = true)
    {
        var enemy = Factory.CallEnemy(Kind)!;
        enemy.Transform.Position = new Vector3(x, 0f, z);
        enemy.currentLife = life;
        enemy.ResetParameters();
        if (!walk)
        {
            // Kept standing: the walking switch turns the agent on only while the animator says alive.
            enemy.GetComponent<EnemyWalk>()!.Enabled = false;
        }

        return enemy;
    }

    /// <summary>Places a tower built from <paramref name="kind"/> by the real template builder.</summary>
    public GameObject Place(TowerKind kind, Vector3 at, float yaw = 0f)
    {
        var tower = TowerTemplates.Template(kind).Instantiate(at, Rotation.Euler(0f, yaw, 0f));
        return tower;
    }

    public void Run(float seconds)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Host.Step(Step);
        }
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int steps = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < steps; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.Step(Step);
        }

        return condition();
    }

    public static TowerKind Fire(float range = 4f, float fireRate = 1f, float damage = 5f, int particles = 1, float spread = 0f) => new()
    {
        type = "Fire", level = 1, range = range, fireRate = fireRate, damage = damage,
        particleCount = particles, particleSpeed = 30f, particleSpread = spread,
        timePerTick = 0.5f, cantTick = 3, tickDamage = 2f,
    };

    public static TowerKind Ice(float range = 4f, float slow = 0.5f, float fireRate = 1f) => new()
    {
        type = "Ice", level = 1, range = range, fireRate = fireRate, damage = 0f,
        particleCount = 1, particleSpeed = 30f, slow = slow,
    };

    public static TowerKind Lightning(float range = 4f, float damage = 2f) => new()
    {
        type = "Lightning", level = 1, range = range, damage = damage,
    };

    public static TowerKind Void(float range = 6f, float fireRate = 0.5f, int points = 3, int damage = 25, float speed = 20f) => new()
    {
        type = "Void", level = 1, range = range, fireRate = fireRate, launchPoints = points,
        missileDamage = damage, missileSpeed = speed,
    };
}
