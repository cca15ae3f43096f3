/*
 * Checks the tower data against the objects built from it, so that the file and the template
 * builder cannot drift apart unnoticed. For a type and level, the data comes from TowerContent and
 * the prefab from TowerTemplates, and a fresh instance is compared with the numbers it should
 * carry. Other tests compare the levels of one type with each other, or hand faulty JSON straight
 * to the parser. The host is never stepped, so what is asserted must hold as soon as a tower is
 * instantiated.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

public sealed class TowerContentTests : HostTest
{
    /// <summary>
    /// Pairs each type name with levels 1 to 3. A new type name adds three rows by itself, but the
    /// count of twelve and the switch over tower components below must then be extended by hand.
    /// </summary>
    public static TheoryData<string, int> Templates()
    {
        var data = new TheoryData<string, int>();
        foreach (var type in TowerContent.TypeNames)
        {
            for (int level = 1; level <= 3; level++)
            {
                data.Add(type, level);
            }
        }

        return data;
    }

    /// <summary>
    /// Find returns null for a pair that is not in the data, and the null-forgiving operator only
    /// quiets the compiler, so a missing template surfaces where the result is first used.
    /// </summary>
    private static TowerKind Shipped(string type, int level) =>
        TowerContent.Load().Find(k => k.type == type && k.level == level)!;

    [Fact]
    public void The_shipped_file_holds_the_twelve_templates_without_a_fault()
    {
        // Capturing has to start before Load, because a faulty template is reported through the
        // log and not by an exception.
        using var log = new LogCapture();
        var kinds = TowerContent.Load();

        Assert.Empty(log.Lines);
        Assert.Equal(12, kinds.Count);
        Assert.Equal(12, TowerTemplates.Shipped.Count);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_builds_its_type_with_the_range_of_its_data(string type, int level)
    {
        var kind = Shipped(type, level);
        var prefab = TowerTemplates.Get(type, level);
        Assert.NotNull(prefab);
        var tower = prefab!.Instantiate();

        var range = tower.GetComponent<CapsuleCollider>()!;
        Assert.True(range.IsTrigger);
        Assert.Equal(kind.range, range.Radius);
        // The radius equals the range in world units only while the root is unscaled, so this
        // check belongs with the one above.
        Assert.Equal(Vector3.One, tower.Transform.LocalScale);
        Assert.Equal(Layers.NameToLayer("Towers"), tower.Layer);

        var body = tower.GetComponent<TorretBase>()!;
        // Compared by reference: a field still pointing at the prefab's collider would fail even
        // though its radius is equal.
        Assert.Same(range, body._CapsuleCollider);

        // Nothing on a tower is solid: shots, missiles and clicks on the build site pass through it.
        foreach (var c in tower.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            Assert.True(c.IsTrigger, $"{c} on {type} {level} is solid");
        }

        // Choosing by component and then asserting the type name catches a template built with
        // another type's component.
        switch (body)
        {
            case FireTorret fire:
                Assert.Equal("Fire", type);
                Assert.Equal(Damage.FireTorretTag, fire._Damage!.GameObject.Tag);
                Assert.Same(fire.particleSystem!.GameObject, fire._Damage.GameObject);
                Assert.Same(tower.Transform, fire.torret!.Root);
                break;
            case IceTorret ice:
                Assert.Equal("Ice", type);
                Assert.NotNull(ice.particleSystem!.GetComponent<DamagePerSecond>());
                Assert.NotEqual(Damage.FireTorretTag, ice.particleSystem.GameObject.Tag);
                // A smaller value is a stronger slow, as Strength counts 1 - slow. Zero is a fault
                // to the parser, and as InRange includes its ends, 0.01 stands in for "above
                // zero".
                Assert.InRange(ice.slow, 0.01f, 1f);
                break;
            case LightningTower lightning:
                Assert.Equal("Lightning", type);
                Assert.Equal("BoltOrigin", tower.Transform.GetChild(0).Name);
                Assert.NotNull(lightning._lighteningScript!.Prototype.GetComponent<LighteningScript>());
                break;
            case MisileTorret missile:
                Assert.Equal("Void", type);
                Assert.Equal(kind.launchPoints, missile.cantProjectiles.Length);
                // The missile is read from its prototype, so nothing has to be fired to check it.
                var flight = missile.misilePrefab!.Prototype.GetComponent<Misile>()!;
                Assert.Equal(kind.missileSpeed, flight.speed);
                Assert.NotNull(flight.explosion);
                Assert.NotNull(missile.misilePrefab.Prototype.GetComponent<Rigidbody>());
                break;
            default:
                Assert.Fail($"{type} {level} carries no tower component");
                break;
        }
    }

    [Theory]
    [InlineData("Fire")]
    [InlineData("Ice")]
    [InlineData("Lightning")]
    [InlineData("Void")]
    public void Each_level_reaches_further_hits_harder_and_stands_taller(string type)
    {
        float previousHeight = 0f;
        // Stays null through level 1, which has no lower level to beat; its height is still
        // checked, against zero.
        TowerKind? previous = null;
        for (int level = 1; level <= 3; level++)
        {
            var kind = Shipped(type, level);
            var tower = TowerTemplates.Get(type, level)!.Instantiate();
            float height = Height(tower);
            Assert.True(height > previousHeight, $"{type} {level} is not taller than the level below");
            previousHeight = height;

            if (previous is not null)
            {
                Assert.True(kind.range > previous.range);
                // A level worth 10 must be followed by one above 14. For Void, Strength caps the
                // volleys at 1 / (0.4 * launchPoints) a second, about 0.83 with three points, so a
                // higher fireRate beyond that does not help a level pass.
                Assert.True(Strength(kind) > Strength(previous) * 1.4f, $"{type} {level} is not clearly stronger than level {level - 1}");
            }

            previous = kind;
        }
    }

    // Rough damage per second against one enemy, all strikes landing.
    private static float Strength(TowerKind k) => k.type switch
    {
        "Fire" => k.fireRate * k.particleCount * k.damage + (k.tickDamage * k.cantTick / 3f),
        "Ice" => k.fireRate * k.particleCount * k.damage + (1f - k.slow) * 10f,
        "Lightning" => k.damage * 50f,
        _ => k.missileDamage * k.launchPoints * MathF.Min(k.fireRate, 1f / (0.4f * k.launchPoints)),
    };

    /// <summary>
    /// Takes the highest top edge among the mesh renderers, measured from y = 0. A tower without
    /// any gives 0 and so fails the height check even at level 1.
    /// </summary>
    private static float Height(GameObject tower)
    {
        float top = 0f;
        foreach (var r in tower.GetComponentsInChildren<MeshRenderer>())
        {
            top = MathF.Max(top, r.Bounds.Max.Y);
        }

        return top;
    }

    /// <summary>
    /// Each row pairs JSON with a fragment of the expected message, so rewording a parser message
    /// can break a row. Several rows leave out further fields, yet one log line is expected: the
    /// parser has to stop at one fault per template. Broken JSON must give an empty list too, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "towers": [ { "type": "Stone", "level": 1, "range": 4 } ] }""", "type must be")]
    [InlineData("""{ "towers": [ { "type": "Fire", "level": 4, "range": 4 } ] }""", "level must be")]
    [InlineData("""{ "towers": [ { "type": "Ice", "level": 1, "range": 4, "fireRate": 1, "particleCount": 1, "particleSpeed": 5, "slow": 0 } ] }""", "slow")]
    [InlineData("""{ "towers": [ { "type": "Void", "level": 1, "range": 4, "fireRate": 1, "launchPoints": 0, "missileSpeed": 5 } ] }""", "launchPoints")]
    [InlineData("""{ "towers": [ { "type": "Void", "level": 2, "range": 4, "fireRate": 1, "launchPoints": 2, "missileSpeed": 5 } ] }""", "price")]
    [InlineData("""{ "towers": [ { "type": "Fire", "level": 1, "price": -5, "range": 4, "fireRate": 1, "particleCount": 1, "particleSpeed": 5, "timePerTick": 1 } ] }""", "price")]
    [InlineData("""{ "towers": [ """, "not valid JSON")]
    public void A_bad_template_is_logged_in_one_line_and_left_out(string json, string fault)
    {
        using var log = new LogCapture();
        var kinds = TowerContent.Parse(json);

        Assert.Empty(kinds);
        Assert.Single(log.Lines);
        Assert.Contains(fault, log.Lines[0]);
    }
}
