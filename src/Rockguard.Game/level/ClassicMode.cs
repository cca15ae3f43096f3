/*
 * Runs waves in a loop checked every frame: once nextRound and startRound are both set, a boss or
 * normal wave is sized, started through CallCorroutine and its total put in enemyLeft. EnemiesDied
 * brings that count down, and at zero the start buttons return for the next round. Wave sizes
 * carry over and grow from one wave to the next.
 */
namespace Rockguard.Game;

/// <summary>A fixed number of rounds, each started by the player; the level is won when the last one is cleared.</summary>
public class ClassicMode : Rounds
{
    public int currentRound;
    public int totalRounds;
    public int nextEnemiesPerSpawn;
    public int nextBossPerSpawn;
    public int bossPerSpawn;
    public bool alreadySpawn;
    public Text? waveText;
    public Text? cantEnemyText;
    private int initialBoss;
    private int initialEnemies;
    public int timeMultiplierNormalEnemies;
    public int timeMultiplierBossEnemies;
    public int[] bossRound = Array.Empty<int>();
    public string enemyType = "";

    public override void Start()
    {
        enemyLeft = 0;
        ShowEnemyLeft();
        nextRound = true;
    }

    public override void Update()
    {
        // The win test comes first, so a start pressed as the last round ends cannot add a round.
        if (currentRound == totalRounds && enemyLeft == 0)
        {
            win = true;
        }

        ShowEnemyLeft();

        if (nextRound && startRound)
        {
            BeginRound();
        }

        // BeginRound has already raised enemyLeft by now, so a new round stays open; one sized at
        // zero would close in this same frame.
        if (enemyLeft <= 0)
        {
            nextRound = true;
            startRound = false;
            SetStartButtons(true);
        }
    }

    private void BeginRound()
    {
        nextRound = false;
        currentRound += 1;
        if (_Game_Manager is not null)
        {
            // Paid as a round starts, so the first round pays too.
            _Game_Manager.totalCoins += _Game_Manager.coinsWinPerRound;
        }

        if (waveText is not null)
        {
            waveText.Value = currentRound + "/" + totalRounds;
        }

        SetStartButtons(false);

        var spawner = _RandomEnemySpawn;
        for (int i = 0; i < bossRound.Length; i++)
        {
            // The flag stops a round listed twice in bossRound from spawning twice, and skips the
            // normal wave below.
            if (!alreadySpawn && bossRound[i] == currentRound)
            {
                BossSettings();
                CallCorroutine(spawner?._onlyBossTable ?? NoTable, currentRound, bossPerSpawn, timeMultiplierBossEnemies, GameMode.Classic);
                alreadySpawn = true;
            }
        }

        if (!alreadySpawn)
        {
            NormalSettings();
            CallCorroutine(spawner?._onlyNormalTable ?? NoTable, currentRound, enemiesPerSpawn, timeMultiplierNormalEnemies, GameMode.Classic);
            alreadySpawn = true;
        }

        alreadySpawn = false;
    }

    private static readonly List<RandomEnemySpawn.EnemySpawn> NoTable = new();

    private void NormalSettings()
    {
        // Only normal rounds grow these totals. From zero, with a step of 2 and 3 spawns, they
        // give 2 each (6 left), then 4 each (12 left), whatever boss rounds fall between.
        initialEnemies += nextEnemiesPerSpawn * cantSpawns.Length;
        enemiesPerSpawn += nextEnemiesPerSpawn;
        enemyLeft = initialEnemies;
    }

    private void BossSettings()
    {
        initialBoss += nextBossPerSpawn * cantSpawns.Length;
        bossPerSpawn += nextBossPerSpawn;
        enemyLeft = initialBoss;
    }

    public void WinTest() => win = true;

    /// <summary>
    /// Call once per dead enemy: the win and the next round both wait on this count.
    /// </summary>
    public void EnemiesDied() => enemyLeft -= 1;

    private void ShowEnemyLeft()
    {
        cantEnemyText?.SetNumber(enemyLeft);
    }
}
