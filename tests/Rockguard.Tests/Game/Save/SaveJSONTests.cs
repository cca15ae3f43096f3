/*
 * Checks the three save slots of SaveJSON against real JSON files in the test's data folder, with
 * menu scenes built from bare objects. The constructor registers the scenes, and most tests then
 * call OpenMenu, after which the static SaveJSON.instance can be read through Save. Files written
 * before OpenMenu test what start-up does with them; files written after it test LoadGame,
 * SaveGame, ClearData and the slot buttons. A start with no files leaves slot 2 current, so a test
 * that needs another slot loads it first.
 */
using System.Text.RegularExpressions;
using Rockguard.Game;

namespace Rockguard.Tests.Game.Save;

public sealed class SaveJSONTests : HostTest
{
    private const float Frame = 0.02f;

    public SaveJSONTests()
    {
        // Level01 has the same slot buttons as Menu but no save object of its own, which lets a
        // test see whether a surviving SaveJSON binds buttons outside the menu.
        Host.SetBuildList(new[]
        {
            new SceneDefinition("Menu", _ => BuildMenu()),
            new SceneDefinition("PassiveTree", _ => { }),
            new SceneDefinition("Level01", _ => BuildMenuCanvasOnly()),
        });
    }

    /// <summary>
    /// Slots count from 0 in files and in SaveJSON.index but from 1 in button names, so data1.json
    /// belongs to the button Slot2.
    /// </summary>
    private string SlotFile(int k) => Path.Combine(DataDir, $"data{k}.json");

    // The menu: the persistent save object and the slot buttons under Canvas/GameSlot.
    private static void BuildMenu()
    {
        // Each load of Menu adds another SaveJSON, so a second load puts the one-instance rule to
        // the test.
        new GameObject("SaveManager").AddComponent<SaveJSON>();
        BuildMenuCanvasOnly();
    }

    private static void BuildMenuCanvasOnly()
    {
        var canvas = new GameObject("Canvas");
        var gameSlot = new GameObject("GameSlot", canvas.Transform);
        for (int k = 1; k <= 3; k++)
        {
            var slot = new GameObject("Slot" + k, gameSlot.Transform);
            slot.AddComponent<Button>();
            // The panel starts inactive, so a test must activate it before it clicks AcceptDelete.
            var confirm = new GameObject("ConfirmDelete", slot.Transform, active: false);
            new GameObject("AcceptDelete", confirm.Transform).AddComponent<Button>();
        }
    }

    /// <summary>
    /// The path is relative to Canvas/GameSlot, for example "Slot3/ConfirmDelete/AcceptDelete". It
    /// also reaches buttons under the inactive panel, so their listeners can be counted without
    /// opening it.
    /// </summary>
    private static Button MenuButton(string path) =>
        GameObject.Find("Canvas")!.Transform.Find("GameSlot/" + path)!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// Read afresh on each use, so after a scene change it gives the instance that is registered
    /// then.
    /// </summary>
    private static SaveJSON Save => SaveJSON.instance!;

    private void OpenMenu()
    {
        SceneManager.LoadScene("Menu");
        Host.Step(Frame);
    }

    /// <summary>
    /// Leaves out most members and stays on one line. SaveGame writes indented text with the full
    /// set of members, so a slot that was rewritten no longer equals this string.
    /// </summary>
    private static string Record(int gems = 0, int stars = 3) =>
        $"{{ \"gems\": {gems}, \"maxCantStars\": {stars}, \"currentCantStars\": {stars}, \"starLevel\": [1, 2] }}";

    [Fact]
    public void First_start_creates_three_fresh_slots_and_leaves_the_last_one_current()
    {
        OpenMenu();

        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(SlotFile(k), Save.paths[k]);
            var stored = JsonUtility.FromJson<SaveData>(File.ReadAllText(SlotFile(k)));
            Assert.Equal(Enumerable.Repeat(0, 25), stored.starLevel);
            Assert.Equal(3, stored.maxCantStars);
            Assert.Equal(3, stored.currentCantStars);
            // The counters are summed so that one assertion covers them all; a fresh record has
            // each at zero.
            Assert.Equal(0, stored.gems + stored.indexLevel + stored.levelsComplete + stored.cantLifeConsumable
                + stored.cantGoldConsumable + stored.cantLowBombConsumable + stored.cantHighBombConsumable
                + stored.cantLowFreezeConsumable + stored.cantHighFreezeConsumable);
            Assert.Empty(stored.upgradesUnlock);
        }

        // Creating a slot makes it current, so after three creations the last one, index 2,
        // remains.
        Assert.Equal(2, SaveJSON.index);
        Assert.Same(Save.data[2], Save.currenData);
    }

    /// <summary>
    /// With no slot to create, the current slot stays 0. Each file has its own gem count (10, 11,
    /// 12), so reading 10 shows that the record came from slot 0's file.
    /// </summary>
    [Fact]
    public void Starting_with_every_slot_present_reads_the_current_slot_and_writes_nothing()
    {
        for (int k = 0; k < 3; k++)
        {
            File.WriteAllText(SlotFile(k), Record(gems: 10 + k));
        }

        // Write times are taken before the start, because comparing text alone would miss a file
        // rewritten with the same content.
        var before = Enumerable.Range(0, 3).Select(k => File.GetLastWriteTimeUtc(SlotFile(k))).ToArray();
        OpenMenu();

        // The current slot's record is what its file holds, so the first save adds to it.
        Assert.Equal(0, SaveJSON.index);
        Assert.Same(Save.data[0], Save.currenData);
        Assert.Equal(10, Save.currenData.gems);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(Record(gems: 10 + k), File.ReadAllText(SlotFile(k)));
            Assert.Equal(before[k], File.GetLastWriteTimeUtc(SlotFile(k)));
        }
    }

    /// <summary>
    /// The gap is in the middle on purpose: index 1 can be mistaken neither for the default slot 0
    /// nor for the last slot 2.
    /// </summary>
    [Fact]
    public void Only_the_missing_slot_is_created_and_becomes_current()
    {
        File.WriteAllText(SlotFile(0), Record(gems: 5));
        File.WriteAllText(SlotFile(2), Record(gems: 7));
        OpenMenu();

        Assert.Equal(1, SaveJSON.index);
        Assert.True(File.Exists(SlotFile(1)));
        Assert.Equal(Record(gems: 5), File.ReadAllText(SlotFile(0)));
        Assert.Equal(Record(gems: 7), File.ReadAllText(SlotFile(2)));
    }

    [Fact]
    public void The_slot_buttons_load_and_the_delete_buttons_reset_their_slot()
    {
        OpenMenu();
        // The files change after the menu has opened, so the 42 gems expected below can only come
        // from a read of the disk.
        File.WriteAllText(SlotFile(1), Record(gems: 42));
        File.WriteAllText(SlotFile(2), Record(gems: 9));

        Assert.True(MenuButton("Slot2").Click());
        Assert.Equal(1, SaveJSON.index);
        Assert.Equal(42, Save.currenData.gems);
        Assert.Equal(new[] { 1, 2 }, Save.currenData.starLevel);
        Assert.Same(Save.data[1], Save.currenData);

        // The hidden confirm panel is opened by the menu itself; its accept button resets slot 3.
        GameObject.Find("Canvas")!.Transform.Find("GameSlot/Slot3/ConfirmDelete")!.GameObject.SetActive(true);
        Assert.True(MenuButton("Slot3/ConfirmDelete/AcceptDelete").Click());
        Assert.Equal(2, SaveJSON.index);
        Assert.Same(Save.data[2], Save.currenData);
        Assert.Equal(0, Save.currenData.gems);
        // The file is read back as well, because the reset must reach the disk and not only the
        // record in memory. The planted file had two star entries; a fresh record has 25.
        var stored = JsonUtility.FromJson<SaveData>(File.ReadAllText(SlotFile(2)));
        Assert.Equal(0, stored.gems);
        Assert.Equal(25, stored.starLevel.Count);
    }

    /// <summary>
    /// Counts listeners on the buttons across three scene loads: one in Menu, none in Level01
    /// although the save object is still alive, and one again in the second Menu, whose buttons are
    /// new objects.
    /// </summary>
    [Fact]
    public void Each_menu_load_binds_its_buttons_once_and_keeps_one_save_object()
    {
        OpenMenu();
        var first = Save;
        Assert.Equal(1, MenuButton("Slot1").OnClick.ListenerCount);

        SceneManager.LoadScene("Level01");
        Host.Step(Frame);
        Assert.Equal(0, MenuButton("Slot1").OnClick.ListenerCount);

        SceneManager.LoadScene("Menu");
        // Two frames give the second SaveJSON time to give way to the first, and would show a
        // binding repeated per frame as a count above 1.
        Host.Run(2, Frame);
        Assert.Same(first, Save);
        Assert.Equal(1, MenuButton("Slot1").OnClick.ListenerCount);
        Assert.Equal(1, MenuButton("Slot3/ConfirmDelete/AcceptDelete").OnClick.ListenerCount);
    }

    [Fact]
    public void A_slot_file_that_vanished_meanwhile_comes_back_as_the_current_slot()
    {
        OpenMenu();
        // After a fresh start slot 2 is current, so slot 0 must be loaded first for the 50 gems to
        // end up in its file.
        Save.LoadGame(0);
        Save.currenData.gems = 50;
        Save.SaveGame();

        // Only slot 1's file goes missing while the save object lives on with slot 0 current. The
        // menu load must notice the gap, create the file and move the current slot from 0 to 1.
        File.Delete(SlotFile(1));
        SceneManager.LoadScene("Menu");
        Host.Run(2, Frame);

        Assert.Equal(1, SaveJSON.index);
        Assert.Same(Save.data[1], Save.currenData);

        // The next save goes to the recreated slot with its own fresh record, not slot 0's.
        Save.SaveGame();
        Assert.Equal(0, JsonUtility.FromJson<SaveData>(File.ReadAllText(SlotFile(1))).gems);
        Assert.Equal(50, JsonUtility.FromJson<SaveData>(File.ReadAllText(SlotFile(0))).gems);
    }

    /// <summary>
    /// Reading a slot fills the existing record instead of replacing it: gems is absent from the
    /// file, so the 7 set in memory stays, while currentCantStars becomes 9. Slot 1 still shows 0
    /// gems, so nothing carries over from slot 0's record.
    /// </summary>
    [Fact]
    public void A_member_missing_from_the_file_keeps_the_value_the_record_had()
    {
        OpenMenu();
        Save.data[0].gems = 7;
        File.WriteAllText(SlotFile(0), "{ \"currentCantStars\": 9 }");
        File.WriteAllText(SlotFile(1), "{ \"currentCantStars\": 4 }");

        Save.LoadGame(0);
        Assert.Equal(7, Save.currenData.gems);
        Assert.Equal(9, Save.currenData.currentCantStars);

        Save.LoadGame(1);
        Assert.Equal(0, Save.currenData.gems);
    }

    /// <summary>
    /// Lists behave differently from the absent members above: a list present in the file takes the
    /// place of the old one, so the node "old" must be gone and not sit in front of a, b and c.
    /// Nodes with few members are kept too.
    /// </summary>
    [Fact]
    public void Loading_replaces_the_owned_nodes_whole()
    {
        OpenMenu();
        Save.data[0].upgradesUnlock.Add(new PTB.ButtonsData { ID = "old" });
        File.WriteAllText(SlotFile(0),
            "{ \"upgradesUnlock\": [ { \"ID\": \"a\", \"passiveName\": \"RCT\", \"effect\": 0.1 }, { \"ID\": \"b\" }, { \"ID\": \"c\", \"passiveName\": \"ZZZ\" } ] }");

        Save.LoadGame(0);

        Assert.Equal(new[] { "a", "b", "c" }, Save.currenData.upgradesUnlock.Select(n => n.ID));
        Assert.Equal(0.1f, Save.currenData.upgradesUnlock[0].effect);
        Assert.Equal("ZZZ", Save.currenData.upgradesUnlock[2].passiveName);
    }

    /// <summary>
    /// The order in which a save writes the record's members. The order test splits this list after
    /// upgradesUnlock, the seventh entry, so a member added before that point also changes the 7
    /// used there.
    /// </summary>
    private static readonly string[] RecordMembers =
    {
        "gems", "maxCantStars", "currentCantStars", "starLevel", "levelsComplete", "indexLevel", "upgradesUnlock",
        "cantLifeConsumable", "cantGoldConsumable", "cantLowBombConsumable", "cantHighBombConsumable",
        "cantLowFreezeConsumable", "cantHighFreezeConsumable",
    };

    /// <summary>
    /// The order of the members inside one node of upgradesUnlock.
    /// </summary>
    private static readonly string[] NodeMembers =
    {
        "description", "cost", "effect", "canBeUnlock", "unlocked", "passiveName", "idTranslate", "initialNode", "ID",
    };

    [Fact]
    public void A_save_writes_the_members_in_record_order_whatever_order_was_read()
    {
        OpenMenu();
        // The list members are written by hand at either end because they need arrays; the
        // remaining members come from RecordMembers in reverse, each with the value 1.
        var reversed = "{ \"upgradesUnlock\": [ { \"ID\": \"x\", \"initialNode\": true, \"idTranslate\": \"t\", \"passiveName\": \"RCT\", "
            + "\"unlocked\": true, \"canBeUnlock\": false, \"effect\": 0.25, \"cost\": 2, \"description\": \"d\" } ], "
            + string.Join(", ", RecordMembers.Reverse().Where(m => m != "upgradesUnlock" && m != "starLevel").Select(m => $"\"{m}\": 1"))
            + ", \"starLevel\": [3] }";
        File.WriteAllText(SlotFile(0), reversed);

        Save.LoadGame(0);
        Save.SaveGame();

        string written = File.ReadAllText(SlotFile(0));
        // Takes each quoted word directly followed by a colon, so string values such as "x" are
        // not counted. Names come out in text order: 7 record members, the 9 of the single node,
        // then the last 6 record members, 22 in all. A second node would repeat the nine.
        var names = Regex.Matches(written, "\"(\\w+)\":").Select(m => m.Groups[1].Value).ToList();
        var expected = RecordMembers.Take(7).Concat(NodeMembers).Concat(RecordMembers.Skip(7));
        Assert.Equal(expected, names);

        // Indented: one member per line.
        Assert.Contains("\n", written);
        var back = JsonUtility.FromJson<SaveData>(written);
        Assert.Equal(0.25f, back.upgradesUnlock[0].effect);
        Assert.Equal(new[] { 3 }, back.starLevel);
    }

    /// <summary>
    /// Contents that cannot be read as a record, among them an object cut off in the middle, roots
    /// that are not objects, and a number member holding a word.
    /// </summary>
    public static TheoryData<string> BrokenSlots => new()
    {
        "{ \"gems\": 5, ",
        "[1, 2, 3]",
        "42",
        "",
        "{ \"gems\": \"many\" }",
    };

    [Theory]
    [MemberData(nameof(BrokenSlots))]
    public void A_broken_slot_file_is_logged_kept_aside_and_leaves_the_record_alone(string content)
    {
        OpenMenu();
        // Set in memory only, so finding 11 after the load shows that the failed read left the
        // record untouched. The slot still becomes current, as the index check shows.
        Save.data[1].gems = 11;
        File.WriteAllText(SlotFile(1), content);

        // Opened after the menu start so that only lines caused by the load are counted.
        using var log = new LogCapture();
        Save.LoadGame(1);

        Assert.Equal(1, SaveJSON.index);
        Assert.Equal(11, Save.currenData.gems);
        var line = Assert.Single(log.Lines);
        Assert.Contains(SlotFile(1), line);
        Assert.Equal(content, File.ReadAllText(SlotFile(1) + ".corrupt"));

        // Reading it again (the menu reads every slot each frame) neither logs nor copies it again;
        // a later save replaces the file, never the copy.
        Save.LoadGame(1);
        Save.ReadSlot(1);
        Assert.Single(log.Lines);
        // The name a second copy would get; it must not appear while the broken content stays the
        // same.
        Assert.False(File.Exists(SlotFile(1) + ".corrupt1"));
        Save.currenData.gems = 12;
        Save.SaveGame();
        Assert.Equal(12, JsonUtility.FromJson<SaveData>(File.ReadAllText(SlotFile(1))).gems);
        Assert.Equal(content, File.ReadAllText(SlotFile(1) + ".corrupt"));
    }

    /// <summary>
    /// One complete node with EFFECT as a placeholder outside quotes. A row can therefore put in a
    /// bare number such as -3, or bring its own quotes for a word such as "NaN".
    /// </summary>
    private const string Node = "{ \"description\": \"d\", \"cost\": 1, \"effect\": EFFECT, \"canBeUnlock\": false, \"unlocked\": true, "
        + "\"passiveName\": \"IDFT\", \"idTranslate\": \"t\", \"initialNode\": false, \"ID\": \"n1\" }";

    /// <summary>
    /// Each row gives the members to write, a name the log line must contain, and the effect to put
    /// into NODE. Rows with two bad members still expect a single line, so problems are reported
    /// per read and not per value.
    /// </summary>
    [Theory]
    [InlineData("\"gems\": -5", "gems")]
    [InlineData("\"currentCantStars\": -5, \"maxCantStars\": -2", "currentCantStars")]
    [InlineData("\"cantLifeConsumable\": -1, \"cantLowBombConsumable\": -9", "cantLifeConsumable")]
    [InlineData("\"starLevel\": [-1, 7, 2]", "starLevel")]
    [InlineData("\"upgradesUnlock\": [NODE]", "effect", "\"NaN\"")]
    [InlineData("\"upgradesUnlock\": [NODE]", "effect", "\"Infinity\"")]
    [InlineData("\"upgradesUnlock\": [NODE]", "effect", "\"-Infinity\"")]
    [InlineData("\"upgradesUnlock\": [NODE]", "effect", "-3")]
    [InlineData("\"upgradesUnlock\": [NODE]", "effect", "1e30")]
    [InlineData("\"upgradesUnlock\": [null, NODE]", "upgradesUnlock", "0.5")]
    public void Values_no_play_can_use_are_read_within_range_with_one_line_and_the_file_is_left_as_it_is(string members, string named,
        string effect = "0.5")
    {
        // A NaN effect once made the first level unwinnable without a word, and negative counts showed as "-5/100".
        OpenMenu();
        // With the effect -3, the row "upgradesUnlock": [NODE] becomes an object holding one full
        // node whose effect is -3.
        var content = "{ " + members.Replace("NODE", Node.Replace("EFFECT", effect)) + " }";
        File.WriteAllText(SlotFile(1), content);
        using var log = new LogCapture();
        Save.LoadGame(1);

        var r = Save.currenData;
        Assert.True(r.gems >= 0 && r.currentCantStars >= 0 && r.maxCantStars >= 0 && r.cantLifeConsumable >= 0 && r.cantLowBombConsumable >= 0);
        Assert.NotNull(r.starLevel);
        Assert.All(r.starLevel, s => Assert.InRange(s, 0, SaveLimits.MaximumStarsPerLevel));
        // NaN fails this check as well, since .NET comparison sorts it below every number,
        // including the lower bound 0.
        Assert.All(r.upgradesUnlock, n => Assert.InRange(n.effect, 0f, SaveLimits.MaximumEffect));
        Assert.DoesNotContain(null, r.upgradesUnlock);
        var line = Assert.Single(log.Lines);
        Assert.Contains(named, line);
        Assert.Equal(content, File.ReadAllText(SlotFile(1)));
        // Unlike a file that cannot be read at all, a readable one with bad values gets no copy,
        // and the corrected values stay in memory until a save.
        Assert.False(File.Exists(SlotFile(1) + ".corrupt"));
    }

    [Fact]
    public void An_oversized_slot_file_is_not_read_and_is_kept()
    {
        // A 50 MB slot once took seconds and gigabytes to read, and more to save.
        OpenMenu();
        Save.data[0].gems = 7;
        // About 1.5 million characters of well-formed JSON, so only the size can stop the read.
        // Had it been read, gems would be 1 and not 7. The text is plain ASCII, so its length
        // equals its size in bytes.
        var huge = "{ \"gems\": 1, \"upgradesUnlock\": [" + string.Join(",", Enumerable.Repeat(Node.Replace("EFFECT", "0.1"), 9000)) + "] }";
        Assert.True(huge.Length > SaveJSON.MaximumSlotBytes);
        File.WriteAllText(SlotFile(0), huge);
        using var log = new LogCapture();
        Save.LoadGame(0);

        Assert.Equal(7, Save.currenData.gems);
        Assert.Contains("larger than", Assert.Single(log.Lines));
        Assert.Equal(huge, File.ReadAllText(SlotFile(0) + ".corrupt"));
        // The save writes the small record from memory over the huge file, which shrinks it below
        // 10,000 bytes while the copy keeps the full text.
        Save.SaveGame();
        Assert.True(new FileInfo(SlotFile(0)).Length < 10_000);
    }

    /// <summary>
    /// Copies are told apart by content: different text gets the next free name, .corrupt1, and the
    /// first copy is not overwritten.
    /// </summary>
    [Fact]
    public void A_second_different_broken_file_gets_its_own_copy()
    {
        OpenMenu();
        File.WriteAllText(SlotFile(0), "first");
        Save.LoadGame(0);
        File.WriteAllText(SlotFile(0), "second");
        Save.LoadGame(0);

        Assert.Equal("first", File.ReadAllText(SlotFile(0) + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(SlotFile(0) + ".corrupt1"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_previous_file()
    {
        OpenMenu();
        Save.LoadGame(0);
        string before = File.ReadAllText(SlotFile(0));
        Save.currenData.gems = 99;

        using var log = new LogCapture();
        // The hook throws inside the write, before the old file is replaced. It is static, so the
        // finally block must clear it or later saves in the same process would fail too.
        TextFile.BeforeReplace = _ => throw new IOException("disk full");
        try
        {
            Save.SaveGame();
        }
        finally
        {
            TextFile.BeforeReplace = null;
        }

        Assert.Equal(before, File.ReadAllText(SlotFile(0)));
        Assert.Contains(log.Lines, l => l.Contains(SlotFile(0)) && l.Contains("disk full"));
        // The temporary file of the failed write must be gone as well, or failures would pile up
        // in the data folder.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    /// <summary>
    /// Puts a foreign path into the component while the object is being built. By the time the
    /// scope has closed, paths[0] must again be the slot's own file, and a load and save must leave
    /// the foreign path untouched.
    /// </summary>
    [Fact]
    public void Slot_paths_come_only_from_the_slot_number_and_the_data_folder()
    {
        string elsewhere = Path.Combine(DataDir, "elsewhere", "x.json");
        using (Host.BuildScope())
        {
            var save = new GameObject("SaveManager").AddComponent<SaveJSON>();
            save.paths[0] = elsewhere;
        }

        Assert.Equal(SlotFile(0), Save.paths[0]);
        Save.LoadGame(0);
        Save.SaveGame();
        Assert.False(File.Exists(elsewhere));
    }

    /// <summary>
    /// The two values lie just outside the valid range 0 to 2. Both LoadGame and ClearData must
    /// refuse them, which gives two log lines and leaves slot 2 from the fresh start current.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_slot_number_out_of_range_is_logged_and_ignored(int slot)
    {
        OpenMenu();
        var current = Save.currenData;
        using var log = new LogCapture();

        Save.LoadGame(slot);
        Save.ClearData(slot);

        Assert.Equal(2, SaveJSON.index);
        Assert.Same(current, Save.currenData);
        Assert.Equal(2, log.Lines.Count);
    }
}
