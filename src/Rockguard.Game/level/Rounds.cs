namespace Rockguard.Game;

/// <summary>A game mode on "Spawn": decides what each spawn point sends and when the level is won.</summary>
public abstract class Rounds : Behaviour
{
    public bool win;
    public int timeToSpawn;

    /// <summary>Enemies of the current round still alive; each enemy takes itself off when it dies or arrives.</summary>
    public int enemyLeft;

    protected internal bool nextRound;
    protected internal bool startRound;
    protected internal int enemiesPerSpawn;
    public Game_Manager? _Game_Manager;
    public RandomEnemySpawn? _RandomEnemySpawn;
    public GameObject?[] cantSpawns = Array.Empty<GameObject?>();
    public GameObject?[] startButton = Array.Empty<GameObject?>();

    public override void Start()
    {
        _Game_Manager = GameObject.Find("Manager")?.GetComponent<Game_Manager>();
        _RandomEnemySpawn = GameObject.Find("Spawn")?.GetComponent<RandomEnemySpawn>();
    }

    /// <summary>Bound to the round start buttons.</summary>
    public void StartRound() => startRound = true;

    /// <summary>Strength added to every enemy by the chosen difficulty; Hard jumps to 3.</summary>
    internal static int DifficultyOffset(int difficulty) => difficulty switch
    {
        (int)Difficulty.Hard => 3,
        (int)Difficulty.Medium => 1,
        _ => 0,
    };

    /// <summary>Starts one spawn run per spawn point, all in this frame, owned by this component.</summary>
    protected internal void CallCorroutine(List<RandomEnemySpawn.EnemySpawn> table, int increaseDifficulty, int cantEnemies,
        int timeMultiplier, GameMode mode)
    {
        if (_RandomEnemySpawn is null)
        {
            return;
        }

        int difficulty = increaseDifficulty + DifficultyOffset(SelectDifficulty.difficulty);
        for (int i = 0; i < cantSpawns.Length; i++)
        {
            if (cantSpawns[i] is { } spawn)
            {
                StartCoroutine(_RandomEnemySpawn.SpawnEnemies(cantEnemies, timeToSpawn, difficulty, spawn.Transform, table,
                    timeMultiplier, mode));
            }
        }
    }

    protected void SetStartButtons(bool active)
    {
        for (int i = 0; i < startButton.Length; i++)
        {
            startButton[i]?.SetActive(active);
        }
    }
}
