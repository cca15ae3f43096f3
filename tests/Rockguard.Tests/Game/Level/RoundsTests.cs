/*
 * Plays ClassicMode and EndlessMode inside a LevelScene. A classic test clicks start, steps a
 * frame and reads the counts, then empties the round with ClearRound and steps again so that the
 * mode can notice. An endless test clicks start once and lets game time fill the bar. The time
 * scale is static and is changed by wins and speed buttons, so it is set to 1 before and after
 * every test.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Level;

public sealed class RoundsTests : HostTest
{
    private const float Frame = 0.02f;

    public RoundsTests()
    {
        SelectDifficulty.difficulty = 0;
        Time.TimeScale = 1f;
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
    }

    // The enemies of the round die or reach the village.
    private static void ClearRound(ClassicMode mode)
    {
        // Reports the deaths directly, without real enemies. Each call takes one off enemyLeft, so
        // the loop ends at 0, but the mode reacts only in the next frame.
        while (mode.enemyLeft > 0)
        {
            mode.EnemiesDied();
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(7, 0)]
    public void The_difficulty_adds_its_offset_to_the_enemy_strength(int difficulty, int offset)
    {
        // The offset is not the difficulty's own number: 2 gives 3, and a number with no case,
        // such as 7, gives 0.
        Assert.Equal(offset, Rounds.DifficultyOffset(difficulty));
    }

    [Fact]
    public void A_classic_round_pays_its_bonus_counts_its_enemies_and_waits_for_them()
    {
        var level = LevelScene.Load(Host);
        var mode = level.Classic;
        Host.Step(Frame);
        Assert.Equal("0", mode.cantEnemyText!.Value);
        Assert.True(level.StartButton.GameObject.ActiveSelf);

        level.StartButton.Click();
        Host.Step(Frame);

        Assert.Equal(1, mode.currentRound);
        // 100 starting coins plus 10: the bonus is paid when the round starts, not when it is
        // cleared.
        Assert.Equal(110f, level.Manager.totalCoins);
        Assert.Equal("1/3", mode.waveText!.Value);
        Assert.False(level.StartButton.GameObject.ActiveSelf);
        // 2 per spawn × 2 spawn points. The whole round is counted at the start, before the
        // enemies have all appeared.
        Assert.Equal(4, mode.enemyLeft);

        // While enemies are left, another press does nothing.
        mode.EnemiesDied();
        level.StartButton.Click();
        Host.Run(2, Frame);
        Assert.Equal(1, mode.currentRound);
        Assert.Equal("3", mode.cantEnemyText.Value);
        Assert.False(level.StartButton.GameObject.ActiveSelf);

        ClearRound(mode);
        Host.Step(Frame);
        Assert.True(level.StartButton.GameObject.ActiveSelf);
        Assert.False(mode.win);
    }

    [Fact]
    public void A_boss_round_counts_only_bosses_and_the_next_normal_round_carries_on()
    {
        // Round 2 listed twice still makes one boss wave.
        var level = LevelScene.Load(Host, l => l.ClassicSetup = m => m.bossRound = new[] { 2, 2 });
        var mode = level.Classic;
        Host.Step(Frame);

        // Round 1 has 2 per spawn × 2 points = 4. Round 2 counts 1 boss × 2 points = 2 and leaves
        // the per-spawn number at 2. Round 3 raises that to 4, so 4 × 2 = 8; bossPerSpawn stays 1
        // but is not counted.
        int[] expectedLeft = { 4, 2, 8 };
        int[] expectedPerSpawn = { 2, 2, 4 };
        int[] expectedBosses = { 0, 1, 1 };
        for (int round = 0; round < 3; round++)
        {
            level.StartButton.Click();
            Host.Step(Frame);
            Assert.Equal(round + 1, mode.currentRound);
            Assert.Equal(expectedLeft[round], mode.enemyLeft);
            Assert.Equal(expectedPerSpawn[round], mode.enemiesPerSpawn);
            Assert.Equal(expectedBosses[round], mode.bossPerSpawn);
            ClearRound(mode);
            Host.Step(Frame);
        }

        // The last round cleared: the level is won, and the controller ends it.
        Assert.True(mode.win);
        Host.Step(Frame);
        Assert.True(level.Manager.isDone);
        Assert.True(level.VictoryScreen.ActiveSelf);
    }

    [Fact]
    public void A_round_that_counts_no_enemies_ends_in_its_first_frame()
    {
        var level = LevelScene.Load(Host, l => l.ClassicSetup = m => m.nextEnemiesPerSpawn = 0);
        var mode = level.Classic;
        Host.Step(Frame);

        level.StartButton.Click();
        Host.Step(Frame);
        Assert.Equal(1, mode.currentRound);
        Assert.Equal(0, mode.enemyLeft);
        // With nothing to wait for, the button is back in the same frame that started the round.
        Assert.True(level.StartButton.GameObject.ActiveSelf);

        level.StartButton.Click();
        Host.Step(Frame);
        Assert.Equal(2, mode.currentRound);
    }

    [Fact]
    public void With_no_spawn_points_every_round_ends_at_once()
    {
        var level = LevelScene.Load(Host, l => l.SpawnPoints = 0);
        var mode = level.Classic;
        Host.Step(Frame);
        for (int round = 1; round <= 3; round++)
        {
            level.StartButton.Click();
            Host.Step(Frame);
            Assert.Equal(round, mode.currentRound);
        }

        Host.Step(Frame);
        Assert.True(mode.win);
    }

    [Fact]
    public void A_start_pressed_as_the_last_round_ends_does_not_add_a_round()
    {
        var level = LevelScene.Load(Host, l => l.ClassicSetup = m => m.totalRounds = 1);
        var mode = level.Classic;
        Host.Step(Frame);
        level.StartButton.Click();
        Host.Step(Frame);

        ClearRound(mode);
        // enemyLeft is already 0 but no frame has run, so the enemy count no longer blocks this
        // press. The win has to come first, or there would be a round 2 and a second bonus, making
        // 120 coins.
        level.StartButton.Click();
        Host.Step(Frame);

        Assert.True(mode.win);
        Assert.Equal(1, mode.currentRound);
        Assert.Equal(110f, level.Manager.totalCoins);
    }

    [Fact]
    public void The_endless_bar_waits_for_the_start_then_fills_with_game_time()
    {
        var level = LevelScene.Load(Host, l => l.EndlessLevel = true);
        var mode = level.Endless;
        Host.Run(3, Frame);
        Assert.Equal(0f, mode.slider!.Value);
        Assert.Equal("0%", mode.progressText!.Value);
        // LevelScene does not set this number for the endless mode; it comes from the mode itself.
        Assert.Equal(1000, mode.enemiesPerSpawn);

        level.StartButton.Click();
        Host.Step(0.1f);
        Assert.False(level.StartButton.GameObject.ActiveSelf);
        // 10 points a second × 0.1 s = 1. At speed 2 the next frame adds 2, hence 3 below. The
        // last argument is the number of decimals compared, since float sums drift.
        Assert.Equal(1f, mode.slider.Value, 3);

        // Twice the speed fills twice as fast; speed 0 stops the bar.
        level.X2.Click();
        Host.Step(0.1f);
        Assert.Equal(3f, mode.slider.Value, 3);
        Time.TimeScale = 0f;
        Host.Run(3, 0.1f);
        Assert.Equal(3f, mode.slider.Value, 3);
        Assert.Equal("3%", mode.progressText.Value);

        // The start buttons do not come back in this mode.
        Time.TimeScale = 1f;
        Host.Run(3, 0.1f);
        Assert.False(level.StartButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// At 5 points a second the bar moves 0.5 a frame and meets both 10 and 20; listing 10 twice
    /// still gives one rise. At 30 it moves 3 a frame, through 9 and 12, so 10 is jumped over and
    /// brings no rise.
    /// </summary>
    public static TheoryData<float, int[], int> Thresholds => new()
    {
        // Points per second (0.1 s frames), listed percentages, rises expected by 30 %.
        { 5f, new[] { 10, 20 }, 2 },
        { 5f, new[] { 10, 10, 20 }, 2 },
        { 30f, new[] { 10 }, 0 },
        { 30f, new[] { 9, 10, 12 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void The_endless_strength_rises_once_per_percentage_landed_on(float pointsPerSecond, int[] percentages, int rises)
    {
        var level = LevelScene.Load(Host, l =>
        {
            l.EndlessLevel = true;
            l.EndlessSetup = m =>
            {
                m.timeComplete = pointsPerSecond;
                m.percentIncreaseDifficulty = percentages;
            };
        });
        var mode = level.Endless;
        // Starts equal to the mode's own difficulty of 1, so one expected value fits both and
        // shows that each rise also reaches the spawner.
        level.Spawner.lastdifficulty = 1;
        Host.Step(Frame);
        level.StartButton.Click();
        // The limit only keeps a stuck bar from looping forever: the slowest case needs 30 / 0.5 =
        // 60 frames.
        for (int frame = 0; frame < 200 && mode.slider!.Value < 30f; frame++)
        {
            Host.Step(0.1f);
        }

        Assert.Equal(1 + rises, mode.difficulty);
        Assert.Equal(1 + rises, level.Spawner.lastdifficulty);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(200f, false)]
    public void The_endless_level_is_won_when_the_bar_lands_on_exactly_100(float maximum, bool wins)
    {
        var level = LevelScene.Load(Host, l =>
        {
            l.EndlessLevel = true;
            l.EndlessSetup = m =>
            {
                // The bar moves 3 a frame and reaches 99. With a maximum of 100 the next step is
                // cut off at exactly 100 and wins; with 200 it goes on to 102 and the win is
                // missed.
                m.slider!.MaxValue = maximum;
                m.timeComplete = 30f;
            };
        });
        var mode = level.Endless;
        Host.Step(Frame);
        level.StartButton.Click();
        // 40 frames × 3 points = 120, enough to go past 100 in both cases.
        Host.Run(40, 0.1f);

        Assert.Equal(wins, mode.win);
        Assert.Equal(wins, level.Manager.isDone);
        if (wins)
        {
            Assert.Equal("100%", mode.progressText!.Value);
        }
    }
}
