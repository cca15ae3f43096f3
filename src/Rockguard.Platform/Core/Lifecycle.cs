namespace Rockguard.Platform;

/// <summary>
/// Owns every scene object of a host and decides when each component's hooks run. The one rule it
/// keeps: a component is "live" exactly while its object is active in the hierarchy and, for a
/// behaviour, it is enabled; every change of that state runs OnEnable or OnDisable and moves the
/// behaviour in or out of the per-hook lists.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameHost _host;
    private readonly List<GameObject?> _objects = new(1024);

    // The living objects by name, each list in creation order: a pooled enemy looks the level's
    // "Manager" up every time it is sent out, among a hundred thousand objects.
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private int _holes;

    internal readonly HookList UpdateList = new(HookList.Kind.Update);
    internal readonly HookList FixedUpdateList = new(HookList.Kind.FixedUpdate);
    internal readonly HookList LateUpdateList = new(HookList.Kind.LateUpdate);

    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly HashSet<Behaviour> _inPendingStart = new(ReferenceEqualityComparer.Instance);

    // While building a template copy or a scene, hooks wait until the whole tree exists.
    private int _suspend;
    private readonly List<GameObject> _pendingActivation = new();
    private readonly HashSet<GameObject> _inPendingActivation = new(ReferenceEqualityComparer.Instance);
    private bool _buildingPrototype;

    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject Obj, double Due)> _delayedDestroys = new();

    // Copies going back to their pools after a delay (see PrefabPool.Return); an entry whose copy
    // went back sooner or was given another time no longer matches the copy's own due time.
    private readonly List<(GameObject Obj, double Due)> _delayedReturns = new();
    private readonly List<GameObject> _scratch = new();

    public Lifecycle(GameHost host)
    {
        _host = host;
    }

    public int ObjectCount => _objects.Count - _holes;

    // ---- registration -------------------------------------------------------------------------

    public void Register(GameObject go)
    {
        if (_buildingPrototype)
        {
            go.IsPrototype = true;
            return;
        }

        go.OwnerScene = _host.Scenes.ActiveScene;
        go.RegistryIndex = _objects.Count;
        _objects.Add(go);
        Named(go).Add(go);
        if (_suspend > 0)
        {
            MarkPending(go);
        }
    }

    public void OnComponentAdded(Component c)
    {
        if (c.GameObject.IsPrototype)
        {
            return;
        }

        Reconcile(c);
    }

    // ---- activation -----------------------------------------------------------------------------

    /// <summary>Recomputes "active in hierarchy" for an object and its subtree and runs the hooks that follow.</summary>
    public void RefreshActivation(GameObject go)
    {
        if (go.IsPrototype)
        {
            return;
        }

        bool now = go.ComputeActiveInHierarchy();
        if (now == go.ActiveCached)
        {
            return;
        }

        go.ActiveCached = now;
        if (_suspend > 0)
        {
            MarkPending(go);
        }
        else
        {
            if (!now)
            {
                StopRoutinesOf(go);
            }

            ReconcileAll(go);
        }

        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshActivation(children[i].GameObject);
        }
    }

    public void Reconcile(Component c)
    {
        var go = c.GameObject;
        if (c.IsDestroyed && !c.Live)
        {
            return;
        }

        if (go.IsPrototype)
        {
            return;
        }

        if (_suspend > 0)
        {
            MarkPending(go);
            return;
        }

        var b = c as Behaviour;
        if (go.ActiveCached && !c.Awoken && !c.IsDestroyed)
        {
            c.Awoken = true;
            if (b is not null && c.Hooks.Has(HookMask.Awake))
            {
                Hooks.Call(b, HookMask.Awake);
            }
        }

        bool shouldBeLive = go.ActiveCached && !c.IsDestroyed && (b is null || b.Enabled);
        if (shouldBeLive && !c.Live)
        {
            c.Live = true;
            c.EngineEnable();
            if (b is not null)
            {
                AddToLists(b);
                if (c.Hooks.Has(HookMask.OnEnable))
                {
                    Hooks.Call(b, HookMask.OnEnable);
                }

                if (!b.Started)
                {
                    if (b.Hooks.Has(HookMask.Start))
                    {
                        if (_inPendingStart.Add(b))
                        {
                            _pendingStart.Add(b);
                        }
                    }
                    else
                    {
                        b.Started = true;
                    }
                }
            }
        }
        else if (!shouldBeLive && c.Live)
        {
            c.Live = false;
            c.EngineDisable();
            if (b is not null)
            {
                RemoveFromLists(b);
                if (c.Hooks.Has(HookMask.OnDisable))
                {
                    Hooks.Call(b, HookMask.OnDisable);
                }
            }
        }
    }

    private void ReconcileAll(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Reconcile(comps[i]);
        }
    }

    private void MarkPending(GameObject go)
    {
        if (_inPendingActivation.Add(go))
        {
            _pendingActivation.Add(go);
        }
    }

    public void Suspend() => _suspend++;

    public void Resume()
    {
        if (--_suspend > 0)
        {
            return;
        }

        // Objects are activated in creation order, so a parent's hooks run before its children's.
        for (int i = 0; i < _pendingActivation.Count; i++)
        {
            var go = _pendingActivation[i];
            _inPendingActivation.Remove(go);
            if (go.IsDestroyed)
            {
                continue;
            }

            if (!go.ActiveCached)
            {
                StopRoutinesOf(go);
            }

            ReconcileAll(go);
        }

        _pendingActivation.Clear();
    }

    private void AddToLists(Behaviour b)
    {
        var h = b.Hooks;
        if (h.Has(HookMask.Update))
        {
            UpdateList.Add(b);
        }

        if (h.Has(HookMask.FixedUpdate))
        {
            FixedUpdateList.Add(b);
        }

        if (h.Has(HookMask.LateUpdate))
        {
            LateUpdateList.Add(b);
        }
    }

    private void RemoveFromLists(Behaviour b)
    {
        UpdateList.Remove(b);
        FixedUpdateList.Remove(b);
        LateUpdateList.Remove(b);
    }

    // ---- start --------------------------------------------------------------------------------

    /// <summary>Runs Start on every behaviour that became live since the last call, including ones made by those Starts.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                _inPendingStart.Remove(b);
                if (b.IsDestroyed || b.Started || !b.Live)
                {
                    // Not live: it goes back on the list the next time it is enabled.
                    continue;
                }

                b.Started = true;
                Hooks.Call(b, HookMask.Start);
            }
        }

        _startBatch.Clear();
    }

    // ---- templates ------------------------------------------------------------------------------

    public GameObject BuildPrototype(Func<GameObject> build)
    {
        bool outer = _buildingPrototype;
        _buildingPrototype = true;
        try
        {
            return build();
        }
        finally
        {
            _buildingPrototype = outer;
        }
    }

    public GameObject Instantiate(Func<GameObject> build, Vector3? position, Quaternion? rotation, Transform? parent, PrefabPool? pool = null, Action<GameObject>? prepare = null)
    {
        Suspend();
        try
        {
            var root = build();
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }

            if (position is { } p)
            {
                root.Transform.Position = p;
            }

            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }

            // Before any hook of the copy runs: a pooled copy may hand itself back from its first
            // OnEnable, and its prepare step comes before its hooks as when it is used again.
            root.Pool = pool;
            prepare?.Invoke(root);
            return root;
        }
        finally
        {
            Resume();
        }
    }

    // ---- lookup -----------------------------------------------------------------------------------

    public GameObject? FindByName(string name)
    {
        if (!_byName.TryGetValue(name, out var named))
        {
            return null;
        }

        // Destroyed objects leave their lists when the registry closes up its holes.
        for (int i = 0; i < named.Count; i++)
        {
            var go = named[i];
            if (go.ActiveCached && go.RegistryIndex >= 0)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>A living object took another name: it is found by the new one, in its place by creation.</summary>
    internal void Renamed(GameObject go, string oldName)
    {
        if (go.RegistryIndex < 0)
        {
            return;
        }

        if (_byName.TryGetValue(oldName, out var old))
        {
            old.Remove(go);
        }

        var named = Named(go);
        int at = named.Count;
        while (at > 0 && (named[at - 1].RegistryIndex < 0 || named[at - 1].RegistryIndex > go.RegistryIndex))
        {
            at--;
        }

        named.Insert(at, go);
    }

    private List<GameObject> Named(GameObject go)
    {
        if (!_byName.TryGetValue(go.Name, out var named))
        {
            named = new List<GameObject>(1);
            _byName.Add(go.Name, named);
        }

        return named;
    }

    public GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is not null && go.ActiveCached && go.Tag == tag)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Every living object, active or not, in creation order (a snapshot).</summary>
    public List<GameObject> AllObjects()
    {
        var list = new List<GameObject>(ObjectCount);
        foreach (var go in _objects)
        {
            if (go is not null)
            {
                list.Add(go);
            }
        }

        return list;
    }

    // ---- persistence and destruction ------------------------------------------------------------

    public void MakePersistent(GameObject root) => root.SetSceneRecursive(_host.Scenes.PersistentScene);

    public void QueueDestroy(GameObject go, float delay)
    {
        if (go.IsDestroyed || go.IsPrototype)
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((go, Time.GameClock + delay));
        }
        else
        {
            _destroyQueue.Add(go);
        }
    }

    public void QueueDestroy(Component c)
    {
        if (!c.IsDestroyed)
        {
            _componentDestroyQueue.Add(c);
        }
    }

    /// <summary>A delayed return of a pooled copy, due at <paramref name="due"/> on the game clock.</summary>
    public void QueueReturn(GameObject go, double due) => _delayedReturns.Add((go, due));

    /// <summary>End-of-frame destruction: queued objects and components, and delayed ones that are due.</summary>
    public void FlushDestroys()
    {
        // Returns first, on the same clock as delayed destroys: a copy handed back instead of
        // destroyed goes at the frame it would have gone.
        for (int i = _delayedReturns.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedReturns[i];
            if (obj.IsDestroyed || obj.ReturnDue != due)
            {
                _delayedReturns.RemoveAt(i);
            }
            else if (Time.GameClock >= due)
            {
                _delayedReturns.RemoveAt(i);
                obj.Pool?.Return(obj);
            }
        }

        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (obj.IsDestroyed)
            {
                _delayedDestroys.RemoveAt(i);
            }
            else if (Time.GameClock >= due)
            {
                _destroyQueue.Add(obj);
                _delayedDestroys.RemoveAt(i);
            }
        }

        // Destroying may queue more (OnDestroy handlers), so drain by index.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();

        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i]);
        }

        _componentDestroyQueue.Clear();
    }

    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed || go.IsPrototype)
        {
            return;
        }

        _scratch.Clear();
        CollectSubtree(go, _scratch);
        var subtree = _scratch.ToArray();
        _scratch.Clear();

        // Deactivate first so every live component sees OnDisable, then OnDestroy.
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
        }

        foreach (var o in subtree)
        {
            if (o.ActiveCached)
            {
                o.ActiveCached = false;
                StopRoutinesOf(o);
            }

            foreach (var c in o.Components.ToArray())
            {
                c.IsDestroyed = true;
                Reconcile(c);
            }
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                if (c.Awoken && c is Behaviour b && b.Hooks.Has(HookMask.OnDestroy))
                {
                    Hooks.Call(b, HookMask.OnDestroy);
                }
            }

            StopRoutinesOf(o);
        }

        go.Transform.DetachFromParentForDestroy();
        foreach (var o in subtree)
        {
            if (o.RegistryIndex >= 0 && o.RegistryIndex < _objects.Count && _objects[o.RegistryIndex] == o)
            {
                _objects[o.RegistryIndex] = null;
                _holes++;
            }

            o.RegistryIndex = -1;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        Reconcile(c);
        if (c is Behaviour b)
        {
            StopRoutinesOf(b);
            if (c.Awoken && b.Hooks.Has(HookMask.OnDestroy))
            {
                Hooks.Call(b, HookMask.OnDestroy);
            }
        }

        c.GameObject.ComponentsVersion++;
        if (c.GameObject.Components.Remove(c) && c is Canvas)
        {
            c.GameObject.CanvasCount--;
            Canvas.CanvasesMoved++;
        }
    }

    /// <summary>Destroys every object of a scene (its roots and so their subtrees).</summary>
    public void DestroyScene(Scene scene)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is not null && go.OwnerScene == scene && go.Transform.Parent is null)
            {
                DestroyNow(go);
            }
        }

        // Orphans whose root moved to another scene: anything left of that scene goes too.
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is not null && go.OwnerScene == scene)
            {
                DestroyNow(go);
            }
        }
    }

    /// <summary>Runs OnSceneLoaded on every live behaviour that listens for it.</summary>
    public void NotifySceneLoaded(Scene scene)
    {
        var snapshot = AllObjects();
        foreach (var go in snapshot)
        {
            foreach (var c in go.Components.ToArray())
            {
                if (c.Live && c is Behaviour b && b.Hooks.Has(HookMask.SceneLoaded))
                {
                    Hooks.CallSceneLoaded(b, scene);
                }
            }
        }
    }

    /// <summary>Drops the holes left by destroyed objects and behaviours; runs once per frame, after every list walk.</summary>
    public void Compact()
    {
        UpdateList.Compact();
        FixedUpdateList.Compact();
        LateUpdateList.Compact();

        // Shots and flashes come and go every frame among tens of thousands of objects: the registry
        // is closed up once its holes reach an eighth of it, not after every destroy.
        if (_holes == 0 || (_holes * 8 < _objects.Count && _objects.Count > 64))
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var go = _objects[r];
            if (go is not null)
            {
                go.RegistryIndex = w;
                _objects[w++] = go;
            }
        }

        _objects.RemoveRange(w, _objects.Count - w);
        _holes = 0;
        foreach (var named in _byName.Values)
        {
            named.RemoveAll(static go => go.RegistryIndex < 0);
        }
    }

    public void DestroyAll()
    {
        foreach (var go in AllObjects())
        {
            if (go.Transform.Parent is null)
            {
                DestroyNow(go);
            }
        }

        foreach (var go in AllObjects())
        {
            DestroyNow(go);
        }

        Compact();
    }

    private void StopRoutinesOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                StopRoutinesOf(b);
            }
        }
    }

    private void StopRoutinesOf(Behaviour b)
    {
        if (b.FirstRoutine is not null)
        {
            _host.Routines.StopAll(b);
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList)
        {
            CollectSubtree(child.GameObject, into);
        }
    }
}
