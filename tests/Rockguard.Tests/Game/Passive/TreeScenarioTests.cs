/*
 * Plays one path through the whole game: win Level01, go through the menu to the passive tree,
 * spend the stars, then load Level02 and check that the bought nodes act there. LevelPlayer drives
 * the host, and the static Last of each scene's builder gives the widgets of the scene just
 * loaded, so frames must run before Last is read.
 */
using Rockguard.Game;
using Rockguard.Tests.Game.Scenes;

namespace Rockguard.Tests.Game.Passive;

public sealed class TreeScenarioTests
{
    [Fact]
    public void Stars_won_in_the_first_level_buy_nodes_that_the_next_level_applies()
    {
        using var p = new LevelPlayer("Level01", (int)Difficulty.Easy);
        p.CloseInstructions();
        p.Click(p.Level.Ui.X3);
        // Ten rounds is a ceiling that stops the loop if the level never ends; Won is checked
        // afterwards and fails in that case.
        for (int round = 1; round <= 10 && !p.Manager.isDone; round++)
        {
            LevelScenarioTests.SpendCoinsFor(p);
            p.PlayRound();
        }

        p.Host.Run(10, LevelPlayer.Frame);
        Assert.True(p.Won);

        // Back to the menu and on to the tree, as a player goes.
        p.Click(p.Level.Ui.VictoryMenu);
        p.Host.Run(3, LevelPlayer.Frame);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        var menu = MenuBuilder.Last!;
        // The tree button can be hidden until a save slot is chosen, so the current slot is
        // clicked only when needed.
        if (!menu.Levels.PassiveTree.GameObject.ActiveInHierarchy)
        {
            p.Click(menu.Slots[SaveJSON.index]);
        }

        p.Click(menu.Levels.PassiveTree);
        p.Host.Run(3, LevelPlayer.Frame);
        Assert.Equal("PassiveTree", SceneManager.GetActiveScene().Name);
        var tree = PassiveTreeBuilder.Last!;
        Assert.Equal("4", tree.Unspent.Value);

        // Each branch's root comes before the node behind it. Four purchases use up exactly 4
        // stars, and each node costs at least 1, so each costs 1.
        foreach (var id in new[] { "UnlockVoidTorret", "BuildCost", "FireDamage", "FireRange" })
        {
            p.Click(tree.Nodes[id].GetComponent<Button>()!);
            p.Click(tree.Buy);
            p.Host.Run(1, LevelPlayer.Frame);
            Assert.True(tree.Nodes[id].Record!.unlocked, id);
        }

        Assert.Equal(0, SaveJSON.instance!.currenData.currentCantStars);
        p.Click(tree.Back);
        p.Host.Run(2, LevelPlayer.Frame);

        SceneManager.LoadScene("Level02");
        p.Host.Run(2, LevelPlayer.Frame);
        var level = LevelBuilder.Last!;
        Assert.Equal("Level02", level.Data.name);

        // 15% off every build price; the void tower is open, the ice tower still shut.
        Assert.Equal(new[] { 51, 68, 128, 77 }, new[] { level.Costs.mascost[0, 0], level.Costs.mascost[1, 0], level.Costs.mascost[2, 0], level.Costs.mascost[3, 0] });
        Assert.True(level.Ui.TypeButtons[TorretManager.TypeIndex("Void")].Interactable);
        Assert.False(level.Ui.TypeButtons[TorretManager.TypeIndex("Ice")].Interactable);

        // A fire tower built there reaches one unit farther than its template.
        level.Ui.GotIt.OnClick.Invoke();
        p.Host.Run(2, LevelPlayer.Frame);
        var site = level.Rocks[0];
        Assert.True(DemoPilot.Buy(level, site, "Fire"));
        p.Host.Run(2, LevelPlayer.Frame);
        var tower = site.GameObject.GetComponentInChildren<FireTorret>()!;
        // The base range is read from the tower content, so retuning the tower does not break the
        // test; only the added unit is fixed.
        float template = TowerContent.Load().First(k => k.type == "Fire" && k.level == 1).range;
        Assert.Equal(template + 1f, tower._CapsuleCollider!.Radius, 3);
    }
}
