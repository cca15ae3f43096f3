/*
 * Loads the level files through LevelData and checks them mostly as plain data, with a navigation
 * mesh built from the roads for questions of walking. The tests marked with
 * ShippedContent.LevelFiles run once per level file, while the campaign tests compare the levels
 * in the order of GameScenes.Levels. Only two tests play a scene: one starts the endless level to
 * measure enemy strength, the other wins each level to see what it unlocks.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>
/// The shipped level files as maps a player can finish: a walkable road from every portal to the
/// village, build sites beside the road (never on it) that each watch more than one stretch, spawn
/// tables that share out the whole roll, and the campaign's order and growth.
/// </summary>
public sealed class CampaignContentTests
{
    /// <summary>The footprint half-widths of the two site kinds, as the world builds their colliders.</summary>
    private const float SmallRockHalf = 1.3f;
    /// <summary>
    /// Must match the colliders the world builds, or the road and spacing checks would test the
    /// wrong footprint. It is also the half-width used for spacing all sites, small ones included.
    /// </summary>
    private const float MediumRockHalf = 1.7f;

    /// <summary>
    /// Turns a null result into an exception that names the file, so a broken level fails here and
    /// not later at some member access.
    /// </summary>
    private static LevelData Load(string file) => LevelData.Load(file) ?? throw new InvalidDataException($"{file} does not load");

    /// <summary>
    /// Only the road areas go into the mesh, with the cell size of the real world, so "walkable"
    /// means "on the road".
    /// </summary>
    private static NavMesh Walkable(LevelData data) => NavMesh.Build(LevelWorld.RoadAreas(data), LevelWorld.NavCellSize);

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment. For p (5, 3),
    /// a (0, 0), b (4, 0), t is 20 / 16 = 1.25, clamped to 1, so the distance is measured to b:
    /// about 3.16. A segment of almost no length is treated as the point a, which avoids dividing
    /// by zero.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelFiles), MemberType = typeof(ShippedContent))]
    public void Every_portal_has_a_walkable_way_to_the_village(string file)
    {
        var data = Load(file);
        var mesh = Walkable(data);
        var village = data.village.ToVector();
        Assert.True(mesh.IsWalkable(village), $"{file}: the village stands off the road");
        foreach (var spawn in data.spawnPoints)
        {
            var from = spawn.ToVector();
            Assert.True(mesh.IsWalkable(from), $"{file}: the portal at {spawn.x}, {spawn.z} stands off the road");
            // A distance that is not finite means that no path joins the two points, even if both
            // stand on a road.
            Assert.True(float.IsFinite(mesh.PathDistance(from, village)), $"{file}: no way from {spawn.x}, {spawn.z} to the village");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelFiles), MemberType = typeof(ShippedContent))]
    public void Build_sites_stand_off_the_road_and_apart(string file)
    {
        var data = Load(file);
        var mesh = Walkable(data);
        for (int i = 0; i < data.rocks.Count; i++)
        {
            var rock = data.rocks[i];
            // Any kind other than "medium" is measured as a small rock.
            float half = rock.kind == "medium" ? MediumRockHalf : SmallRockHalf;

            // No corner, edge middle or centre of the footprint may lie where enemies walk.
            for (int dx = -1; dx <= 1; dx++)
            {
                // The two loops give nine points. For a medium site centred on x = 10 they lie at
                // x = 8.3, 10 and 11.7, and likewise for z.
                for (int dz = -1; dz <= 1; dz++)
                {
                    var p = new Vector3(rock.x + (dx * half), 0f, rock.z + (dz * half));
                    Assert.False(mesh.IsWalkable(p), $"{file}: site {i} reaches onto the road at {p.X}, {p.Z}");
                }
            }

            // Starting at i + 1 checks each pair once and never a site against itself.
            for (int j = i + 1; j < data.rocks.Count; j++)
            {
                float apart = Vector2.Distance(new Vector2(rock.x, rock.z), new Vector2(data.rocks[j].x, data.rocks[j].z));
                // Centres must be at least 3.4 apart whatever the kinds, so two small sites are
                // held to the medium spacing.
                Assert.True(apart >= 2f * MediumRockHalf, $"{file}: sites {i} and {j} overlap");
            }

            float fromVillage = Vector2.Distance(new Vector2(rock.x, rock.z), new Vector2(data.village.x, data.village.z));
            Assert.True(fromVillage > data.roadWidth * 1.6f, $"{file}: site {i} stands in the village square");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelFiles), MemberType = typeof(ShippedContent))]
    public void Every_build_site_watches_more_than_one_stretch_of_road(string file)
    {
        var data = Load(file);
        for (int i = 0; i < data.rocks.Count; i++)
        {
            var site = new Vector2(data.rocks[i].x, data.rocks[i].z);
            int stretches = 0;
            foreach (var road in data.roads)
            {
                // A road of n points has n - 1 stretches, so a road with a single point adds none.
                for (int k = 0; k + 1 < road.points.Count; k++)
                {
                    var a = new Vector2(road.points[k].x, road.points[k].z);
                    var b = new Vector2(road.points[k + 1].x, road.points[k + 1].z);
                    // Measures to the nearest point of the stretch, so a site can watch a long
                    // stretch without being near either of its ends.
                    if (DistanceToSegment(site, a, b) < DemoPilot.PlanRange)
                    {
                        stretches++;
                    }
                }
            }

            Assert.True(stretches >= 2, $"{file}: a level-1 tower on site {i} sees {stretches} stretch of road");
        }
    }

    /// <summary>
    /// Checks only the tables the level draws from: the mixed one for an endless level, the normal
    /// one for a classic level, and the boss table only if some round is a boss round.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedContent.LevelFiles), MemberType = typeof(ShippedContent))]
    public void The_spawn_tables_a_level_plays_share_out_every_roll_and_name_shipped_kinds(string file)
    {
        var data = Load(file);
        var played = new List<(string Name, List<RandomEnemySpawn.EnemySpawn> Table)>();
        if (data.IsEndless)
        {
            played.Add(("bothTable", data.bothTable));
        }
        else
        {
            played.Add(("onlyNormalTable", data.onlyNormalTable));
            if (data.classic.bossRound.Length > 0)
            {
                played.Add(("onlyBossTable", data.onlyBossTable));
            }
        }

        foreach (var (name, table) in played)
        {
            Assert.True(table.Count > 0, $"{file}: {name} is empty");

            // Every roll from 0 to 100 falls in exactly one entry: no gap that repeats the previous
            // pick, no overlap where a later entry silently wins.
            var hits = new int[101];
            foreach (var entry in table)
            {
                Assert.True(EnemyTemplates.Get(entry.name) is not null, $"{file}: {name} names no shipped kind {entry.name}");
                Assert.True(entry.minRange < entry.maxRange, $"{file}: {name} entry {entry.name} has an empty range");
                // An entry covers minRange up to but not including maxRange: entries 0-60 and
                // 60-101 share out all rolls, while 0-60 and 61-101 would miss 60. The clamping
                // keeps ranges that reach past the ends inside the array.
                for (int roll = Math.Max(0, entry.minRange); roll < Math.Min(101, entry.maxRange); roll++)
                {
                    hits[roll]++;
                }
            }

            // Gives the first roll not covered exactly once, or -1 when the table is complete.
            int miss = Array.FindIndex(hits, h => h != 1);
            // The message is built even when the check passes, so it must not index hits with -1.
            Assert.True(miss < 0, $"{file}: in {name} the roll {miss} matches {(miss < 0 ? 0 : hits[miss])} entries");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelFiles), MemberType = typeof(ShippedContent))]
    public void Boss_rounds_fall_within_the_level_and_a_round_count_matches_what_is_sent(string file)
    {
        var data = Load(file);
        // Endless levels have no round count to check against; what matters is a difficulty above
        // zero, since it multiplies the enemies' life.
        if (data.IsEndless)
        {
            Assert.True(data.endless.difficulty > 0, $"{file}: endless enemies would start with no life");
            return;
        }

        // Rounds count from 1, and a level without boss rounds passes this loop untouched.
        foreach (int round in data.classic.bossRound)
        {
            Assert.InRange(round, 1, data.classic.totalRounds);
        }

        Assert.True(data.classic.nextEnemiesPerSpawn > 0 && data.classic.nextBossPerSpawn > 0, $"{file}: a round would send nothing");
    }

    [Fact]
    public void The_campaign_is_five_classic_levels_of_rising_length_then_an_endless_one_each_on_its_own_map()
    {
        var names = new List<string>();
        foreach (var scene in GameScenes.BuildList())
        {
            names.Add(scene.Name);
        }

        Assert.Equal(new[] { "Menu", "PassiveTree", "Level01", "Level02", "Level03", "Level04", "Level05", "Level06" }, names);

        var levels = GameScenes.Levels.Select(l => Load(l.File)).ToList();
        // An endless level counts as 0 here, so one among the first five would break the expected
        // list.
        Assert.Equal(new[] { 10, 12, 15, 18, 20 }, levels.Take(5).Select(l => l.IsEndless ? 0 : l.classic.totalRounds));
        Assert.True(levels[5].IsEndless);

        // Each map its own: no two levels share their roads or their ground.
        string Shape(LevelData l) => string.Join(" ", l.roads.SelectMany(r => r.points).Select(p => $"{p.x},{p.z}"));
        Assert.Equal(levels.Count, levels.Select(Shape).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.groundColor).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.theme.props).Distinct().Count());
    }

    [Fact]
    public void Every_enemy_kind_is_met_in_the_campaign_and_new_kinds_come_in_later_levels()
    {
        var firstSeen = new Dictionary<string, int>();
        for (int i = 0; i < GameScenes.Levels.Length; i++)
        {
            var data = Load(GameScenes.Levels[i].File);
            foreach (var entry in data.onlyNormalTable.Concat(data.onlyBossTable).Concat(data.bothTable))
            {
                // TryAdd keeps the first value, and levels are visited in campaign order, so each
                // kind maps to the index of the earliest level that lists it.
                firstSeen.TryAdd(entry.name, i);
            }
        }

        var kinds = EnemyContent.Load();
        Assert.True(kinds.Count >= 8);
        foreach (var kind in kinds)
        {
            Assert.True(firstSeen.ContainsKey(kind.id), $"no level sends {kind.id}");
        }

        // The first level keeps to a few kinds; every later classic level but the last brings a new one.
        Assert.True(firstSeen.Count(k => k.Value == 0) <= 3);
        // Indexes 1 to 4 are the second to fifth levels; each must be the first to list some kind.
        for (int level = 1; level < 5; level++)
        {
            Assert.Contains(level, firstSeen.Values);
        }
    }

    /// <summary>
    /// The chosen difficulty adds 0, 1 or 3 to the level's own value. A level value of 1 on the
    /// hardest setting gives 1 + 3 = 4, so enemies start with four times their maxLife.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    public void The_endless_level_sends_stronger_enemies_on_harder_difficulties(int difficulty, int extra)
    {
        using var run = new TestHost(seed: 3);
        var host = run.Host;
        var scene = Array.Find(GameScenes.Levels, l => Load(l.File).IsEndless).Scene;
        run.Start(scene, difficulty);
        host.Run(2, 1f / 30f);
        var level = LevelBuilder.Last!;
        // The instructions must be dismissed before the start button is clicked, and the two
        // frames after it let the first enemy enter the wave.
        host.Click(level.Ui.GotIt, 1f / 30f);
        host.Click(level.Ui.StartButton, 1f / 30f);
        host.Run(2, 1f / 30f);

        int strength = level.Data.endless.difficulty + extra;
        Assert.Equal(strength, level.Spawner.lastdifficulty);
        // Only an enemy already in the wave counts; the pattern also skips objects without an
        // Enemy component.
        var first = host.AllObjects().Select(go => go.GetComponent<Enemy>()).First(e => e is { IsAliveInWave: true })!;
        Assert.Equal(first.maxLife * strength, first.currentLife, 3);
    }

    /// <summary>
    /// Each level is started directly on a record whose indexLevel is 0. Winning the level at index
    /// 3 must therefore set indexLevel to 4, not merely add one to what was there.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void A_won_level_opens_the_next_one_and_no_further(string scene)
    {
        int index = Array.FindIndex(GameScenes.Levels, l => l.Scene == scene);
        using var p = new LevelPlayer(scene, (int)Difficulty.Medium, slot: 0);
        p.CloseInstructions();
        Assert.Equal(0, SaveJSON.instance!.currenData.indexLevel);

        // Sets the win flag instead of playing the rounds, then runs a few frames so the result
        // screen appears and the record is updated.
        p.Level.Mode.win = true;
        p.Host.Run(5, LevelPlayer.Frame);

        Assert.True(p.Won);
        var record = SaveJSON.instance!.currenData;
        Assert.Equal(index + 1, record.indexLevel);
        // A win at medium difficulty with no hearts lost is stored as 2 stars, in the place that
        // matches the level's index.
        Assert.Equal(2, record.starLevel[index]);
    }

    /// <summary>
    /// Built from GameScenes.Levels, so a level added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> LevelScenes()
    {
        var scenes = new TheoryData<string>();
        foreach (var level in GameScenes.Levels)
        {
            scenes.Add(level.Scene);
        }

        return scenes;
    }

    [Fact]
    public void Every_enemy_kind_has_a_name_and_a_description_in_both_languages()
    {
        // Reads the translation table from the test's output folder, so the content must be copied
        // there by the build.
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "translations.csv"));
        var codex = LanguageU.LoadCodexFromString("translations.csv", table);
        foreach (var kind in EnemyContent.Load())
        {
            // The ids are checked for being set before they are looked up, because a null key
            // would make ContainsKey throw instead of naming the enemy kind.
            foreach (var id in new[] { kind.nameId, kind.descriptionId })
            {
                Assert.False(string.IsNullOrEmpty(id), $"{kind.id} has no translation id");
                Assert.True(codex[Language.eng].ContainsKey(id), $"{id} has no English text");
                Assert.True(codex[Language.spa].ContainsKey(id), $"{id} has no Spanish text");
            }
        }
    }
}
