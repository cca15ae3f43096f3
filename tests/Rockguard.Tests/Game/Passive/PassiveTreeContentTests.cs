/*
 * Checks the tree content in two ways. The first tests load the shipped tree and compare it with
 * the translation table, the codes that levels apply, the types that levels lock and the stars a
 * player can earn. The later ones hand small JSON texts to Parse to see what it drops and logs. A
 * LogCapture per test collects those log lines, which is how a silent loss of a node would show.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Passive;

/// <summary>The shipped tree file, checked against the rules the screen and the levels rely on.</summary>
public sealed class PassiveTreeContentTests : IDisposable
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "content", "translations.csv");

    // Every code a level component applies. "SALT" changes nothing, so it does not belong in the tree.
    private static readonly string[] AppliedCodes =
    {
        "RBEL", "RNEL", "RMSE", "ICpE", "IDFT", "IFRFT", "IAEFT", "ICpEFT", "SAFT", "IFRIT", "IAEIT", "SAIT", "IDLT", "IAELT", "RCT", "l",
    };

    /// <summary>
    /// xUnit builds a new instance for each test, and field initializers run before the constructor
    /// body, so capture starts empty and is in place before a test loads anything.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// The switch is static and outlives the instance, so Dispose has to turn it back on for the
    /// tests that follow.
    /// </summary>
    public PassiveTreeContentTests() => Debug.WriteToStandardError = false;

    public void Dispose()
    {
        _log.Dispose();
        Debug.WriteToStandardError = true;
    }

    private static IEnumerable<TreeNode> AllNodes(TreeBranch[] tree) => tree.SelectMany(b => b.nodes);

    [Fact]
    public void The_file_loads_whole_as_four_branches_of_five_to_eight_nodes_in_order()
    {
        var tree = PassiveTreeContent.Load();

        // Parse leaves out bad entries with a log line instead of throwing, so an empty log is
        // what shows that the file loaded whole.
        Assert.Empty(_log.Lines);
        Assert.Equal(new[] { "ice", "lightning", "void", "fire" }, tree.Select(b => b.name));
        Assert.All(tree, b => Assert.InRange(b.nodes.Count, 5, 8));
        Assert.All(tree, b => Assert.Single(b.nodes, n => n.initialNode));
    }

    [Fact]
    public void Every_node_has_its_texts_in_both_languages_and_links_only_to_nodes_of_its_branch()
    {
        var codex = LanguageU.LoadCodexFromString("www", File.ReadAllText(TablePath));
        foreach (var branch in PassiveTreeContent.Load())
        {
            Assert.True(codex[Language.eng].ContainsKey(branch.idTranslate) && codex[Language.spa].ContainsKey(branch.idTranslate), branch.name);
            // Links are looked up among the IDs of this branch alone; a need that names a node of
            // another branch fails even though that node exists.
            var ids = branch.nodes.Select(n => n.ID).ToHashSet();
            foreach (var node in branch.nodes)
            {
                Assert.True(codex[Language.eng].ContainsKey(node.idTranslate), $"{node.ID}: {node.idTranslate} (eng)");
                Assert.True(codex[Language.spa].ContainsKey(node.idTranslate), $"{node.ID}: {node.idTranslate} (spa)");
                Assert.All(node.needs, need => Assert.Contains(need, ids));
                // A node opens through its root flag or through an owned prerequisite, so one with
                // neither could not be reached at any price.
                Assert.True(node.initialNode || node.needs.Count > 0, $"{node.ID} can never be bought");
                Assert.True(node.cost > 0, $"{node.ID} is free");
                Assert.True(node.effect > 0f, $"{node.ID} has an effect of 0, which changes nothing");
                // Shape is compared back with the text it stands for, so an icon name that does
                // not come out as the same Shape name fails, including one that differs only in
                // case.
                Assert.Equal(node.icon, node.Shape.ToString());
            }
        }
    }

    [Fact]
    public void Every_applied_code_is_for_sale_and_no_node_sells_a_code_that_changes_nothing()
    {
        var codes = AllNodes(PassiveTreeContent.Load()).Select(n => n.passiveName).ToHashSet();

        Assert.All(AppliedCodes, code => Assert.Contains(code, codes));
        Assert.DoesNotContain("SALT", codes);
        // The check runs both ways: each applied code must be sold, and each sold code must be
        // either applied by a level or a key that unlocks a tower type.
        var known = AppliedCodes.Concat(TorretManager.UnlockKeys).ToHashSet();
        Assert.All(codes, code => Assert.Contains(code, known));
    }

    [Fact]
    public void The_unlock_nodes_open_exactly_the_types_that_every_level_locks_and_fire_is_free()
    {
        // UnlockIdIndex gives a negative number for a node that opens no tower. Otherwise its
        // result indexes both UnlockKeys and TypeNames, so those two arrays must keep the same
        // order.
        var unlocks = AllNodes(PassiveTreeContent.Load()).Where(n => TorretManager.UnlockIdIndex(n.ID) >= 0).ToList();
        var opened = new List<string>();
        foreach (var node in unlocks)
        {
            int type = TorretManager.UnlockIdIndex(node.ID);
            Assert.Equal(TorretManager.UnlockKeys[type], node.passiveName);
            Assert.True(node.initialNode, $"{node.ID} opens its branch, so it is its root");
            opened.Add(TorretManager.TypeNames[type]);
        }

        // Both sides are sorted before comparing, so order does not matter but a missing or
        // doubled type does. Fire is absent from the list because no node has to open it.
        Assert.Equal(new[] { "Ice", "Lightning", "Void" }, opened.Order());
        foreach (var level in GameScenes.Levels)
        {
            var data = LevelData.Load(level.File)!;
            Assert.Equal(opened.Order(), data.lockedTypes.Order());
        }
    }

    [Fact]
    public void The_whole_tree_costs_about_the_stars_of_three_starring_every_level()
    {
        int tree = AllNodes(PassiveTreeContent.Load()).Sum(n => n.cost);
        // A fresh record may already hold stars, so they are added to three per level. With 5
        // levels and 1 starting star, earned would be 16 and a tree total from 13 to 19 would
        // pass.
        int earned = (3 * GameScenes.Levels.Length) + new SaveData().currentCantStars;

        // Within a few stars: a new level should bring the tree's prices up with it.
        Assert.InRange(tree, earned - 3, earned + 3);
    }

    /// <summary>
    /// Each row pairs a faulty text with a fragment of the log line it must cause. Apart from its
    /// one fault a node row is kept plausible, so that the expected check is the one that rejects
    /// it.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ not json", "is not valid JSON" },
        { """{"branches":[{"name":"water","nodes":[]}]}""", "branch water" },
        { """{"branches":[{"name":"ice","nodes":[{"ID":"","passiveName":"IDFT","initialNode":true}]}]}""", "has no ID" },
        { """{"branches":[{"name":"ice","nodes":[{"ID":"A","passiveName":"IDFT","cost":-1,"initialNode":true}]}]}""", "price is below 0" },
        { """{"branches":[{"name":"ice","nodes":[{"ID":"A","passiveName":"IDFT","initialNode":true,"x":3}]}]}""", "outside the branch" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_or_node_is_logged_in_one_line_and_left_out(string json, string expected)
    {
        var tree = PassiveTreeContent.Parse(json);

        // Even text that is not JSON yields the four branches, just without nodes, so callers can
        // index the result without checking its length.
        Assert.Equal(4, tree.Length);
        Assert.Empty(tree.SelectMany(b => b.nodes));
        Assert.Contains(_log.Lines, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_id_and_a_link_to_a_missing_node_are_dropped_and_the_rest_is_kept()
    {
        var tree = PassiveTreeContent.Parse("""
            {"branches":[{"name":"fire","nodes":[
              {"ID":"A","passiveName":"IDFT","cost":1,"effect":0.1,"initialNode":true},
              {"ID":"A","passiveName":"IFRFT","cost":1,"effect":0.1,"initialNode":true},
              {"ID":"B","passiveName":"IAEFT","cost":1,"effect":1,"needs":["A","Nowhere"],"y":1}
            ]}]}
            """);

        // Fire is the only branch in the text, yet it sits at index 3 because branches come back
        // in their fixed order.
        var fire = tree[3].nodes;
        Assert.Equal(new[] { "A", "B" }, fire.Select(n => n.ID));
        Assert.Equal(new[] { "A" }, fire[1].needs);
        // One line is for the second A, whose first entry wins, and one for the link to Nowhere. B
        // itself survives with its remaining link to A.
        Assert.Equal(2, _log.Lines.Count);
    }
}
