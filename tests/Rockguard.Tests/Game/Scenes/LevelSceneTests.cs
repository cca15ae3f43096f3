/*
 * Builds shipped levels and the menu on a seeded host and checks what a player would meet there.
 * Scene tests call GameScenes.Start first, because that is what fills LevelBuilder.Last or
 * MenuBuilder.Last, and then read the objects, the screens and static state such as Time.TimeScale
 * from the latest build. Tests that click also run frames in between, so the game can react before
 * the next look. The level-file tests need no scene: they hand names and altered JSON to LevelData
 * and look at what it refuses.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

public sealed class LevelSceneTests : HostTest
{
    public LevelSceneTests() : base(seed: 3)
    {
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelScenes), MemberType = typeof(ShippedContent))]
    public void A_level_started_directly_has_the_named_objects_and_the_menus_services(string scene)
    {
        GameScenes.Start(Host, scene, difficulty: 0);
        Host.Step(1f / 60f);

        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        foreach (var name in new[] { "Manager", "Spawn", "Canvas", "MoveTarget", "NavMesh", "SceneLoader", "AssignStars" })
        {
            Assert.True(GameObject.Find(name) is not null, $"{name} is missing");
        }

        Assert.NotNull(SaveJSON.instance);
        Assert.NotNull(LangManager.instance);
        var canvas = GameObject.Find("Canvas")!.Transform;
        Assert.NotNull(canvas.Find("VictoryImage/Menu"));
        Assert.NotNull(canvas.Find("DefeatImage/Menu"));
        Assert.NotNull(canvas.Find("PauseMenu/SoundButton"));
        // The trailing space belongs to the name being looked up; trimming it here would search
        // for a different object.
        Assert.NotNull(canvas.Find("PauseMenu/MenuButton "));
    }

    [Theory]
    [MemberData(nameof(ShippedContent.LevelScenes), MemberType = typeof(ShippedContent))]
    public void Every_spawn_point_has_a_walkable_way_to_the_village(string scene)
    {
        GameScenes.Start(Host, scene, difficulty: 0);
        var mesh = Host.Navigation.Mesh!;
        var village = GameObject.Find("MoveTarget")!.Transform.Position;
        var built = LevelBuilder.Last!;
        Assert.NotEmpty(built.World.SpawnPoints);
        foreach (var spawn in built.World.SpawnPoints)
        {
            float d = mesh.PathDistance(spawn.Transform.Position, village);
            // IsFinite turns away infinity and NaN, and the lower bound turns away a spawn point
            // almost on the village: a distance of 0 is finite but still fails.
            Assert.True(float.IsFinite(d) && d > 10f, $"{spawn.Name}: path distance {d}");
        }

        // Rocks stand off the road, so no tower blocks the way and no enemy walks through a rock.
        foreach (var rock in built.World.Rocks)
        {
            // Only the rock's own position is tested against the mesh, not the whole width of the
            // rock.
            Assert.False(mesh.IsWalkable(rock.Transform.Position), $"{rock.Name} stands on the road");
        }
    }

    [Fact]
    public void The_instructions_hold_the_game_until_closed_and_escape_pauses()
    {
        GameScenes.Start(Host, "Level01", difficulty: 0);
        Host.Run(3);
        var ui = LevelBuilder.Last!.Ui;
        Assert.True(ui.Instructions.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        Host.Click(ui.GotIt);
        Host.Run(2);
        Assert.Equal(1f, Time.TimeScale);

        // Triple speed is chosen before the pause on purpose, so the last assertion can tell a
        // reset speed from a restored one.
        Host.Click(ui.X3);
        Assert.Equal(3f, Time.TimeScale);

        // The key is down for one whole frame and up for the next, so the game sees one press and
        // the key does not stay held for later frames.
        Host.ScriptedInput.SetKey(KeyCode.Escape, true);
        Host.Step(1f / 60f);
        Host.ScriptedInput.SetKey(KeyCode.Escape, false);
        Host.Step(1f / 60f);
        Assert.True(ui.PauseMenu.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        Host.Click(ui.ResumeButton);
        Host.Run(2);
        Assert.False(ui.PauseMenu.ActiveSelf);
        // Resuming sets the speed to 1; it does not bring back the 3 that was in force before the
        // pause.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_broken_level_file_shows_a_way_back_instead_of_failing()
    {
        using var log = new LogCapture();
        Assert.Null(LevelData.Load("../settings.json"));
        Assert.Null(LevelData.Load("missing.json"));
        // Two refused loads leave two lines in all, so neither failure may be silent while it
        // returns null.
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// Each row replaces one member of level01.json with a piece of JSON. Some rows break a
    /// relation between values rather than a single value: a boss in round 5 of a level with 3
    /// rounds, or a minimum zoom of 60 above a maximum of 30.
    /// </summary>
    [Theory]
    [InlineData("initialEnemy", "200000")]
    [InlineData("trees", "5000000")]
    [InlineData("stones", "-1")]
    [InlineData("groundWidth", "\"NaN\"")]
    [InlineData("groundDepth", "1e30")]
    [InlineData("startCoins", "\"Infinity\"")]
    [InlineData("hearts", "2000000000")]
    [InlineData("timeToSpawn", "-4")]
    [InlineData("classic", "null")]
    [InlineData("camera", "{ \"fieldOfView\": 0 }")]
    [InlineData("village", "{ \"x\": \"NaN\", \"z\": 0 }")]
    [InlineData("roads", "[null]")]
    [InlineData("bothTable", "[null]")]
    [InlineData("rocks", "[null]")]
    [InlineData("rocks", "[{ \"x\": 30, \"z\": 30, \"kind\": \"huge\" }]")]
    [InlineData("lockedTypes", "[\"Stone\"]")]
    [InlineData("theme", "{ \"props\": \"Palm\" }")]
    [InlineData("onlyNormalTable", "[]")]
    [InlineData("onlyNormalTable", "[{ \"name\": \"Goblin\", \"minRange\": 0, \"maxRange\": 50 }]")]
    [InlineData("onlyNormalTable", "[{ \"name\": \"Dragon\", \"minRange\": 0, \"maxRange\": 101 }]")]
    [InlineData("classic", "{ \"totalRounds\": 3, \"bossRound\": [5] }")]
    [InlineData("camera", "{ \"minZoom\": 60, \"maxZoom\": 30 }")]
    public void The_level_check_refuses_content_no_machine_can_build(string member, string value)
    {
        // Level files with 200,000 pooled enemies or five million trees ran the machine out of memory;
        // the rest are values the builder and the modes take as given.
        var shipped = File.ReadAllText(Path.Combine(LevelData.ContentFolder, "level01.json"));
        // Check returns null for a good level. Proving that for the untouched content first means
        // a later refusal can come only from the member that was replaced.
        Assert.Null(JsonUtility.FromJson<LevelData>(shipped).Check());
        var doc = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject();
        // The value is parsed as JSON, so the text null stores a JSON null and a quoted NaN stores
        // a string. Reading the result back must not throw; the refusal is left to Check.
        doc[member] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var data = JsonUtility.FromJson<LevelData>(doc.ToJsonString());
        Assert.NotNull(data.Check());
    }

    [Fact]
    public void The_menu_sets_the_difficulty_and_its_stars()
    {
        GameScenes.Start(Host);
        var menu = MenuBuilder.Last!;
        Host.Step(1f / 60f);
        Host.Click(menu.Slots[0]);
        Host.Click(menu.Levels.Cards[0]);
        Host.Click(menu.Difficulties[2]);
        Assert.Equal((int)Difficulty.Hard, SelectDifficulty.difficulty);
        // The selected number is the button's index plus one: button 2 gives 3, button 0 gives 1.
        Assert.Equal(3, SelectDifficulty.difficultySelected);
        Host.Click(menu.Difficulties[0]);
        Assert.Equal(1, SelectDifficulty.difficultySelected);
    }

    [Fact]
    public void A_press_on_the_interface_does_not_pick_the_rock_behind_it()
    {
        GameScenes.Start(Host, "Level01", difficulty: 0);
        Host.Run(2);
        var level = LevelBuilder.Last!;
        Host.Click(level.Ui.GotIt);
        Host.Run(2);

        // A rock seen through the open interface is picked; the same point under a panel is not.
        var rock = level.Rocks[0];
        var p = Camera.Main!.WorldToScreenPoint(rock.Transform.Position + new Vector3(0f, 1.1f, 0f));
        var screen = new Vector2(p.X, p.Y);
        // The point has to be clear of the interface at first, or the click after it would prove
        // nothing about picking rocks.
        Assert.False(EventSystem.IsPointerOverUi(screen));
        Host.ClickAt(screen);
        Assert.True(level.Ui.Dialog.ActiveSelf);
        Assert.Same(rock.GameObject, level.Manager.objectTouched);

        // Closing the dialog first matters: left open, it would fail the last assertion whatever
        // the second click did.
        Host.Click(level.Ui.Cancel);
        level.Ui.PauseMenu.SetActive(true);
        Host.ClickAt(screen);
        Assert.False(level.Ui.Dialog.ActiveSelf);
    }
}
