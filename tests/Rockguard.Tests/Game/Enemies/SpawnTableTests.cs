/*
 * Checks how SelectEnemies turns a random roll into a spawn name. An entry matches from minRange
 * up to but not including maxRange, and the last matching entry wins. When nothing matches, the
 * call returns the previous pick held in enemySpawn, so results depend on earlier calls to the
 * same spawner. Roll repeats the call and gathers the distinct names, which lets the tests check
 * what a table can and cannot yield.
 */
using Rockguard.Game;
using static Rockguard.Game.RandomEnemySpawn;

namespace Rockguard.Tests.Game.Enemies;

public sealed class SpawnTableTests : HostTest
{
    private readonly RandomEnemySpawn _spawn;

    public SpawnTableTests()
    {
        _spawn = new GameObject("Spawn").AddComponent<RandomEnemySpawn>();
        // No table uses this name, so getting it back proves that no entry matched.
        _spawn.enemySpawn = "Start";
    }

    private static EnemySpawn Entry(string name, int min, int max) => new() { name = name, minRange = min, maxRange = max, tpye = "Normal" };

    private HashSet<string> Roll(List<EnemySpawn> table, int times)
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < times; i++)
        {
            seen.Add(_spawn.SelectEnemies(table));
        }

        return seen;
    }

    public static TheoryData<string, EnemySpawn[], string[]> Tables => new()
    {
        { "whole range", new[] { Entry("A", 0, 101) }, new[] { "A" } },
        { "later entry wins an overlap", new[] { Entry("A", 0, 101), Entry("B", 0, 101) }, new[] { "B" } },
        { "empty table keeps the starting pick", Array.Empty<EnemySpawn>(), new[] { "Start" } },
        { "range above every roll", new[] { Entry("A", 101, 200) }, new[] { "Start" } },
        { "maximum is exclusive", new[] { Entry("A", 0, 0) }, new[] { "Start" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_picks_only_what_its_ranges_allow(string why, EnemySpawn[] table, string[] expected)
    {
        Assert.True(expected.ToHashSet().SetEquals(Roll(table.ToList(), 2000)), why);
    }

    [Fact]
    public void Rolls_cover_0_to_100_inclusive()
    {
        var table = new List<EnemySpawn>();
        // Each entry matches exactly one roll. The entry for 101 must never be hit, which leaves
        // 101 names, 0 to 100. With 20,000 rolls each value comes up about 198 times, so missing
        // one by chance is practically impossible.
        for (int k = 0; k <= 101; k++)
        {
            table.Add(Entry(k.ToString(System.Globalization.CultureInfo.InvariantCulture), k, k + 1));
        }

        var seen = Roll(table, 20_000);

        Assert.Equal(101, seen.Count);
        Assert.Contains("0", seen);
        Assert.Contains("100", seen);
        Assert.DoesNotContain("101", seen);
    }

    [Fact]
    public void Overlap_goes_to_the_later_entry_only_where_both_match()
    {
        // Rolls 0..49 only match A; 50..100 match both and go to B.
        var table = new List<EnemySpawn> { Entry("A", 0, 101), Entry("B", 50, 101) };
        int b = 0;
        const int n = 10_100;
        for (int i = 0; i < n; i++)
        {
            if (_spawn.SelectEnemies(table) == "B")
            {
                b++;
            }
        }

        // B owns 51 of the 101 rolls, so 10,100 times 51/101 gives 5100. The standard deviation is
        // about 50, which makes 300 a wide margin.
        Assert.InRange(b, 5100 - 300, 5100 + 300);
    }

    [Fact]
    public void A_roll_in_a_gap_reuses_the_previous_pick_of_any_table()
    {
        var common = new List<EnemySpawn> { Entry("Orc", 0, 101) };
        var rare = new List<EnemySpawn> { Entry("Golem", 100, 101) };

        Assert.Equal("Orc", _spawn.SelectEnemies(common));
        // Only roll 100 matches, about 30 times in 3000. Misses return Orc until the first hit and
        // Golem from then on.
        var seen = Roll(rare, 3000);

        // Most rolls of the rare table miss and hand back the common table's pick.
        Assert.True(seen.SetEquals(new[] { "Orc", "Golem" }));
    }
}
