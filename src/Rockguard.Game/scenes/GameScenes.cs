namespace Rockguard.Game;

/// <summary>The game's scene list and the ways to start it.</summary>
public static class GameScenes
{
    /// <summary>The levels in order: their scene names, data files and menu titles.</summary>
    public static readonly (string Scene, string File, string Title)[] Levels =
    {
        ("Level01", "level01.json", "1  ·  The Old Road"),
        ("Level02", "level02.json", "2  ·  Twin Gates"),
        ("Level03", "level03.json", "3  ·  Forked Dunes"),
        ("Level04", "level04.json", "4  ·  Frost Spiral"),
        ("Level05", "level05.json", "5  ·  Ember Run"),
        ("Level06", "level06.json", "6  ·  The Long March (endless)"),
    };

    /// <summary>"Menu" at 0, "PassiveTree" at 1, then the levels in order from 2.</summary>
    public static List<SceneDefinition> BuildList()
    {
        var list = new List<SceneDefinition>
        {
            new("Menu", _ => MenuBuilder.Build(Array.ConvertAll(Levels, l => (l.Scene, l.Title)))),
            new("PassiveTree", _ => PassiveTreeBuilder.Build(Array.ConvertAll(Levels, l => (l.Scene, l.Title)))),
        };
        foreach (var level in Levels)
        {
            list.Add(LevelBuilder.Scene(level.Scene, level.File));
        }

        return list;
    }

    public static bool Contains(string name)
    {
        if (name is "Menu" or "PassiveTree")
        {
            return true;
        }

        foreach (var level in Levels)
        {
            if (level.Scene == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Starts the game in a scene. Any scene other than the menu is reached through the menu first,
    /// so the persistent services exist; a difficulty and a slot can be chosen as the menu would.
    /// </summary>
    public static void Start(GameHost host, string? scene = null, int? difficulty = null, int? slot = null, bool demo = false)
    {
        host.SetBuildList(BuildList());
        SceneManager.LoadScene("Menu");

        // One frame runs the services' first-frame work (slot files, the table fetch) before anything else.
        host.Step(0f);
        if (difficulty is { } d)
        {
            MenuBuilder.SetDifficulty(d);
        }

        if (slot is { } s && SaveJSON.instance is { } save)
        {
            save.LoadGame(Math.Clamp(s, 0, SaveJSON.SlotCount - 1));
        }

        if (!string.IsNullOrEmpty(scene) && scene != "Menu")
        {
            SceneManager.LoadScene(scene);
            if (demo && LevelBuilder.Last is not null && SceneManager.GetActiveScene().Name == scene)
            {
                new GameObject("DemoPilot").AddComponent<DemoPilot>();
            }
        }
    }
}
