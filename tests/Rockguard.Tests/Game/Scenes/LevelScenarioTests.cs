using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

public sealed class LevelScenarioTests
{
    internal static void SpendCoinsFor(LevelPlayer p) => SpendCoins(p);

    private static void SpendCoins(LevelPlayer p)
    {
        // Where a sensible player builds first: the sites that see the most road. First a tower on
        // every site of the plan, in order, then upgrades in the same order; whatever the coins do
        // not cover yet waits for the next round.
        var plan = DemoPilot.PlanFor(p.Level.Data, DemoPilot.MixedTypes);
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var (rock, type) in plan)
            {
                if (p.Level.Rocks[rock].torretLevel == pass && !p.BuildOrUpgrade(rock, type))
                {
                    return;
                }
            }
        }
    }

    [Fact]
    public void Level01_on_easy_is_won_by_building_towers_and_the_result_is_saved()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy);
        p.CloseInstructions();
        p.Click(p.Level.Ui.X3);
        Assert.Equal(3f, Time.TimeScale);

        for (int round = 1; round <= 10 && !p.Manager.isDone; round++)
        {
            SpendCoins(p);
            p.PlayRound();
        }

        p.Host.Run(10, LevelPlayer.Frame);
        Assert.True(p.Won, $"not won: hearts {p.Hearts}, round {((ClassicMode)p.Level.Mode).currentRound}");
        Assert.Equal(0f, Time.TimeScale);

        // Easy gives at most one star; the slot file holds it for the first level and opens the next.
        var record = SaveJSON.instance!.currenData;
        Assert.Equal(1, record.starLevel[0]);
        var file = File.ReadAllText(Path.Combine(p.DataDir, $"data{SaveJSON.index}.json"));
        var saved = JsonUtility.FromJson<SaveData>(file);
        Assert.Equal(1, saved.starLevel[0]);
        Assert.Equal(3 + 1, saved.currentCantStars);
        Assert.True(saved.indexLevel >= 1);
    }

    [Fact]
    public void Level01_without_towers_is_lost_and_nothing_is_stored()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Hard);
        p.CloseInstructions();
        p.Click(p.Level.Ui.X3);
        for (int round = 1; round <= 10 && !p.Manager.isDone; round++)
        {
            p.PlayRound();
        }

        Assert.True(p.Lost);
        Assert.True(p.Hearts <= 0);
        Assert.Equal(0, SaveJSON.instance!.currenData.starLevel[0]);
        Assert.True(p.Level.Ui.Defeat.ActiveSelf);
        Assert.False(p.Level.Ui.Hud.ActiveSelf);
    }

    [Fact]
    public void After_a_defeat_try_again_restarts_the_level_and_menu_leaves_it()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Hard);
        p.CloseInstructions();
        p.Click(p.Level.Ui.X3);
        while (!p.Manager.isDone)
        {
            p.PlayRound();
        }

        Assert.True(p.Lost);
        p.Click(p.Level.Ui.DefeatRetry);
        var again = LevelBuilder.Last!;
        Assert.NotSame(p.Level, again);
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);
        Assert.Equal(again.Data.hearts, again.Ui.Hearts.currentLife);
        Assert.True(again.Ui.Instructions.ActiveSelf);

        p.Host.Run(3, LevelPlayer.Frame);
        p.Host.Click(again.Ui.GotIt, LevelPlayer.Frame);
        again.Ui.PauseMenu.SetActive(true);
        p.Host.Run(2, LevelPlayer.Frame);
        p.Host.Click(again.Ui.PauseMenuButton, LevelPlayer.Frame);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.NotNull(SaveJSON.instance);
    }

    [Fact]
    public void The_endless_level_is_won_when_the_bar_reaches_100()
    {
        var endlessLevel = Array.Find(GameScenes.Levels, l => LevelData.Load(l.File)!.IsEndless);
        using var p = new LevelPlayer(endlessLevel.Scene, (int)Difficulty.Easy);
        p.CloseInstructions();
        p.Click(p.Level.Ui.X3);
        SpendCoins(p);
        p.StartRound();
        var endless = (EndlessMode)p.Level.Mode;
        int frames = 0;
        while (!p.Manager.isDone && frames < 30 * 60 * 8)
        {
            p.Host.Run(30, LevelPlayer.Frame);
            frames += 30;
            SpendCoins(p);
        }

        Assert.True(p.Won, $"not won: bar {p.Level.Ui.Progress!.Value}, hearts {p.Hearts}");
        Assert.Equal(100f, p.Level.Ui.Progress!.Value);
        Assert.Equal("100%", p.Level.Ui.ProgressText!.Value);
        Assert.True(endless.win);
    }
}
