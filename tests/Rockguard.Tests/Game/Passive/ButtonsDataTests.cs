/*
 * Pins the JSON form of a tree node's record: a fresh node is checked against an exact string, and
 * a filled one is carried inside a SaveData through ToJson and FromJson. Both tests work on plain
 * objects and text, with no scene or slot file.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Passive;

public sealed class ButtonsDataTests
{
    [Fact]
    public void A_fresh_node_is_empty_and_writes_its_members_in_file_order()
    {
        var node = new PTB.ButtonsData();
        Assert.Equal("", node.ID);
        Assert.Equal(0f, node.effect);
        Assert.False(node.unlocked);

        // The comparison is on the whole text, so renaming, adding or reordering a serialized
        // member fails here even when its value stays the same.
        string json = JsonUtility.ToJson(node, false);
        Assert.Equal(
            "{\"description\":\"\",\"cost\":0,\"effect\":0,\"canBeUnlock\":false,\"unlocked\":false,"
            + "\"passiveName\":\"\",\"idTranslate\":\"\",\"initialNode\":false,\"ID\":\"\"}",
            json);
    }

    [Fact]
    public void A_node_with_a_code_no_component_knows_survives_a_save_and_a_load_unchanged()
    {
        var record = new SaveData();
        // The quotes in the description make the round trip depend on escaping, and no code is
        // checked against a known list on the way.
        record.upgradesUnlock.Add(new PTB.ButtonsData
        {
            description = "Mystery \"node\"", cost = 4, effect = 0.15f, canBeUnlock = false, unlocked = true,
            passiveName = "NOPE", idTranslate = "Passive_X", initialNode = true, ID = "UnlockNothing",
        });

        var back = JsonUtility.FromJson<SaveData>(JsonUtility.ToJson(record, true));
        var node = Assert.Single(back.upgradesUnlock);
        Assert.Equal("Mystery \"node\"", node.description);
        Assert.Equal(4, node.cost);
        Assert.Equal(0.15f, node.effect);
        Assert.True(node.unlocked);
        Assert.Equal("NOPE", node.passiveName);
        Assert.Equal("Passive_X", node.idTranslate);
        Assert.True(node.initialNode);
        Assert.Equal("UnlockNothing", node.ID);
    }
}
