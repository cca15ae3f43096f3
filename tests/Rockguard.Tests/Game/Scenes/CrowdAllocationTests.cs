using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>
/// A standing crowd allocates nothing a frame: once its copies are made, their lives (a spawn, the
/// towers that see them, a death in range or at the village, the way back to the pool) take no
/// memory, the first life of a copy included. Only making copies, and a crowd or a count of deaths
/// at once higher than ever before, may allocate.
/// </summary>
public sealed class CrowdAllocationTests
{
    private const int PerPoint = 12;

    [Fact]
    public void Enemy_copies_made_after_the_towers_stand_live_their_first_lives_without_allocating()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy);
        p.CloseInstructions();
        p.Click(p.Level.Ui.X3);
        p.Manager.totalCoins = 100_000f;
        p.Level.Ui.Hearts.currentLife = 10_000;
        foreach (var (rock, _) in DemoPilot.PlanFor(p.Level.Data, new[] { "Fire" }).Take(2))
        {
            Assert.True(p.BuildOrUpgrade(rock, "Fire"));
        }

        // Rounds of normal enemies only, the first three times the size of the second: the measured
        // round reaches no crowd, no count of deaths at once and no tower list longer than the first.
        var mode = (ClassicMode)p.Level.Mode;
        mode.bossRound = Array.Empty<int>();
        mode.nextEnemiesPerSpawn = 3 * PerPoint;
        p.StartRound();

        // Once the first round's last enemy has come out, new pools make their copies (enough for the
        // next round) while the crowd still walks, as a pool makes them at a peak; the first pools go
        // idle. Every enemy of the next round is one of these copies in its first life.
        Assert.True(p.Host.RunUntil(() => mode.enemyLeft > 0 && mode.enemyLeft == Walking(p), 30 * 120, LevelPlayer.Frame));
        var first = p.Level.Factory;
        first.Enabled = false;
        var fresh = EnemyTemplates.Factory(PerPoint * mode.cantSpawns.Length);
        p.Host.Step(LevelPlayer.Frame);
        Assert.Same(fresh, EnemyFactory.Instance);
        Assert.True(p.Host.RunUntil(() => p.StartShown && AllIdle(p), 30 * 120, LevelPlayer.Frame));
        int made = fresh.MadeCount();
        mode.nextEnemiesPerSpawn = -2 * PerPoint;

        p.StartRound();
        p.Host.Run(3, LevelPlayer.Frame);
        Assert.Equal(PerPoint * mode.cantSpawns.Length, mode.enemyLeft);

        // Up to the frame before the round ends (its end shows the start button and the preview of
        // the next round, screens that may allocate).
        long bytes = 0;
        int frames = 0;
        int killed = 0;
        float coins = p.Coins;
        int hearts = p.Hearts;
        while (mode.enemyLeft > 1 && frames < 30 * 120)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.Host.Step(LevelPlayer.Frame);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (p.Coins > coins)
            {
                killed++;
                coins = p.Coins;
            }
        }

        Assert.True(mode.enemyLeft <= 1, "the round did not end");
        Assert.Equal(made, fresh.MadeCount());
        Assert.True(killed > 0, "no enemy died in a tower's range");
        Assert.True(p.Hearts < hearts, "no enemy reached the village");
        Assert.Equal(0, bytes);
    }

    private static int Walking(LevelPlayer p)
    {
        int walking = 0;
        foreach (var go in p.Host.AllObjects())
        {
            if (go.ActiveInHierarchy && go.GetComponent<Enemy>() is { IsAliveInWave: true })
            {
                walking++;
            }
        }

        return walking;
    }

    private static bool AllIdle(LevelPlayer p)
    {
        foreach (var go in p.Host.AllObjects())
        {
            if (go.ActiveInHierarchy && go.GetComponent<Enemy>() is not null)
            {
                return false;
            }
        }

        return true;
    }
}
