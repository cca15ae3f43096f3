/*
 * Drives RandomEnemySpawn's coroutine and EnemyFactory's pools with enemies that carry only an
 * Enemy component. The constructor builds a spawner, a spawn point and a factory with two kinds,
 * then steps one frame so the pools are ready. Tests start a run through Run, move time on with
 * host steps and count the outcome with Active. EnemyFactory.Instance is shared static state: a
 * newer factory takes it over, and destroying the current one leaves it null.
 */
using Rockguard.Game;
using static Rockguard.Game.RandomEnemySpawn;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>The spawn run and the factory's pools, with bare enemy templates (no model, no walking).</summary>
public sealed class SpawnRunTests : HostTest
{
    private const float Dt = 0.02f;

    private readonly RandomEnemySpawn _spawn;
    private readonly EnemyFactory _factory;
    private readonly Transform _point;

    public SpawnRunTests()
    {
        using (Host.BuildScope())
        {
            _spawn = new GameObject("Spawn").AddComponent<RandomEnemySpawn>();
            _point = new GameObject("SpawnPoint").Transform;
            _point.Position = new Vector3(5f, 0f, -3f);
            _factory = new GameObject("EnemyFactory").AddComponent<EnemyFactory>();
            _factory.enemiesToSpawn.Add(BareKind("Orc", 10f));
            _factory.enemiesToSpawn.Add(BareKind("Golem", 50f));
            _factory.initialEnemy = 2;
        }

        // Templates and initialEnemy are set before this frame, so each test begins with two idle
        // copies of both kinds.
        Host.Step(Dt);
    }

    /// <summary>
    /// The lambda builds a new object on each call, so copies share nothing. An empty enemyName
    /// falls back to the id, and life becomes maxLife, which the run multiplies by its difficulty.
    /// </summary>
    internal static Prefab BareKind(string id, float life, string enemyName = "") => new(id, () =>
    {
        var go = new GameObject(id);
        var e = go.AddComponent<Enemy>();
        e.ID = id;
        e.enemyName = enemyName == "" ? id : enemyName;
        e.maxLife = life;
        e.enemyClass = "Normal";
        return go;
    });

    /// <summary>
    /// The maximum is exclusive, so 0 to 101 covers every roll from 0 to 100 and the pick is
    /// certain.
    /// </summary>
    private static List<EnemySpawn> Only(string id) => new() { new EnemySpawn { name = id, minRange = 0, maxRange = 101 } };

    private List<Enemy> Active(string id)
    {
        var list = new List<Enemy>();
        foreach (var go in Host.AllObjects())
        {
            if (go.ActiveInHierarchy && go.GetComponent<Enemy>() is { } e && e.ID == id)
            {
                list.Add(e);
            }
        }

        return list;
    }

    /// <summary>
    /// StartCoroutine runs the body up to its first wait at once, so the first enemy is there
    /// before any host step.
    /// </summary>
    private void Run(int count, float wait, int difficulty, string id, int multiplier, GameMode mode) =>
        _spawn.StartCoroutine(_spawn.SpawnEnemies(count, wait, difficulty, _point, Only(id), multiplier, mode));

    [Fact]
    public void The_first_frame_fills_every_pool_with_inactive_copies()
    {
        Assert.Same(_factory, EnemyFactory.Instance);
        Assert.Equal(2, _factory.IdleCount("Orc"));
        Assert.Equal(2, _factory.IdleCount("Golem"));
        Assert.Empty(Active("Orc"));
        // An unknown id gives -1, which keeps it apart from a known pool that is empty and gives
        // 0.
        Assert.Equal(-1, _factory.IdleCount("Troll"));
        Assert.Null(_factory.CallEnemy("Troll"));
    }

    [Fact]
    public void A_run_sends_one_enemy_at_once_then_one_per_wait_of_game_time()
    {
        Run(3, 1f, 2, "Orc", 2, GameMode.Classic);
        var first = Assert.Single(Active("Orc"));
        Assert.Equal(_point.Position, first.Transform.Position);
        // Life is maxLife 10 times difficulty 2, and the life bar's maximum gets the same 20.
        Assert.Equal(20f, first.currentLife);
        Assert.Equal(20f, first.maxValueSliderBar);

        // The gap between enemies is wait times multiplier, here 1 s times 2. At 95 steps of 0.02
        // s the second enemy is not yet due; at 105 steps it has come.
        Host.Run(95, Dt);   // 1.9 s
        Assert.Single(Active("Orc"));
        Host.Run(10, Dt);   // 2.1 s
        Assert.Equal(2, Active("Orc").Count);

        // The third enemy is one more than the two pooled copies: made on demand.
        Host.Run(100, Dt);
        // Now 205 steps, 4.1 s, have passed, just beyond the second gap of 2 s.
        Assert.Equal(3, Active("Orc").Count);
        Assert.Equal(0, _factory.IdleCount("Orc"));

        // After its last enemy the run waits once more and ends; nothing else comes.
        Host.Run(200, Dt);
        Assert.Equal(3, Active("Orc").Count);
        Assert.Equal(0, Host.RoutineCount);
    }

    [Fact]
    public void The_wait_stands_still_at_game_speed_0()
    {
        Run(2, 1f, 1, "Orc", 1, GameMode.Classic);
        Time.TimeScale = 0f;
        Host.Run(200, Dt);
        Assert.Single(Active("Orc"));

        Time.TimeScale = 1f;
        // The frozen 4 s counted for nothing, so the full 1 s wait still has to pass; 55 steps
        // give 1.1 s.
        Host.Run(55, Dt);
        Assert.Equal(2, Active("Orc").Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_run_of_no_enemies_sends_nothing(int count)
    {
        // Zero and negative counts both end the routine without an enemy, so callers need no check
        // of their own.
        Run(count, 1f, 1, "Orc", 1, GameMode.Classic);
        Host.Run(5, Dt);
        Assert.Empty(Active("Orc"));
        Assert.Equal(0, Host.RoutineCount);
    }

    [Fact]
    public void A_zero_multiplier_sends_one_enemy_per_frame()
    {
        // The gap is 5 s times 0, so each wait is over by the next frame: one enemy at once, two
        // after one step, four after three.
        Run(4, 5f, 1, "Orc", 0, GameMode.Classic);
        Assert.Single(Active("Orc"));
        Host.Step(Dt);
        Assert.Equal(2, Active("Orc").Count);
        Host.Run(2, Dt);
        Assert.Equal(4, Active("Orc").Count);
    }

    [Fact]
    public void Endless_runs_read_the_latest_strength_for_every_enemy_and_classic_runs_keep_theirs()
    {
        // An endless run ignores the 99 passed in and reads lastdifficulty at each spawn. The
        // first golem gets 50 times 3, 150; the second, due after 1 s, gets 50 times 5, 250. The
        // 70 steps make 1.4 s, too short for a third. The classic orcs keep difficulty 2 and so 20
        // life.
        _spawn.lastdifficulty = 3;
        Run(3, 1f, 99, "Golem", 1, GameMode.Endless);
        Run(3, 1f, 2, "Orc", 1, GameMode.Classic);
        Host.Run(10, Dt);
        _spawn.lastdifficulty = 5;
        Host.Run(60, Dt);

        var golems = Active("Golem").Select(e => e.currentLife).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 150f, 250f }, golems);
        Assert.All(Active("Orc"), e => Assert.Equal(20f, e.currentLife));
    }

    [Fact]
    public void A_pick_without_a_pool_ends_the_run_and_names_the_missing_id()
    {
        using var log = new LogCapture();
        Run(5, 1f, 1, "Troll", 1, GameMode.Classic);
        Host.Run(200, Dt);

        // The run stops at the first failed pick instead of trying the other four, which is why
        // the id is logged once.
        Assert.Equal(0, Host.RoutineCount);
        var line = Assert.Single(log.Lines, l => l.Contains("Troll", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_returned_enemy_is_the_next_handed_out()
    {
        var a = _factory.CallEnemy("Orc")!;
        var b = _factory.CallEnemy("Orc")!;
        var c = _factory.CallEnemy("Orc")!;
        Assert.NotSame(a, b);
        Assert.True(c.GameObject.ActiveSelf);

        // Three calls have emptied the pool of two, so b is the only idle copy and must come back
        // next. The order among several idle copies is not tested here.
        _factory.ReturnEnemy("Orc", b);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Same(b, _factory.CallEnemy("Orc"));
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void Returning_under_an_unknown_id_leaves_the_enemy_active()
    {
        var e = _factory.CallEnemy("Orc")!;
        // No pool is called Ork, so the enemy is neither switched off nor stored, and the Orc pool
        // stays at one.
        _factory.ReturnEnemy("Ork", e);
        Assert.True(e.GameObject.ActiveSelf);
        Assert.Equal(1, _factory.IdleCount("Orc"));
    }

    [Fact]
    public void A_second_template_with_the_same_id_gets_no_pool_and_is_logged()
    {
        using var log = new LogCapture();
        EnemyFactory second;
        using (Host.BuildScope())
        {
            second = new GameObject("OtherFactory").AddComponent<EnemyFactory>();
            second.enemiesToSpawn.Add(BareKind("Orc", 10f));
            second.enemiesToSpawn.Add(BareKind("Orc", 99f));
            second.initialEnemy = 1;
        }

        Host.Step(Dt);
        Assert.Same(second, EnemyFactory.Instance);
        // The first template wins: one idle copy, not two, and its maxLife is 10, not 99.
        Assert.Equal(1, second.IdleCount("Orc"));
        Assert.Equal(10f, second.CallEnemy("Orc")!.maxLife);
        Assert.Contains(log.Lines, l => l.Contains("Orc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_factory_that_is_gone_hands_out_nothing_and_a_run_says_so()
    {
        GameObject.Destroy(_factory.GameObject);
        // Destroy takes effect during the step, so Instance is checked only after it.
        Host.Step(Dt);
        Assert.Null(EnemyFactory.Instance);

        using var log = new LogCapture();
        Run(3, 1f, 1, "Orc", 1, GameMode.Classic);
        // The line is logged while the coroutine is being started, before any host step.
        Assert.Single(log.Lines);
        Host.Step(Dt);
        Assert.Equal(0, Host.RoutineCount);
    }
}
