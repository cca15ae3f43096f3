namespace Rockguard.Platform;

/// <summary>A loaded scene: its name and its index in the build list (-1 for the persistent scene).</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name in the build list.</summary>
    public string Name { get; }
    /// <summary>Its index in the build list; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }
    /// <summary>Still the loaded scene (false once another replaced it).</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Name and index, for logs.</summary>
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A scene in the build list: a name and the builder that assembles its objects.</summary>
public sealed class SceneDefinition(string name, Action<Scene> build)
{
    /// <summary>The name scenes are loaded by.</summary>
    public string Name { get; } = name;
    /// <summary>Builds the scene's objects into the new scene.</summary>
    public Action<Scene> Build { get; } = build;
}
