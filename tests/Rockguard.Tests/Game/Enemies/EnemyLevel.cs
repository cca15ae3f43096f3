/*
 * Sets up and drives a playable level for the enemy tests without a window. A test may call
 * OwnPassives first, then calls BuildClassic or BuildEndless once; until then the component fields
 * are null and SpawnPoints is empty. Both builders open the host's build scope, let Common create
 * the shared objects, add their own mode to the "Spawn" object, and let Wire link it to the rest
 * before one frame is stepped. After that the test presses start, advances time through Run or
 * RunUntil, and reads the public fields. Disposing the level disposes the host under it.
 */
using Rockguard.Game;
using static Rockguard.Game.RandomEnemySpawn;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>
/// A small headless level built from the real components: a straight road on the "NavMesh" ground
/// from the spawn points to the village "MoveTarget", the "Manager" with its hearts, the mode on
/// "Spawn" and a factory holding the shipped enemy templates.
/// </summary>
internal sealed class EnemyLevel : IDisposable
{
    /// <summary>
    /// One frame lasts 0.02 s, so a second of test time is 50 frames.
    /// </summary>
    public const float Dt = 1f / 50f;
    public static readonly Vector3 Village = new(20f, 0f, 0f);

    private readonly TestHost _run = new();
    public Game_Manager Manager = null!;
    public HeartDisplayer Hearts = null!;
    public Rounds Mode = null!;
    public RandomEnemySpawn Spawn = null!;
    public EnemyFactory Factory = null!;
    public readonly List<Transform> SpawnPoints = new();
    public GameObject StartButton = null!;
    public GameObject CameraObject = null!;

    public GameHost Host => _run.Host;

    /// <summary>
    /// The cast gives null before a build and throws InvalidCastException when the level was built
    /// with the other mode.
    /// </summary>
    public ClassicMode Classic => (ClassicMode)Mode;
    public EndlessMode Endless => (EndlessMode)Mode;

    /// <summary>Owns a save record with these passive nodes, as if bought in the tree; call before Build.</summary>
    public void OwnPassives(params (string code, float effect)[] nodes)
    {
        var save = new GameObject("SaveJSON").AddComponent<SaveJSON>();
        foreach (var (code, effect) in nodes)
        {
            // Repeated codes stay separate entries, so a passive listed twice is owned twice.
            save.currenData.upgradesUnlock.Add(new PTB.ButtonsData { passiveName = code, effect = effect, unlocked = true, ID = code });
        }
    }

    /// <summary>
    /// With bossRounds left null no round is listed as a boss round. The other defaults give one
    /// spawn point at z = -4 and 20 hearts.
    /// </summary>
    public EnemyLevel BuildClassic(string[] normal, string[] boss, int totalRounds, int nextEnemiesPerSpawn, int spawnPoints = 1,
        int timeToSpawn = 1, int[]? bossRounds = null, int nextBossPerSpawn = 1, int initialEnemy = 2, int hearts = 20)
    {
        // All references are set before the scope closes and the first frame runs, so no frame
        // sees a half-linked mode.
        using (Host.BuildScope())
        {
            Common(spawnPoints, initialEnemy, hearts);
            var mode = Spawn.GameObject.AddComponent<ClassicMode>();
            mode.totalRounds = totalRounds;
            mode.nextEnemiesPerSpawn = nextEnemiesPerSpawn;
            mode.nextBossPerSpawn = nextBossPerSpawn;
            mode.timeMultiplierNormalEnemies = 1;
            mode.timeMultiplierBossEnemies = 2;
            mode.bossRound = bossRounds ?? Array.Empty<int>();
            Spawn._onlyNormalTable = Table(normal);
            Spawn._onlyBossTable = Table(boss);
            Wire(mode, timeToSpawn);
        }

        Host.Step(Dt);
        return this;
    }

    public EnemyLevel BuildEndless(string[] both, int[] percents, float timeComplete, int difficulty = 1, int spawnPoints = 1,
        int timeToSpawn = 1, int initialEnemy = 2)
    {
        using (Host.BuildScope())
        {
            // Endless levels get 1000 hearts instead of the classic default of 20, which leaves
            // room for many arrivals in a long run.
            Common(spawnPoints, initialEnemy, 1000);
            var mode = Spawn.GameObject.AddComponent<EndlessMode>();
            mode.percentIncreaseDifficulty = percents;
            mode.timeMultiplier = 1;
            mode.difficulty = difficulty;
            mode.timeComplete = timeComplete;
            var bar = new GameObject("Progress");
            mode.slider = bar.AddComponent<Slider>();
            // The bar runs from 0 to 100, so timeComplete and the percents can be read on the same
            // scale: at 0.4 points a second it passes 1 after 2.5 s.
            mode.slider.MinValue = 0f;
            mode.slider.MaxValue = 100f;
            Spawn._bothTable = Table(both);
            // The spawner starts from the same strength as the mode, so the two agree before the
            // first rise.
            Spawn.lastdifficulty = difficulty;
            Wire(mode, timeToSpawn);
        }

        Host.Step(Dt);
        return this;
    }

    /// <summary>
    /// Integer division sets the borders, and each entry starts at the number where the one before
    /// it ends. Two ids give 0 to 50 and 50 to 101; three give 0 to 33, 33 to 67 and 67 to 101. No
    /// ids give an empty table.
    /// </summary>
    private static List<EnemySpawn> Table(string[] ids)
    {
        // Equal shares of the roll, the last one reaching 101 so every roll picks something.
        var table = new List<EnemySpawn>();
        for (int i = 0; i < ids.Length; i++)
        {
            table.Add(new EnemySpawn
            {
                name = ids[i],
                minRange = 101 * i / ids.Length,
                maxRange = i == ids.Length - 1 ? 101 : 101 * (i + 1) / ids.Length,
                tpye = "",
            });
        }

        return table;
    }

    /// <summary>
    /// Needs to run before Wire, which reads Manager, Spawn, SpawnPoints and StartButton.
    /// </summary>
    private void Common(int spawnPoints, int initialEnemy, int hearts)
    {
        CameraObject = new GameObject("Main Camera") { Tag = Platform.Camera.MainCameraTag };
        CameraObject.AddComponent<Platform.Camera>();
        CameraObject.Transform.Position = new Vector3(0f, 25f, -20f);
        CameraObject.Transform.LookAt(Vector3.Zero, Vector3.UnitY);

        var ground = new GameObject("NavMesh") { Layer = Layers.NameToLayer("NavMesh") };
        // The walkable rectangle spans x from -25 to 25 and z from -8 to 8, so it holds both the
        // spawn points at x = -20 and the village at x = 20.
        ground.AddComponent<NavMeshSurface>().Mesh = NavMesh.Build(new[] { NavMesh.Rectangle(-25f, -8f, 25f, 8f) }, 0.5f);

        var village = new GameObject("MoveTarget");
        village.Transform.Position = Village;
        var box = village.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 3f, 6f);
        // Raising the centre by half the height stands the box on the ground, from y = 0 to 3; its
        // near face is at x = 19.
        box.Center = new Vector3(0f, 1.5f, 0f);

        var canvas = new GameObject("Canvas");
        Hearts = canvas.AddComponent<HeartDisplayer>();
        Hearts.currentLife = hearts;

        var managerObject = new GameObject("Manager");
        Manager = managerObject.AddComponent<Game_Manager>();
        Manager._HeartDisplayer = Hearts;
        Manager.coinsWinPerRound = 10;

        var spawnObject = new GameObject("Spawn");
        Spawn = spawnObject.AddComponent<RandomEnemySpawn>();

        for (int i = 0; i < spawnPoints; i++)
        {
            var point = new GameObject("SpawnPoint" + i).Transform;
            // The points spread evenly over z from -4 to 4: two stand at -4 and 4, three at -4, 0
            // and 4. Math.Max keeps a single point from dividing zero by zero, which would make
            // its z NaN.
            point.Position = new Vector3(-20f, 0f, -4f + (8f * i / Math.Max(1, spawnPoints - 1)));
            SpawnPoints.Add(point);
        }

        StartButton = new GameObject("StartButton");

        var factoryObject = new GameObject("EnemyFactory");
        Factory = factoryObject.AddComponent<EnemyFactory>();
        Factory.enemiesToSpawn.AddRange(EnemyTemplates.Shipped);
        Factory.initialEnemy = initialEnemy;
    }

    private void Wire(Rounds mode, int timeToSpawn)
    {
        Mode = mode;
        mode.timeToSpawn = timeToSpawn;
        mode._Game_Manager = Manager;
        mode._RandomEnemySpawn = Spawn;
        mode.cantSpawns = SpawnPoints.Select(p => (GameObject?)p.GameObject).ToArray();
        mode.startButton = new GameObject?[] { StartButton };
        Manager._rounds = mode;
    }

    /// <summary>What a start button's click does.</summary>
    public void PressStart() => Mode.StartRound();

    /// <summary>
    /// Rounds a part frame up, so 0.03 s runs two frames and the time asked for is covered.
    /// </summary>
    public void Run(float seconds) => Host.Run((int)MathF.Ceiling(seconds / Dt), Dt);

    /// <summary>
    /// Drops a part frame, unlike Run: a limit of 0.03 s allows one frame. The result tells whether
    /// the condition was met within the limit.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds / Dt), Dt);

    /// <summary>Every enemy now out of its pool (active), of one kind or all.</summary>
    public List<Enemy> Active(string? id = null)
    {
        // The result is a fresh list, so a caller can hit or kill enemies while looping over it.
        var list = new List<Enemy>();
        foreach (var go in Host.AllObjects())
        {
            if (go.ActiveInHierarchy && go.GetComponent<Enemy>() is { } e && (id is null || e.ID == id))
            {
                list.Add(e);
            }
        }

        return list;
    }

    /// <summary>
    /// Leaves out the dying, whose objects stay active for about two seconds after the death.
    /// </summary>
    public List<Enemy> Walking() => Active().Where(e => e.IsAliveInWave).ToList();

    public void Dispose()
    {
        _run.Dispose();
    }
}
