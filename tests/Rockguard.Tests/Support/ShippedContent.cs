using Rockguard.Game;

namespace Rockguard.Tests;

/// <summary>
/// The shipped content, found where the game finds it, for the content tests to walk: a level file
/// dropped into content/levels, a level added to the scene list or an enemy kind added to
/// enemies.json is tested by every test that walks these, with no test edited.
/// </summary>
public static class ShippedContent
{
    /// <summary>Every level file of the content folder, by file name.</summary>
    public static IReadOnlyList<string> LevelFileNames => Directory.GetFiles(LevelData.ContentFolder, "*.json")
        .Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>The scene of every level on the scene list, in campaign order.</summary>
    public static IReadOnlyList<string> LevelSceneNames => GameScenes.Levels.Select(l => l.Scene).ToList();

    /// <summary>The id of every enemy kind of enemies.json.</summary>
    public static IReadOnlyList<string> EnemyKindIds => EnemyContent.Load().Select(k => k.id).ToList();

    /// <summary>Every tower type of towers.json.</summary>
    public static IReadOnlyList<string> TowerTypeNames => TowerContent.Load().Select(k => k.type).Distinct().ToList();

    // The same lists as rows of theory cases.
    public static TheoryData<string> LevelFiles() => Data(LevelFileNames);

    public static TheoryData<string> LevelScenes() => Data(LevelSceneNames);

    public static TheoryData<string> EnemyKinds() => Data(EnemyKindIds);

    public static TheoryData<string> TowerTypes() => Data(TowerTypeNames);

    private static TheoryData<string> Data(IEnumerable<string> items)
    {
        var data = new TheoryData<string>();
        foreach (var item in items)
        {
            data.Add(item);
        }

        return data;
    }
}
