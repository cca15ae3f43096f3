namespace Rockguard.Platform;

/// <summary>The build list and the loaded scene of the running host.</summary>
/// <remarks>
/// The scenes folder owns the build list and the loaded scene. Promises: a scene is built by its
/// definition's code, never read from a file; a load asked for during a frame happens at that
/// frame's end, after the destroys, and objects kept across loads keep their state.
/// </remarks>
public static class SceneManager
{
    /// <summary>Raised after a scene has been built and made the active one.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => GameHost.Current.Scenes.SceneLoaded += value;
        remove => GameHost.Current.Scenes.SceneLoaded -= value;
    }

    /// <summary>The scene now shown.</summary>
    public static Scene GetActiveScene() => GameHost.Current.Scenes.ActiveScene;

    /// <summary>Scenes in the build list.</summary>
    public static int SceneCountInBuildSettings => GameHost.Current.Scenes.Count;

    /// <summary>Name of the scene at a build index, or null.</summary>
    public static string? GetSceneNameByBuildIndex(int index) => GameHost.Current.Scenes.NameAt(index);

    /// <summary>Replaces the current scene at the end of this frame (at once outside a frame).</summary>
    public static void LoadScene(string name) => GameHost.Current.Scenes.Request(name);

    /// <summary>Replaces the current scene with the one at <paramref name="buildIndex"/> at the end of this frame (at once outside a frame).</summary>
    public static void LoadScene(int buildIndex) => GameHost.Current.Scenes.Request(buildIndex);

    /// <summary>Starts a background load; null (and one log line) for an unknown scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name) => GameHost.Current.Scenes.RequestAsync(name);

    /// <summary>Starts a background load of the scene at <paramref name="buildIndex"/>; null for an index outside the list.</summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => GameHost.Current.Scenes.RequestAsync(buildIndex);
}

/// <summary>Quitting and the data folder.</summary>
public static class Application
{
    /// <summary>Asks the host to end after this frame.</summary>
    public static void Quit() => GameHost.Current.RequestQuit();

    /// <summary>The host was asked to end after this frame.</summary>
    public static bool IsQuitting => GameHost.Current.QuitRequested;

    /// <summary>The folder of save files and stored settings.</summary>
    public static string PersistentDataPath => GameHost.Current.DataPath;
}
