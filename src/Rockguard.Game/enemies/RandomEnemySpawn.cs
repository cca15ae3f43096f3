using System.Collections;

namespace Rockguard.Game;

/// <summary>The level's spawn tables and the routine that sends enemies from one spawn point.</summary>
public class RandomEnemySpawn : Behaviour
{
    /// <summary>One row of a spawn table.</summary>
    [Serializable]
    public class EnemySpawn
    {
    }

    public List<EnemySpawn> _bothTable = new();
    public List<EnemySpawn> _onlyBossTable = new();
    public List<EnemySpawn> _onlyNormalTable = new();

    /// <summary>Strength multiplier of the endless runs, raised by the endless mode.</summary>
    public int lastdifficulty;

    /// <summary>A run of one spawn point; the caller starts it on its own component.</summary>
    public IEnumerator SpawnEnemies(int enemiesPerRound, float waitingTime, int difficulty, Transform spawnLocalization,
        List<EnemySpawn> enemiesList, int timeMultiplier, GameMode mode)
    {
        yield break;
    }
}
