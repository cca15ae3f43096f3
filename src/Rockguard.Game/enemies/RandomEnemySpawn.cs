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

    /// <summary>Rolls 0 to 100 once; where ranges overlap the later entry wins.</summary>
    public string SelectEnemies(List<EnemySpawn> enemiesList)
    {
        int roll = Rockguard.Platform.Random.Range(0, 101);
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

            SelectEnemies(enemiesList);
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
