using System.Reflection;

namespace Rockguard.Desktop.Scenes;

/// <summary>
/// The scenes the program can run: the game's build list, found by name in the game assembly so the
/// shell keeps working while the game has none, plus the desktop's own diagnostic scenes.
/// </summary>
internal static class SceneCatalog
{
    private static readonly string[] ProviderTypes =
    {
        "Rockguard.Game.GameScenes",
        "Rockguard.Game.Scenes.GameScenes",
    };

    /// <summary>Scenes the desktop itself registers; they stand after the game's so level indices stay put.</summary>
    public static IReadOnlyList<SceneDefinition> DesktopScenes { get; } = new[]
    {
        RenderTestScene.Definition,
        PictureTestScene.Definition,
        StatusMarksTestScene.Definition,
        ChangingTestScene.Definition,
        AuraTestScene.Definition,
    };

    /// <summary>The game's build list, in index order; empty when the game provides none yet.</summary>
    public static List<SceneDefinition> GameScenes()
    {
        var list = new List<SceneDefinition>();
        if (Provider()?.GetMethod("BuildList", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)?.Invoke(null, null) is IEnumerable<SceneDefinition> scenes)
        {
            list.AddRange(scenes);
        }

        return list;
    }

    /// <summary>
    /// Starts one of the game's scenes the way the game wants it started (its menu first, so the
    /// services that live across scenes exist); false when the game offers no such start.
    /// </summary>
    public static bool TryStartGame(GameHost host, string? scene)
    {
        var start = Provider()?.GetMethod("Start", BindingFlags.Public | BindingFlags.Static, new[] { typeof(GameHost), typeof(string), typeof(int?), typeof(int?) });
        if (start is null)
        {
            return false;
        }

        try
        {
            start.Invoke(null, new object?[] { host, scene, null, null });
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }

        return true;
    }

    private static Type? Provider()
    {
        Assembly assembly;
        try
        {
            assembly = Assembly.Load("Rockguard.Game");
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            Debug.Log($"The game assembly could not be loaded: {e.Message}");
            return null;
        }

        foreach (var name in ProviderTypes)
        {
            if (assembly.GetType(name) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// The list handed to the host: the game's scenes, and a desktop scene after them only when it is
    /// the one asked for, so the game's own list is exactly what the game defined.
    /// </summary>
    public static List<SceneDefinition> BuildList(string? requestedScene)
    {
        var list = GameScenes();
        if (requestedScene is not null && !Contains(list, requestedScene))
        {
            foreach (var scene in DesktopScenes)
            {
                if (scene.Name == requestedScene)
                {
                    list.Add(scene);
                }
            }
        }

        return list;
    }

    /// <summary>True when the list starts with the game's menu, so the game's own start-up applies.</summary>
    public static bool IsGameList(List<SceneDefinition> list) => list.Count > 0 && list[0].Name == "Menu";

    /// <summary>The scenes a player may start by name: the game's own, not the desktop's diagnostic ones.</summary>
    public static List<string> PlayerSceneNames()
    {
        var names = new List<string>();
        foreach (var scene in GameScenes())
        {
            names.Add(scene.Name);
        }

        return names;
    }

    /// <summary>
    /// The scene's name as the build list spells it, matched without regard to case ("level01" is
    /// "Level01"); the name as given when no scene matches.
    /// </summary>
    public static string Canonical(string requested)
    {
        foreach (var scene in GameScenes())
        {
            if (string.Equals(scene.Name, requested, StringComparison.OrdinalIgnoreCase))
            {
                return scene.Name;
            }
        }

        foreach (var scene in DesktopScenes)
        {
            if (string.Equals(scene.Name, requested, StringComparison.OrdinalIgnoreCase))
            {
                return scene.Name;
            }
        }

        return requested;
    }

    public static bool Contains(List<SceneDefinition> list, string name)
    {
        foreach (var scene in list)
        {
            if (scene.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
