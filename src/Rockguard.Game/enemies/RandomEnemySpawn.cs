using System.Collections;

namespace Rockguard.Game;

/// <summary>
/// The level's spawn tables and the spawn run. A table pairs enemy kinds with ranges of a roll of
/// 0 to 100; the game mode starts one run per spawn point and wave, and each run takes enemies from
/// the factory's pools, places them and sends one every fixed wait of game time.
/// </summary>
public class RandomEnemySpawn : Behaviour
{
    /// <summary>One kind of a spawn table: picked by rolls r with minRange &lt;= r &lt; maxRange.</summary>
    [Serializable]
    public class EnemySpawn
    {
        public string name = "";
        public int minRange;
        public int maxRange;
        public string tpye = "";
    }

    public List<EnemySpawn> _bothTable = new();
    public List<EnemySpawn> _onlyBossTable = new();
    public List<EnemySpawn> _onlyNormalTable = new();
    public string enemyType = "";

    /// <summary>The kind of the last roll, shared by every run; a roll that matches nothing keeps it.</summary>
    public string enemySpawn = "";

    /// <summary>The endless strength, read by endless runs for every enemy they send.</summary>
    public int lastdifficulty;

    // Rolls drawn ahead for the next run of a spawn point, so the round preview can say exactly
    // which kinds are coming; a run takes them in order and rolls afresh once they are used up.
    private readonly Dictionary<Transform, Queue<int>> _planned = new();

    /// <summary>Rolls 0 to 100 once; where ranges overlap the later entry wins.</summary>
    public string SelectEnemies(List<EnemySpawn> enemiesList) => SelectEnemies(enemiesList, Rockguard.Platform.Random.Range(0, 101));

    /// <summary>
    /// Draws the rolls of the next <paramref name="count"/> enemies of a spawn point now, and gives
    /// them; the spawn point's next run uses them in this order. Rolls drawn before and not used yet
    /// are kept and given first.
    /// </summary>
    public IReadOnlyCollection<int> PlanRolls(Transform spawnPoint, int count)
    {
        if (!_planned.TryGetValue(spawnPoint, out var queue))
        {
            queue = new Queue<int>();
            _planned[spawnPoint] = queue;
        }

        while (queue.Count < count)
        {
            queue.Enqueue(Rockguard.Platform.Random.Range(0, 101));
        }

        return queue;
    }

    /// <summary>The kind a roll picks from a table: the last entry whose range holds it; <paramref name="previous"/> when none does.</summary>
    public static string KindOf(List<EnemySpawn> enemiesList, int roll, string previous)
    {
        string kind = previous;
        for (int i = 0; i < enemiesList.Count; i++)
        {
            var entry = enemiesList[i];
            if (entry.minRange <= roll && roll < entry.maxRange)
            {
                kind = entry.name;
            }
        }

        return kind;
    }

    private string SelectEnemies(List<EnemySpawn> enemiesList, int roll)
    {
        for (int i = 0; i < enemiesList.Count; i++)
        {
            var entry = enemiesList[i];
            if (entry.minRange <= roll && roll < entry.maxRange)
            {
                enemySpawn = entry.name;
            }
        }

        return enemySpawn;
    }

    /// <summary>
    /// One spawn point's run: <paramref name="enemiesPerRound"/> enemies, the first at once, then one
    /// every <paramref name="waitingTime"/> × <paramref name="timeMultiplier"/> seconds of game time.
    /// </summary>
    public IEnumerator SpawnEnemies(int enemiesPerRound, float waitingTime, int difficulty, Transform spawnLocalization,
        List<EnemySpawn> enemiesList, int timeMultiplier, GameMode mode)
    {
        // One wait object serves the whole run, so a run allocates nothing per enemy.
        var wait = new WaitForSeconds(waitingTime * timeMultiplier);
        while (enemiesPerRound > 0)
        {
            enemiesPerRound -= 1;
            if (mode == GameMode.Endless)
            {
                difficulty = lastdifficulty;
            }

            SelectEnemies(enemiesList, _planned.TryGetValue(spawnLocalization, out var planned) && planned.Count > 0
                ? planned.Dequeue()
                : Rockguard.Platform.Random.Range(0, 101));
            var factory = EnemyFactory.Instance;
            var enemy = factory?.CallEnemy(enemySpawn);
            if (enemy is null)
            {
                // A table naming a kind the level has no template for is a data fault; say so once and stop.
                Debug.Log(factory is null
                    ? "Spawn run stopped: the level has no enemy factory"
                    : $"Spawn run stopped: no enemy pool has the ID \"{enemySpawn}\"");
                yield break;
            }

            enemy.AssignPosition(spawnLocalization);
            enemy.NewStatsPerRounds(difficulty);
            enemy.ResetParameters();
            yield return wait;
        }
    }
}
