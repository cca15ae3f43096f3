using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>The lists the content tests walk agree with what the game ships and plays.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void Every_level_file_is_on_the_scene_list_once_and_every_listed_level_has_its_file()
    {
        var files = ShippedContent.LevelFileNames;
        var listed = GameScenes.Levels.Select(l => l.File).ToList();

        // A file the list leaves out would be tested but never played; one listed twice would be played twice.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(files.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
        Assert.Equal(GameScenes.Levels.Select(l => l.Scene), ShippedContent.LevelSceneNames);
    }

    [Fact]
    public void Every_tower_type_has_templates_and_enemy_kinds_are_named_once()
    {
        Assert.Equal(TowerContent.TypeNames, ShippedContent.TowerTypeNames);
        Assert.Equal(ShippedContent.EnemyKindIds.Count, ShippedContent.EnemyKindIds.Distinct().Count());
        Assert.Contains("Goblin", ShippedContent.EnemyKindIds);
    }
}
