/*
 * Checks the enemy kinds as data and as built objects. EnemyContent turns JSON into kinds and
 * drops a bad one with a log line, so the tests read the captured log as well as the returned
 * list. EnemyTemplates then gives a template for each id, which is instantiated and inspected part
 * by part.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

/// <summary>The shipped enemy kinds and the templates built from them.</summary>
public sealed class EnemyContentTests : HostTest
{
    [Fact]
    public void The_shipped_file_has_two_normal_kinds_and_a_boss_clearly_bigger_than_any_normal_one()
    {
        using var log = new LogCapture();
        var kinds = EnemyContent.Load();
        // A dropped kind leaves a log line, so an empty log means that every kind in the shipped
        // file was accepted.
        Assert.Empty(log.Lines);

        var normal = kinds.Where(k => k.enemyClass == "Normal").ToList();
        var boss = kinds.Where(k => k.enemyClass == "Boss").ToList();
        Assert.True(normal.Count >= 2);
        Assert.NotEmpty(boss);
        // Compares the smallest boss with the largest normal kind: if that one had size 1, each
        // boss would need at least 1.4.
        Assert.True(boss.Min(k => k.size) >= 1.4f * normal.Max(k => k.size));
        Assert.Equal(kinds.Count, kinds.Select(k => k.bodyColor).Distinct().Count());
    }

    /// <summary>
    /// Runs once for each shipped kind, so a kind added to the file is checked without a new test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedContent.EnemyKinds), MemberType = typeof(ShippedContent))]
    public void Every_template_is_a_complete_enemy(string id)
    {
        var go = EnemyTemplates.Get(id)!.Instantiate();
        var enemy = go.GetComponent<Enemy>()!;

        Assert.Equal(id, enemy.ID);
        Assert.Equal(enemy.ID, enemy.enemyName);
        Assert.Equal(Layers.NameToLayer("Enemies"), go.Layer);

        var collider = go.GetComponent<CapsuleCollider>()!;
        Assert.False(collider.IsTrigger);
        Assert.True(go.GetComponent<Rigidbody>()!.IsKinematic);

        // The agent waits, switched off, until the enemy is spawned.
        Assert.False(go.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.NotNull(go.GetComponent<MoveTarget>());
        Assert.NotNull(go.GetComponent<EnemyWalk>());

        // The model has to be the first child. The animator moves it and not the root, so its
        // clips do not disturb the position the agent walks.
        var model = go.Transform.GetChild(0);
        Assert.Same(model, enemy.animator!.Target);
        Assert.NotNull(model.Find("Body")?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(model.Find("Head")?.GameObject.GetComponent<MeshRenderer>());

        // Compared as arrays, so the order fire, ice, shock counts as well as the names.
        Assert.Equal(new[] { Enemy.FireAura, Enemy.IceAura, Enemy.ShockAura }, enemy.auraList.Select(a => a.Name).ToArray());
        Assert.All(enemy.auraList, a => Assert.False(a.ActiveSelf));
        Assert.Equal(new[] { Enemy.FireAura, Enemy.IceAura, Enemy.ShockAura }, enemy.statusMarks.Select(a => a.Name).ToArray());
        Assert.All(enemy.statusMarks, a => Assert.False(a.ActiveSelf));
        Assert.Same(go.Transform, enemy.healthBar!.Transform.Parent);
        // The bar must sit above the top of the collider, so a taller kind needs a higher bar.
        Assert.True(enemy.healthBar.Transform.LocalPosition.Y > collider.Height);
        Assert.NotNull(enemy.slider);
        Assert.Equal(RenderMode.WorldSpace, enemy.healthBar.GetComponent<Canvas>()!.RenderMode);

        enemy.animator.SetInteger("state", 1);
        Assert.Equal(ClipKind.DeathSink, enemy.animator.CurrentClip!.Kind);
        // Going back to 0 after the death clip has to bring the walk back, not leave the enemy
        // stuck in the sinking one.
        enemy.animator.SetInteger("state", 0);
        Assert.Equal(ClipKind.WalkBob, enemy.animator.CurrentClip!.Kind);
    }

    [Fact]
    public void A_broken_file_is_one_log_line_and_no_kinds()
    {
        using var log = new LogCapture();
        // The text breaks off in the middle of a kind. Parsing must not throw, and the name passed
        // along has to appear in the log so the file can be found.
        Assert.Empty(EnemyContent.Parse("{ \"kinds\": [ { \"id\": ", "bad.json"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("bad.json", line);
    }

    /// <summary>
    /// Each row breaks one rule and names a word that the log line must contain. The other required
    /// values are valid, so no second rule can be the reason.
    /// </summary>
    public static TheoryData<string, string> BadKinds => new()
    {
        { "{ \"id\": \"\", \"maxLife\": 1, \"velocity\": 1 }", "no id" },
        { "{ \"id\": \"A\", \"enemyClass\": \"Elite\", \"maxLife\": 1, \"velocity\": 1 }", "Elite" },
        { "{ \"id\": \"A\", \"maxLife\": 0, \"velocity\": 1 }", "above 0" },
        { "{ \"id\": \"A\", \"maxLife\": 1, \"velocity\": 1, \"bodyShape\": \"Torus\" }", "Torus" },
        { "{ \"id\": \"A\", \"maxLife\": 1, \"velocity\": 1, \"bodyColor\": \"red\" }", "#RRGGBB" },
    };

    [Theory]
    [MemberData(nameof(BadKinds))]
    public void A_bad_kind_is_left_out_with_a_line_saying_why(string kind, string reason)
    {
        using var log = new LogCapture();
        // The good kind comes after the bad one, which shows that reading goes on past it. It
        // gives no class, shape or colour, so those may be left out.
        var kinds = EnemyContent.Parse("{ \"kinds\": [ " + kind + ", { \"id\": \"Good\", \"maxLife\": 5, \"velocity\": 2 } ] }");

        Assert.Equal("Good", Assert.Single(kinds).id);
        Assert.Contains(reason, Assert.Single(log.Lines));
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_kind()
    {
        using var log = new LogCapture();
        var kinds = EnemyContent.Parse("{ \"kinds\": [ { \"id\": \"A\", \"maxLife\": 5, \"velocity\": 2 }, { \"id\": \"A\", \"maxLife\": 9, \"velocity\": 2 } ] }");
        // The life of 5 belongs to the first entry; 9 would mean the later one had replaced it.
        Assert.Equal(5f, Assert.Single(kinds).maxLife);
        Assert.Contains("repeated", Assert.Single(log.Lines));
    }
}
