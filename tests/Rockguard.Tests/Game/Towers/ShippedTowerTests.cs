using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>The shipped templates in play: a line of goblins walks past each tower standing beside the road.</summary>
public sealed class ShippedTowerTests : HostTest
{
    public ShippedTowerTests()
    {
        Owned.Set();
    }

    [Theory]
    [InlineData("Fire", 1)]
    [InlineData("Fire", 3)]
    [InlineData("Ice", 1)]
    [InlineData("Lightning", 1)]
    [InlineData("Void", 1)]
    [InlineData("Void", 3)]
    public void Every_goblin_walking_past_a_tower_beside_the_road_is_struck(string type, int level)
    {
        var field = new TowerField(Host, pooled: 8);

        // On a build site at the road's edge, its base a little above the ground. The goblins come
        // one at a time, so each is the only target while it crosses the range.
        TowerTemplates.Get(type, level)!.Instantiate(new Vector3(0f, 0.8f, 3.5f), Quaternion.Identity);
        var goblins = new List<Enemy>();
        for (int i = 0; i < 5; i++)
        {
            goblins.Add(field.Spawn(-20f, life: 10_000f));
            field.Run(5f);
        }

        field.Run(10f);
        foreach (var g in goblins)
        {
            Assert.True(g.currentLife < 10_000f, $"a goblin walked past the {type} {level} tower untouched");
            Assert.True(g.Transform.Position.X > 10f, "the goblins should have walked on past the tower");
        }
    }
}
