namespace Rockguard.Platform;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 and stays there while
/// <see cref="AllowSceneActivation"/> is false; once allowed, the scene replaces the current one at
/// the end of a frame and the operation completes.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(SceneDefinition definition, int index)
    {
        Definition = definition;
        Index = index;
    }

    internal SceneDefinition Definition { get; }
    internal int Index { get; }
    internal float Loaded;

    /// <summary>While false, a finished load waits and the current scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal void SetProgress(float value) => Progress = value;

    internal void Finish() => Complete();
}
