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
        var plan = DemoPilot.PlanFor(p.Level.Data, new[] { "Fire" });
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var (rock, planned) in plan)
            {
                // A type the slot has not unlocked in the passive tree is built as the one it has.
                string type = DemoPilot.Available(p.Level, planned);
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

        // The last level is tuned for a player who owns the passive tree of five levels (the balance
        // bench plays that); a fresh slot makes up for it with coins, so this case is about the bar.
        p.Manager.totalCoins += 3000f;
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

    // The marker pulses through an animator; a pulse must not pin where the marker stands, or it
    // stays over the first rock touched and marks the wrong one for every later build.
    [Fact]
    public void The_build_marker_follows_each_rock_touched_after_a_cancel_and_a_purchase()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy);
        p.CloseInstructions();
        var marker = p.Level.Marker.buyImage!;

        foreach (int rock in new[] { 0, 3, 5 })
        {
            p.ClickRock(rock);
            p.Host.Run(10, LevelPlayer.Frame);
            Assert.True(marker.ActiveSelf);
            var mount = p.Level.Rocks[rock].Transform.GetChild(0).Position;
            Assert.True(Vector3.Distance(mount, marker.Transform.Position) < 1e-3f, $"rock {rock}: marker at {marker.Transform.Position}, mount at {mount}");
            p.Click(p.Level.Ui.Cancel);
            p.Host.Run(5, LevelPlayer.Frame);
        }

        Assert.True(p.BuildOrUpgrade(1, "Fire"));
        p.ClickRock(2);
        p.Host.Run(10, LevelPlayer.Frame);
        var last = p.Level.Rocks[2].Transform.GetChild(0).Position;
        Assert.True(Vector3.Distance(last, marker.Transform.Position) < 1e-3f, $"after a purchase: marker at {marker.Transform.Position}, mount at {last}");
    }

    // A spawn run whose interval is zero still waits a frame between enemies. The run starts from the
    // start button's click, inside the frame, and its first zero wait must not end in that same frame.
    [Fact]
    public void A_round_with_no_spawn_interval_sends_one_enemy_per_spawn_point_each_frame()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy);
        p.CloseInstructions();
        var mode = (ClassicMode)p.Level.Mode;
        mode.timeMultiplierNormalEnemies = 0;
        mode.nextEnemiesPerSpawn = 4;
        int spawns = mode.cantSpawns.Length;
        var kinds = EnemyContent.Load();
        int Sent()
        {
            int idle = 0;
            foreach (var kind in kinds)
            {
                idle += Math.Max(0, p.Level.Factory.IdleCount(kind.id));
            }

            return (kinds.Count * p.Level.Data.initialEnemy) - idle;
        }

        p.StartRound();
        var sent = new List<int> { Sent() };
        for (int frame = 0; frame < 4; frame++)
        {
            p.Host.Step(LevelPlayer.Frame);
            sent.Add(Sent());
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 4 }.Select(n => n * spawns), sent);
    }

    [Theory]
    [InlineData("Level01", null)]
    [InlineData("Level01", 1)]
    [InlineData("Level02", null)]
    public void A_win_before_any_slot_is_picked_adds_to_the_slot_it_is_saved_in(string level, int? slot)
    {
        // A win used to write a blank record over slot 0 when no slot had been picked.
        int current = slot ?? 0;
        using var p = new LevelPlayer(level, (int)Difficulty.Medium, slot: slot, prepare: dir =>
        {
            for (int k = 0; k < 3; k++)
            {
                var held = new SaveData { gems = 500 + k, maxCantStars = 6, currentCantStars = 6, indexLevel = 1, cantLifeConsumable = 2 };
                held.starLevel.AddRange(Enumerable.Repeat(0, 25));
                held.starLevel[1] = 3;
                File.WriteAllText(Path.Combine(dir, $"data{k}.json"), JsonUtility.ToJson(held, true));
            }
        });
        var dir = p.DataDir;
        p.CloseInstructions();
        p.Level.Mode.win = true;
        p.Host.Run(5, LevelPlayer.Frame);
        Assert.True(p.Won);

        var saved = JsonUtility.FromJson<SaveData>(File.ReadAllText(Path.Combine(dir, $"data{current}.json")));
        Assert.Equal(500 + current, saved.gems);
        Assert.Equal(2, saved.cantLifeConsumable);
        Assert.Equal(25, saved.starLevel.Count);
        int levelEntry = level == "Level01" ? 0 : 1;
        int gained = level == "Level01" ? 2 : 0;
        Assert.Equal(level == "Level01" ? 2 : 3, saved.starLevel[levelEntry]);
        Assert.Equal(3, saved.starLevel[1]);
        Assert.Equal(6 + gained, saved.currentCantStars);
        Assert.Equal(6 + gained, saved.maxCantStars);
        for (int k = 0; k < 3; k++)
        {
            if (k != current)
            {
                Assert.Equal(500 + k, JsonUtility.FromJson<SaveData>(File.ReadAllText(Path.Combine(dir, $"data{k}.json"))).gems);
            }
        }
    }
}
