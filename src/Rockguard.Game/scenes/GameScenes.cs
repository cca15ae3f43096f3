namespace Rockguard.Game;

/// <summary>The game's scene list and the ways to start it.</summary>
public static class GameScenes
{
    /// <summary>The levels in order: their scene names, data files and English titles (the menu shows them translated).</summary>
    public static readonly (string Scene, string File, string Title)[] Levels =
    {
        ("Level01", "level01.json", "The Old Road"),
        ("Level02", "level02.json", "Twin Gates"),
        ("Level03", "level03.json", "Forked Dunes"),
        ("Level04", "level04.json", "Frost Spiral"),
        ("Level05", "level05.json", "Ember Run"),
        ("Level06", "level06.json", "The Long March"),
    };

    /// <summary>"Menu" at 0, "PassiveTree" at 1, then the levels in order from 2.</summary>
    public static List<SceneDefinition> BuildList()
    {
        var list = new List<SceneDefinition>
        {
            new("Menu", _ => MenuBuilder.Build(MenuLevels())),
            new("PassiveTree", _ => PassiveTreeBuilder.Build(MenuLevels())),
        };
        foreach (var level in Levels)
        {
            list.Add(LevelBuilder.Scene(level.Scene, level.File));
        }

        return list;
    }

    /// <summary>The level scenes of the running build list, from index 2 on, as the menu shows them.</summary>
    public static List<LevelSelectBuilder.Level> MenuLevels()
    {
        var levels = new List<LevelSelectBuilder.Level>();
        for (int i = 2; i < SceneManager.SceneCountInBuildSettings; i++)
        {
            string name = SceneManager.GetSceneNameByBuildIndex(i)!;
            var level = Array.Find(Levels, l => l.Scene == name);
            levels.Add(level.Scene is null
                ? new LevelSelectBuilder.Level(name, name.ToLowerInvariant() + ".json", name)
                : new LevelSelectBuilder.Level(level.Scene, level.File, level.Title));
        }

        return levels;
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
    /// <param name="host">The host to run the game in.</param>
    /// <param name="scene">The scene to reach; null (or "Menu") stays in the menu.</param>
    /// <param name="difficulty">The difficulty chosen, as the menu's buttons set it; null leaves it.</param>
    /// <param name="slot">The save slot chosen, as the menu's slot cards pick it; null picks none.</param>
    /// <param name="demo">The level plays itself (the --demo flag).</param>
    /// <param name="splash">Open the menu with its splash (a player's start from the menu).</param>
    public static void Start(GameHost host, string? scene = null, int? difficulty = null, int? slot = null, bool demo = false, bool splash = false)
    {
        host.SetBuildList(BuildList());
        MenuBuilder.SplashShown = !splash || slot is not null || (!string.IsNullOrEmpty(scene) && scene != "Menu");

        // The player's settings are in force before the first frame is drawn.
        var settings = PlayerSettings.LoadAndApply();
        SceneManager.LoadScene("Menu");
        settings.ApplyLanguage();

        // One frame runs the services' first-frame work (slot files, the table fetch) before anything else.
        host.Step(0f);
        if (difficulty is { } d)
        {
            MenuBuilder.SetDifficulty(d);
        }

        if (slot is { } s && SaveJSON.instance is { } save)
        {
            save.LoadGame(Math.Clamp(s, 0, SaveJSON.SlotCount - 1));
            MenuBuilder.SlotChosen = true;
            if (MenuBuilder.Last is { } menu && SceneManager.GetActiveScene().Name == "Menu")
            {
                MenuBuilder.ShowScreen(menu, levels: true);
            }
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
