/*
 * Checks the lightning tower by driving a small simulated field one physics step at a time and
 * reading the tower and its enemies afterwards. Each test places towers, spawns enemies that
 * mostly stand still, steps the host, and then looks at enemy life, the tower's bolt list and the
 * line each bolt draws. Two timings run through the arithmetic: the step in which an enemy enters
 * a range brings its bolt but no damage, and a tenth of a second is five steps. Bolts are reused,
 * so tests hold on to a bolt found earlier and ask whether it is gone rather than whether it is
 * destroyed.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

public sealed class LightningTowerTests : TowerFieldTest
{
    private LightningTower Tower(float damage = 2f, float range = 4f) =>
        _field.Place(TowerField.Lightning(range: range, damage: damage), new Vector3(0f, 0f, 3f)).GetComponent<LightningTower>()!;

    /// <summary>
    /// Gives null when the tower has no bolt on that enemy, in spite of the null-forgiving mark:
    /// Find returns the default on a miss, and some tests assert exactly that null. A bolt must
    /// therefore be fetched while it is still listed.
    /// </summary>
    private static LighteningScript BoltTo(LightningTower t, Enemy e) => t.lightingList.Find(b => b.target == e)!;

    // A bolt taken down is no longer drawn: kept switched off for the next enemy, or destroyed.
    private static bool Gone(LighteningScript bolt) => bolt.IsDestroyed || !bolt.GameObject.ActiveInHierarchy;

    [Fact]
    public void Every_enemy_in_range_has_its_own_bolt_and_loses_the_damage_on_every_physics_step()
    {
        var tower = Tower(damage: 2f);
        var enemies = new[] { _field.Spawn(-1f, walk: false), _field.Spawn(0f, walk: false), _field.Spawn(1f, walk: false) };
        // The first step is the enemies' entry and the second their first strike. Both are over
        // before the life is noted, so the ten steps that follow are exactly ten strikes.
        Host.Step(TowerField.Step);
        Host.Step(TowerField.Step);

        Assert.Equal(3, tower.lightingList.Count);
        foreach (var e in enemies)
        {
            var bolt = BoltTo(tower, e);
            Assert.NotNull(bolt);
            Assert.Same(tower.Transform.GetChild(0), bolt.Transform.Parent);
        }

        float[] before = Array.ConvertAll(enemies, e => e.currentLife);
        for (int i = 0; i < 10; i++)
        {
            Host.Step(TowerField.Step);
        }

        for (int i = 0; i < enemies.Length; i++)
        {
            // Ten strikes of 2 take 20 from each enemy in full; the damage is not shared out among
            // the three.
            Assert.Equal(before[i] - (10 * 2f), enemies[i].currentLife);
        }

        // The bolts run from the mast's tip to their enemies.
        var line = BoltTo(tower, enemies[1]).GetComponent<LineRenderer>()!;
        // Five points make four segments. Points 0 and 4 are the fixed ends, compared exactly
        // here, while the three between them jitter.
        Assert.Equal(5, line.PositionCount);
        Assert.Equal(tower.Transform.GetChild(0).Position, line.GetPosition(0));
        Assert.Equal(enemies[1].Transform.Position, line.GetPosition(4));
    }

    [Fact]
    public void While_enemies_come_and_go_every_one_in_range_loses_the_damage_once_per_step()
    {
        // The crowd in range changes between the two stretches: one goes back to its pool, one comes in.
        var tower = Tower(damage: 1f);
        var stay = new[] { _field.Spawn(-1.5f, walk: false), _field.Spawn(0f, walk: false), _field.Spawn(1.5f, walk: false) };
        var comer = _field.Spawn(-25f, walk: false);
        // Gets the entry step of the three out of the way, so that the first stretch below holds
        // nothing but strikes.
        Host.Step(TowerField.Step);
        var before = Array.ConvertAll(stay, e => e.currentLife);
        // 0.2 seconds is ten steps, so at damage 1 each enemy loses 10.
        _field.Run(0.2f);
        foreach (var (e, life) in stay.Zip(before))
        {
            Assert.Equal(life - 10f, e.currentLife);
        }

        _field.Factory.ReturnEnemy(TowerField.Kind, stay[1]);
        comer.Transform.Position = new Vector3(0.5f, 0f, 0f);
        float comerLife = comer.currentLife;
        // The lives are noted anew after the return to the pool, so the second stretch is measured
        // by itself and whatever the return did to the pooled enemy's life is already in its
        // number.
        before = Array.ConvertAll(stay, e => e.currentLife);
        _field.Run(0.2f);

        // The newcomer's first step in range is its entry, struck from the next one on.
        Assert.Equal(before[0] - 10f, stay[0].currentLife);
        Assert.Equal(before[2] - 10f, stay[2].currentLife);
        Assert.Equal(before[1], stay[1].currentLife);
        Assert.Equal(comerLife - 9f, comer.currentLife);
    }

    [Fact]
    public void After_every_step_the_bar_of_an_enemy_struck_by_overlapping_towers_shows_the_life_left()
    {
        var first = Tower(damage: 3f);
        _field.Place(TowerField.Lightning(range: 4f, damage: 5f), new Vector3(2f, 0f, 3f));
        var e = _field.Spawn(1f, life: 400f, walk: false);
        var bar = e.slider!;
        // The entry step for both towers, which costs no life. The ten steps after it take 3 + 5 =
        // 8 each, so 400 ends at 320.
        Host.Step(TowerField.Step);
        for (int i = 0; i < 10; i++)
        {
            Host.Step(TowerField.Step);
            // Compared inside the loop, after each step, because a bar that lagged one step behind
            // would still look right once the strikes had stopped.
            Assert.Equal(e.currentLife / e.maxValueSliderBar, bar.Value);
        }

        Assert.Equal(400f - (10 * 8f), e.currentLife);

        // A hit outside the step shows at once, and a new life shows a full bar though hits of the
        // last step came before it.
        e.GetHit(100f);
        Assert.Equal(e.currentLife / e.maxValueSliderBar, bar.Value);
        e.currentLife = 400f;
        // The life is set before the reset, and no step runs between the reset and the check: the
        // bar has to be full from the call itself.
        e.ResetParameters();
        Assert.Equal(1f, bar.Value);
        Assert.NotNull(first);
    }

    [Fact]
    public void An_enemy_whose_life_runs_out_in_range_loses_its_bolt_in_the_same_step()
    {
        var tower = Tower(damage: 2f);
        var dying = _field.Spawn(0f, life: 5f, walk: false);
        var other = _field.Spawn(1f, walk: false);
        Host.Step(TowerField.Step);
        // Taken now because the lookup goes through the list, which no longer holds this bolt
        // after the killing step.
        var bolt = BoltTo(tower, dying);

        // Enter step, then strikes of 2, 2 and 2: the third takes the life below 0.
        Host.Step(TowerField.Step);
        Host.Step(TowerField.Step);
        // After two strikes the life is 5 - 4 = 1, still above zero, so the bolt has to be there.
        // This pins the removal to the third strike and not to an earlier one.
        Assert.Contains(bolt, tower.lightingList);
        Host.Step(TowerField.Step);

        Assert.True(dying.currentLife <= 0f);
        Assert.DoesNotContain(bolt, tower.lightingList);
        Assert.Same(bolt, tower.LastRemoved);
        Assert.True(Gone(bolt));
        Assert.Single(tower.lightingList);
        Assert.Same(other, tower.lightingList[0].target);
    }

    [Fact]
    public void Two_towers_on_one_enemy_each_take_down_only_their_own_bolt()
    {
        // Ranges 4 m around x = 0 and x = 6: the enemy at x = 3 is inside both, until it is moved
        // into the second one alone; then its life runs out there.
        var first = Tower(damage: 1f);
        var second = _field.Place(TowerField.Lightning(range: 4f, damage: 1f), new Vector3(6f, 0f, 3f)).GetComponent<LightningTower>()!;
        var e = _field.Spawn(3f, life: 1000f, walk: false);
        var bystander = _field.Spawn(0f, walk: false);
        _field.Run(0.1f);
        var firstBolt = BoltTo(first, e);
        var secondBolt = BoltTo(second, e);
        Assert.NotNull(firstBolt);
        Assert.NotNull(secondBolt);

        // At x = 8 the enemy is about 3.6 m from the second tower and about 8.5 m from the first,
        // so it leaves one range and stays in the other.
        e.Transform.Position = new Vector3(8f, 0f, 0f);
        _field.Run(0.1f);
        Assert.True(Gone(firstBolt));
        Assert.Null(BoltTo(first, e));
        Assert.NotNull(BoltTo(first, bystander));
        Assert.Same(secondBolt, BoltTo(second, e));
        Assert.False(Gone(secondBolt));

        // More than the 1000 life it started with, so the enemy dies from a hit that is not the
        // tower's; the second tower still has to take its bolt down in the next step.
        e.GetHit(5000f);
        Host.Step(TowerField.Step);
        Assert.True(Gone(secondBolt));
        Assert.Empty(second.lightingList);
        Assert.Same(secondBolt, second.LastRemoved);
        // What is left is the bystander's bolt: the death in the second range has not touched the
        // first tower's list.
        Assert.Single(first.lightingList);
    }

    [Fact]
    public void A_bolt_destroyed_on_its_own_leaves_its_tower_s_list_at_once()
    {
        var tower = Tower(damage: 0f);
        var e = _field.Spawn(0f, walk: false);
        _field.Run(0.1f);
        var bolt = BoltTo(tower, e);

        // Immediate destruction, with no step before the check: the bolt has to leave the list
        // during this call, not at the tower's next update.
        GameObject.DestroyImmediate(bolt.GameObject);
        Assert.Empty(tower.lightingList);

        // The enemy going later finds no bolt left to take down.
        using var log = new LogCapture();
        _field.Factory.ReturnEnemy(TowerField.Kind, e);
        _field.Run(0.1f);
        Assert.Empty(log.Lines);
        Assert.Empty(tower.lightingList);
    }

    [Fact]
    public void An_enemy_that_walks_out_takes_no_more_damage_and_its_bolt_goes()
    {
        // The damage is tiny but not zero. The enemy survives the crossing, so its bolt goes
        // because it left and not because it died, and a strike after leaving would still show in
        // its life.
        var tower = Tower(damage: 0.01f);
        var e = _field.Spawn(-6f);
        Assert.True(_field.RunUntil(() => tower.lightingList.Count == 1, 4f));
        var bolt = tower.lightingList[0];

        Assert.True(_field.RunUntil(() => tower.lightingList.Count == 0, 6f));
        Host.Step(TowerField.Step);
        Assert.True(Gone(bolt));
        float left = e.currentLife;
        _field.Run(0.5f);
        Assert.Equal(left, e.currentLife);
    }

    [Fact]
    public void A_bolt_goes_when_its_enemy_is_switched_off_by_its_pool()
    {
        var tower = Tower(damage: 0f);
        var e = _field.Spawn(0f, walk: false);
        _field.Run(0.1f);
        var bolt = BoltTo(tower, e);

        // With damage 0 the enemy cannot have died from strikes, so being switched off is the one
        // reason left for its bolt to go.
        _field.Factory.ReturnEnemy(TowerField.Kind, e);
        Host.Step(TowerField.Step);
        Host.Step(TowerField.Step);
        Assert.True(Gone(bolt));
        Assert.DoesNotContain(bolt, tower.lightingList);
    }

    [Fact]
    public void An_enemy_back_from_its_pool_inside_the_range_is_struck_and_given_a_bolt_again()
    {
        // Its pool switches it off without a leave report; the same copy comes back with the same collider.
        var tower = Tower(damage: 1f);
        var e = _field.Spawn(0f, walk: false);
        _field.Run(0.1f);
        _field.Factory.ReturnEnemy(TowerField.Kind, e);
        _field.Run(0.1f);
        Assert.Empty(tower.lightingList);

        // Others from the pool wait far off until the same copy is handed out again.
        Enemy again;
        int taken = 0;
        // The pool chooses which copy it hands out, so enemies are drawn until the same one
        // returns, 20 at the most. They are spawned at x = -25, out of range, so that the single
        // bolt asserted later can belong to no other enemy.
        do
        {
            again = _field.Spawn(-25f, life: 100f, walk: false);
        }
        while (again != e && ++taken < 20);
        Assert.Same(e, again);
        again.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _field.Run(0.1f);
        Assert.Same(again, Assert.Single(tower.lightingList).target);
        Assert.True(again.currentLife < 100f);
    }

    [Fact]
    public void A_bolt_taken_down_and_handed_to_the_next_enemy_starts_like_a_new_one()
    {
        // The second tower's bolt is a new one, started in the same step as the reused one.
        var tower = Tower(damage: 0f);
        var other = _field.Place(TowerField.Lightning(range: 4f, damage: 0f), new Vector3(20f, 0f, 3f)).GetComponent<LightningTower>()!;
        var first = _field.Spawn(0f, walk: false);
        var next = _field.Spawn(-20f, walk: false);
        var elsewhere = _field.Spawn(-25f, walk: false);
        // Long enough for the bolt to move off frame 0. Without that, a reused bolt that kept its
        // old frame would look the same as one that started over.
        _field.Run(0.36f);
        var used = BoltTo(tower, first);
        Assert.NotEqual(0, used.index);

        _field.Factory.ReturnEnemy(TowerField.Kind, first);
        Host.Step(TowerField.Step);
        Assert.True(Gone(used));
        Assert.Empty(tower.lightingList);

        // Both enemies are moved in before the same step, so the reused bolt and the new one start
        // together and can be compared step by step.
        next.Transform.Position = new Vector3(0.5f, 0f, 0f);
        elsewhere.Transform.Position = new Vector3(20.5f, 0f, 0f);
        Host.Step(TowerField.Step);
        var reused = BoltTo(tower, next);
        var fresh = BoltTo(other, elsewhere);
        Assert.Same(used, reused);
        Assert.NotSame(fresh, reused);
        // Switched-off children are counted too: one script under the mast shows that the spare
        // was reused and no second bolt was made beside it.
        Assert.Single(tower.Transform.GetChild(0).GameObject.GetComponentsInChildren<LighteningScript>(includeInactive: true));

        var line = reused.GetComponent<LineRenderer>()!;
        var freshLine = fresh.GetComponent<LineRenderer>()!;
        // Thirty steps are 0.6 seconds, several frame changes, so the comparison covers the
        // running animation as well as the start.
        for (int i = 0; i < 30; i++)
        {
            Assert.True(line.Enabled);
            Assert.Equal(fresh.index, reused.index);
            Assert.Equal(fresh.Running, reused.Running);
            Assert.Equal(fresh.DrawnMaterial!.MainTextureOffset, reused.DrawnMaterial!.MainTextureOffset);
            Assert.Equal(fresh.DrawnMaterial.MainTextureScale, reused.DrawnMaterial.MainTextureScale);
            Assert.NotSame(reused.mat, reused.DrawnMaterial);
            Assert.Equal(freshLine.PositionCount, line.PositionCount);
            Assert.Equal(freshLine.StartWidth, line.StartWidth);
            Assert.Equal(freshLine.SortingLayerName, line.SortingLayerName);
            Assert.Equal(freshLine.SortingOrder, line.SortingOrder);
            Assert.Equal(reused.Transform.Position, line.GetPosition(0));
            Assert.Equal(next.Transform.Position, line.GetPosition(line.PositionCount - 1));
            Host.Step(TowerField.Step);
        }
    }

    [Fact]
    public void A_tower_destroyed_with_bolts_live_and_spare_takes_them_all_along()
    {
        var tower = Tower(damage: 0f);
        var leaving = _field.Spawn(-0.5f, walk: false);
        var staying = _field.Spawn(0.5f, walk: false);
        _field.Run(0.2f);
        var spare = BoltTo(tower, leaving);
        var live = BoltTo(tower, staying);
        // Turns the first bolt into a spare, switched off but not destroyed, so the tower goes
        // with one bolt of each kind.
        _field.Factory.ReturnEnemy(TowerField.Kind, leaving);
        Host.Step(TowerField.Step);
        Assert.True(Gone(spare));

        using var log = new LogCapture();
        GameObject.Destroy(tower.GameObject);
        _field.Run(0.5f);

        Assert.True(spare.IsDestroyed);
        Assert.True(live.IsDestroyed);
        Assert.Empty(log.Lines);
        Assert.True(staying.GameObject.ActiveSelf);

        // Taking away a bolt whose tower is gone does nothing more.
        live.Destroy();
        Host.Step(TowerField.Step);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The first two codes act differently. The damage effect is a share of the base, 2 + 2 × 0.5 =
    /// 3, while the range effect is added in metres, 4 + 1.5 = 5.5. The other three carry an effect
    /// of 1, large enough to show if it were applied to either value.
    /// </summary>
    [Theory]
    [InlineData("IDLT", 0.5f, 3f, 4f)]
    [InlineData("IAELT", 1.5f, 2f, 5.5f)]
    [InlineData("SALT", 1f, 2f, 4f)]
    [InlineData("ICpE", 1f, 2f, 4f)]
    [InlineData("IDFT", 1f, 2f, 4f)]
    public void Owned_passives_raise_the_damage_and_range_and_the_others_change_nothing(string code, float effect, float damage, float radius)
    {
        Owned.Set(Owned.Node(code, effect));
        var tower = Tower(damage: 2f);
        Host.Step(TowerField.Step);

        Assert.Equal(damage, tower.damage);
        Assert.Equal(radius, tower._CapsuleCollider!.Radius);
    }

    [Fact]
    public void The_bolt_steps_through_the_sheet_and_jitters_its_inner_points_within_the_bound()
    {
        var tower = Tower(damage: 0f, range: 12f);
        var e = _field.Spawn(10f, z: 0f, walk: false);
        Host.Step(TowerField.Step);
        Host.Step(TowerField.Step);
        var bolt = BoltTo(tower, e);
        var line = bolt.GetComponent<LineRenderer>()!;
        Assert.Equal(LighteningScript.SortingLayerAnimated, line.SortingLayerName);
        Assert.Equal(500, line.SortingOrder);
        // The scale is one frame's share of the sheet: 1/2 across for two columns and 1/8 down for
        // eight rows, sixteen frames in all.
        Assert.Equal(new Vector2(0.5f, 0.125f), bolt.DrawnMaterial!.MainTextureScale);

        var frames = new List<int> { bolt.index };
        for (int i = 0; i < 40; i++)
        {
            // The frame is read after each single step so that none is missed, while the shape of
            // the line is checked once in five steps.
            for (int k = 0; k < 5; k++)
            {
                Host.Step(TowerField.Step);
                if (bolt.index != frames[^1])
                {
                    frames.Add(bolt.index);
                }
            }

            var from = line.GetPosition(0);
            var to = line.GetPosition(4);
            // The bound grows with the bolt's length. It applies to X and Y separately, not to the
            // distance from the line, and Z has to stay on the straight line.
            float bound = Vector3.Distance(from, to) * bolt.pointsDisplacement / bolt.points;
            for (int p = 1; p <= 3; p++)
            {
                var straight = from + ((to - from) * (p / 4f));
                var d = line.GetPosition(p) - straight;
                Assert.True(MathF.Abs(d.X) <= bound + 1e-4f && MathF.Abs(d.Y) <= bound + 1e-4f, $"point {p} is {d} off the line");
                Assert.Equal(straight.Z, line.GetPosition(p).Z, 4);
            }

            Assert.Equal(LighteningScript.FrameOffset(bolt.index, 2, 8), bolt.DrawnMaterial.MainTextureOffset);
        }

        // About ten steps a second (a wait resumes on the first frame past it): every step shows the
        // next frame of sixteen, wrapping to 0 after 15.
        Assert.InRange(frames.Count - 1, 33, 41);
        for (int i = 1; i < frames.Count; i++)
        {
            Assert.Equal((frames[i - 1] + 1) % 16, frames[i]);
        }
    }

    [Fact]
    public void A_bolt_switched_off_hides_its_line_and_switched_on_again_starts_over_with_a_new_sheet()
    {
        var tower = Tower(damage: 0f, range: 6f);
        var e = _field.Spawn(1f, walk: false);
        _field.Run(0.1f);
        var bolt = BoltTo(tower, e);
        var line = bolt.GetComponent<LineRenderer>()!;
        Assert.True(bolt.Running);

        bolt.GameObject.SetActive(false);
        Assert.False(line.Enabled);
        Assert.False(bolt.Running);

        bolt.GameObject.SetActive(true);
        Assert.True(line.Enabled);
        Assert.True(bolt.Running);
        // Read after the restart, not before the switch-off. In 0.3 seconds only a few of the
        // sixteen frames pass, so the index cannot have wrapped round to the same value.
        int before = bolt.index;
        _field.Run(0.3f);
        Assert.NotEqual(before, bolt.index);

        // Rows come first: a sheet of 4 across and 2 down has frames an eighth wide and half high.
        var sheet = new Material("Sheet");
        // The arguments are rows and then columns, the reverse of FrameOffset, which takes columns
        // first. The scale is 1/columns by 1/rows, here 1/4 by 1/2.
        bolt.UpdateMaterial(2, 4, sheet);
        Assert.Equal(4, bolt.columns);
        Assert.Equal(2, bolt.rows);
        Assert.Equal(new Vector2(0.25f, 0.5f), bolt.DrawnMaterial!.MainTextureScale);
        // Three separate materials are expected: the sheet passed in, the bolt's own mat and the
        // one it draws with.
        Assert.NotSame(sheet, bolt.mat);
        Assert.NotSame(bolt.mat, bolt.DrawnMaterial);
    }

    /// <summary>
    /// X is the remainder of frame / 2 over 2, and Y the whole quotient over 8. Frame 5 has
    /// remainder 1 and quotient 2, giving 0.5 and 0.25; frame 14 has 0 and 7, giving 0 and 0.875.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0.5f, 0f)]
    [InlineData(5, 0.5f, 0.25f)]
    [InlineData(14, 0f, 0.875f)]
    [InlineData(15, 0.5f, 0.875f)]
    public void Sheet_frames_sit_column_by_column_then_row_by_row(int frame, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), LighteningScript.FrameOffset(frame, 2, 8));
    }
}
