/*
 * Checks the price table that CostTorretUpdate fills on its first frame from base prices and the
 * owned discount nodes. Rows are Fire, Ice, Lightning and Void; column 0 is the build price and
 * columns 1 and 2 are the upgrades. StartLevel sets the nodes, adds the component and steps one
 * frame, and Row and BuildPrices then cut out the part to compare.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

public sealed class CostTorretUpdateTests : HostTest
{
    private CostTorretUpdate StartLevel(params PTB.ButtonsData[] owned)
    {
        // The nodes have to be in place before the step, because the first frame is when the
        // discounts are worked into the table.
        Owned.Set(owned);
        var costs = new GameObject("Manager").AddComponent<CostTorretUpdate>();
        Host.Step(0.02f);
        return costs;
    }

    private static int[] Row(CostTorretUpdate c, int type) => new[] { c.mascost[type, 0], c.mascost[type, 1], c.mascost[type, 2] };

    private static int[] BuildPrices(CostTorretUpdate c) => new[] { c.mascost[0, 0], c.mascost[1, 0], c.mascost[2, 0], c.mascost[3, 0] };

    [Fact]
    public void The_table_is_empty_until_the_first_frame_and_then_holds_the_base_prices()
    {
        Owned.Set();
        var costs = new GameObject("Manager").AddComponent<CostTorretUpdate>();
        // A new int array holds zeros, so this compares all twelve cells with 0 before any frame
        // has run.
        Assert.Equal(new int[4, 3], costs.mascost);

        Host.Step(0.02f);
        Assert.Equal(new[] { 60, 150, 270 }, Row(costs, 0));
        Assert.Equal(new[] { 80, 175, 300 }, Row(costs, 1));
        Assert.Equal(new[] { 150, 350, 500 }, Row(costs, 2));
        Assert.Equal(new[] { 90, 200, 400 }, Row(costs, 3));
    }

    /// <summary>
    /// The part taken off is cut to a whole number, not the result: a quarter of 150 is 37.5, 37
    /// comes off and 113 remains. An effect of 1 brings the price down to exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 54, 72, 135, 81)]
    [InlineData(0.25f, 45, 60, 113, 68)]
    [InlineData(0f, 60, 80, 150, 90)]
    [InlineData(1f, 0, 0, 0, 0)]
    public void One_build_discount_cuts_each_build_price_toward_zero(float effect, int fire, int ice, int lightning, int @void)
    {
        var costs = StartLevel(Owned.Node("RCT", effect));

        Assert.Equal(new[] { fire, ice, lightning, @void }, BuildPrices(costs));

        // The upgrade steps are never discounted.
        Assert.Equal(new[] { 150, 270 }, new[] { costs.mascost[0, 1], costs.mascost[0, 2] });
        Assert.Equal(new[] { 350, 500 }, new[] { costs.mascost[2, 1], costs.mascost[2, 2] });
        Assert.Equal(new[] { 200, 400 }, new[] { costs.mascost[3, 1], costs.mascost[3, 2] });
    }

    [Fact]
    public void Two_discounts_apply_one_after_the_other_on_the_lowered_prices()
    {
        // 60 drops to 54, then 5.4 is cut to 5 and leaves 49. Adding both effects to 20 percent
        // first would give 48.
        var costs = StartLevel(Owned.Node("RCT", 0.1f), Owned.Node("RCT", 0.1f));

        Assert.Equal(49, costs.mascost[0, 0]);
        Assert.Equal(122, costs.mascost[2, 0]);
    }

    [Fact]
    public void Nodes_of_other_towers_change_nothing_and_never_stop_the_scan()
    {
        // The null entry must be skipped, and codes are case-sensitive, so "rct" does nothing. The
        // "l" node halves only the upgrades, such as 150 to 75.
        var costs = StartLevel(
            Owned.Node("l", 0.5f),
            Owned.Node("IDFT", 0.5f),
            null!,
            Owned.Node("ICpEFT", 0.3f),
            Owned.Node("rct", 0.5f),
            Owned.Node("RCT", 0.25f));

        // The build discount after the upgrade discount still applies, to the build prices alone.
        Assert.Equal(new[] { 45, 60, 113, 68 }, BuildPrices(costs));
        Assert.Equal(new[] { 75, 135 }, new[] { costs.mascost[0, 1], costs.mascost[0, 2] });
    }

    /// <summary>
    /// Ice at 0.25 tells the rounding apart: 43.75 is cut to 43 and leaves 132, whereas rounding
    /// 131.25 to the nearest would give 131.
    /// </summary>
    [Theory]
    [InlineData(0.15f, new[] { 128, 230 }, new[] { 149, 255 }, new[] { 298, 425 }, new[] { 170, 340 })]
    [InlineData(0.25f, new[] { 113, 203 }, new[] { 132, 225 }, new[] { 263, 375 }, new[] { 150, 300 })]
    [InlineData(0f, new[] { 150, 270 }, new[] { 175, 300 }, new[] { 350, 500 }, new[] { 200, 400 })]
    public void The_upgrade_discount_cuts_both_upgrade_prices_toward_zero_and_leaves_the_build_prices(float effect, int[] fire, int[] ice, int[] lightning,
        int[] @void)
    {
        var costs = StartLevel(Owned.Node("l", effect));

        Assert.Equal(fire, Row(costs, 0)[1..]);
        Assert.Equal(ice, Row(costs, 1)[1..]);
        Assert.Equal(lightning, Row(costs, 2)[1..]);
        Assert.Equal(@void, Row(costs, 3)[1..]);
        Assert.Equal(new[] { 60, 80, 150, 90 }, BuildPrices(costs));
    }

    [Fact]
    public void Every_level_starts_again_from_the_base_prices()
    {
        // The owned node stays set for the second component. Were the lowered 54 carried over, the
        // second discount would give 49 instead of 54 again.
        var first = StartLevel(Owned.Node("RCT", 0.1f));
        Assert.Equal(54, first.mascost[0, 0]);

        GameObject.Destroy(first.GameObject);
        var second = new GameObject("Manager").AddComponent<CostTorretUpdate>();
        Host.Step(0.02f);
        Assert.Equal(54, second.mascost[0, 0]);
    }

    [Fact]
    public void A_level_started_without_a_save_record_keeps_the_base_prices()
    {
        // Unlike the first test, not even an empty set of nodes is given here, and the first frame
        // must still fill the table.
        var costs = new GameObject("Manager").AddComponent<CostTorretUpdate>();
        Host.Step(0.02f);
        Assert.Equal(new[] { 60, 80, 150, 90 }, BuildPrices(costs));
    }
}
