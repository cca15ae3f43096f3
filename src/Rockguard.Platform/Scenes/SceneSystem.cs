/*
 * Turns load requests into a swap of the one active scene, checking each against the build list
 * first. A direct request made during a frame is stored and one made outside a frame loads at
 * once, while a background request becomes an operation that EndOfFrame advances. Both kinds end
 * in Load, which destroys the old scene, builds the new one and then reports it. EndOfFrame starts
 * at most one load per call.
 */
namespace Rockguard.Platform;

/// <summary>Build list, active scene and scene loading for one host.</summary>
internal sealed class SceneSystem
{
    private readonly GameHost _host;
    private readonly List<SceneDefinition> _buildList = new();
    /// <summary>
    /// Holds the one pending direct request, or null; a further request before it is carried out
    /// overwrites it, so the last one wins.
    /// </summary>
    private SceneDefinition? _requested;
    private int _requestedIndex;
    private readonly List<SceneLoadOperation> _async = new();

    public SceneSystem(GameHost host)
    {
        _host = host;
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
    }

    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public int Count => _buildList.Count;

    /// <summary>Seconds of real time a background load takes to reach 0.9; keeps the loading screen readable.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public string? NameAt(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name : null;

    public void Request(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Debug.Log($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return;
        }

        Request(i);
    }

    public void Request(int index)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Debug.Log($"Scene with build index {index} couldn't be loaded because it is not in the build list");
            return;
        }

        if (_host.InFrame)
        {
            _requested = _buildList[index];
            _requestedIndex = index;
        }
        else
        {
            Load(_buildList[index], index);
        }
    }

    public SceneLoadOperation? RequestAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Debug.Log($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return null;
        }

        return RequestAsync(i);
    }

    public SceneLoadOperation? RequestAsync(int index)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Debug.Log($"Scene with build index {index} couldn't be loaded because it is not in the build list");
            return null;
        }

        var op = new SceneLoadOperation(_buildList[index], index);
        _async.Add(op);
        return op;
    }

    /// <summary>End of frame: advances background loads and carries out a requested load.</summary>
    public void EndOfFrame(float unscaledDelta)
    {
        SceneLoadOperation? activate = null;
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            // A duration of zero or less finishes in one call and avoids a division by zero. With
            // 0.5 seconds and a delta of 0.125 the step is 0.25, so loading takes four calls and
            // Progress reads 0.225 after the first.
            float step = BackgroundLoadSeconds <= 0f ? 1f : unscaledDelta / BackgroundLoadSeconds;
            op.Loaded = MathF.Min(1f, op.Loaded + step);
            op.SetProgress(0.9f * op.Loaded);
            // The first finished and allowed operation in request order is taken; other finished
            // ones stay in the list at Progress 0.9 and are tried again next call.
            if (op.Loaded >= 1f && op.AllowSceneActivation && activate is null)
            {
                activate = op;
            }
        }

        if (activate is not null)
        {
            _async.Remove(activate);
            Load(activate.Definition, activate.Index);
            activate.Finish();
            // A stored direct request stays pending here and waits for a later call.
            return;
        }

        if (_requested is not null)
        {
            var def = _requested;
            // Cleared before Load so that a request stored while the scene is being built is kept
            // for the next call.
            _requested = null;
            Load(def, _requestedIndex);
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private void Load(SceneDefinition def, int index)
    {
        var old = ActiveScene;
        _host.Lifecycle.DestroyScene(old);
        old.IsLoaded = false;
        _host.Lifecycle.Compact();

        var scene = new Scene(def.Name, index);
        // Set before Build so that code asking for the active scene while building gets the new
        // one.
        ActiveScene = scene;
        _host.Lifecycle.Suspend();
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            // A failed build doesn't bring the old scene back: the partly built one stays active
            // and is still reported below.
            Debug.LogException(e, $"Building scene '{def.Name}'");
        }
        finally
        {
            _host.Lifecycle.Resume();
        }

        _host.Lifecycle.NotifySceneLoaded(scene);
        var handlers = SceneLoaded;
        if (handlers is not null)
        {
            Hooks.Guard(() => handlers(scene), "SceneLoaded handler");
        }
    }
}
