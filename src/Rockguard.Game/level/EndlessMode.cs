namespace Rockguard.Game;

/// <summary>One long round: a bar fills with game time, enemies grow stronger at set percentages, 100 wins.</summary>
public class EndlessMode : Rounds
{
    public int[] percentIncreaseDifficulty = Array.Empty<int>();
    public int timeMultiplier;
    public int difficulty;
    public Slider? slider;
    public Text? progressText;
    public float timeComplete;
    private bool doonce;
    private int lastValue;

    // One run per spawn point for the whole level: it only has to outlast the bar.
    private const int EndlessEnemiesPerSpawn = 1000;

    public override void Start()
    {
        ShowProgress(slider is null ? 0 : (int)slider.Value);
        enemiesPerSpawn = EndlessEnemiesPerSpawn;
        nextRound = true;
    }

    public override void Update()
    {
        if (startRound && slider is not null)
        {
            slider.Value += timeComplete * Time.DeltaTime;
            int value = (int)slider.Value;
            IncreasedDifficulty(value);

            // The bar clamps at its maximum, so a bar of 0 to 100 lands on exactly 100.
            if (slider.Value == 100f)
            {
                win = true;
            }

            ShowProgress(value);
        }

        if (nextRound && startRound)
        {
            nextRound = false;
            SetStartButtons(false);
            CallCorroutine(_RandomEnemySpawn?._bothTable ?? NoTable, difficulty, enemiesPerSpawn, timeMultiplier, GameMode.Endless);
        }
    }

    private static readonly List<RandomEnemySpawn.EnemySpawn> NoTable = new();

    /// <summary>
    /// Raises the strength once for each listed percentage that the truncated progress lands on.
    /// A percentage jumped over in one frame is not applied.
    /// </summary>
    public void IncreasedDifficulty(int value)
    {
        for (int i = 0; i < percentIncreaseDifficulty.Length; i++)
        {
            if (value == percentIncreaseDifficulty[i] && !doonce)
            {
                lastValue = value;
                difficulty += 1;
                if (_RandomEnemySpawn is not null)
                {
                    _RandomEnemySpawn.lastdifficulty = difficulty;
                }

                doonce = true;
            }

            if (value != lastValue)
            {
                doonce = false;
            }
        }
    }

    public void WinTest() => win = true;

    private void ShowProgress(int percent)
    {
        progressText?.SetNumber(percent, "%");
    }
}
