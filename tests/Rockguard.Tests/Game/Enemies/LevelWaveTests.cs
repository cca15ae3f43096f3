/*
 * Checks each shipped level in two ways. The first theory only loads the level's data and looks up
 * every spawn name among the enemy templates. The second builds the scene, closes the
 * instructions, presses the start button and follows the enemies until hearts are lost. Walking
 * gives that theory its view of the wave, so pooled copies do not count as arrivals.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>The shipped levels really send their waves: pools, start button, walking, hearts.</summary>
public sealed class LevelWaveTests : HostTest
{
    private const float Dt = 1f / 50f;

    public LevelWaveTests() : base(seed: 5)
    {
    }

    /// <summary>
    /// Looks through every host object, because idle pool copies exist there too; only active
    /// enemies with IsAliveInWave set are kept.
    /// </summary>
    private List<Enemy> Walking()
    {
        var list = new List<Enemy>();
        foreach (var go in Host.AllObjects())
        {
            if (go.ActiveInHierarchy && go.GetComponent<Enemy>() is { IsAliveInWave: true } e)
            {
                list.Add(e);
            }
        }

        return list;
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelScenes), MemberType = typeof(ShippedContent))]
    public void Every_spawn_table_names_a_shipped_enemy_kind(string scene)
    {
        var file = GameScenes.Levels.First(l => l.Scene == scene).File;
        var data = LevelData.Load(file)!;
        foreach (var entry in data.bothTable.Concat(data.onlyNormalTable).Concat(data.onlyBossTable))
        {
            Assert.True(EnemyTemplates.Get(entry.name) is not null, $"{file}: no enemy kind {entry.name}");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelScenes), MemberType = typeof(ShippedContent))]
    public void A_level_fills_its_pools_and_its_start_button_sends_enemies_to_the_village(string scene)
    {
        GameScenes.Start(Host, scene, difficulty: 0);
        Host.Run(2, Dt);
        var built = LevelBuilder.Last!;
        Host.Click(built.Ui.GotIt, Dt);
        Host.Run(2, Dt);

        foreach (var kind in EnemyTemplates.Shipped)
        {
            // Counted before the start button is pressed, while no enemy has left its pool.
            Assert.Equal(built.Data.initialEnemy, built.Factory.IdleCount(kind.Name));
        }

        Assert.Empty(Walking());
        int hearts = built.Ui.Hearts.currentLife;

        Host.Click(built.Ui.StartButton, Dt);
        Host.Run(2, Dt);
        var first = Walking();
        // Two frames are enough because every spawn point sends its first enemy without waiting.
        Assert.Equal(built.World.SpawnPoints.Count, first.Count);
        Assert.False(built.Ui.StartButton.GameObject.ActiveSelf);

        // Nothing stops them: sooner or later they reach the village and cost hearts. The longest
        // roads take a goblin over a minute, so the walk runs at the top speed.
        Host.Click(built.Ui.X3, Dt);
        var village = GameObject.Find("MoveTarget")!.Transform.Position;
        float start = Vector3.Distance(first[0].Transform.Position, village);
        Host.Run(150, Dt);
        // After 150 steps of 1/50 s, 3 s of host time, the first enemy must be over 5 units
        // nearer.
        Assert.True(Vector3.Distance(first[0].Transform.Position, village) < start - 5f);
        Assert.True(Host.RunUntil(() => built.Ui.Hearts.currentLife < hearts, 60 * 50, Dt));
    }
}
