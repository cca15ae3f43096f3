namespace Rockguard.Platform;

/// <summary>
/// A scene object: a name, tag, layer, an active flag, a transform and a list of components.
/// Created in the active scene of the running <see cref="GameHost"/>.
/// </summary>
/// <remarks>
/// <para>Core owns the scene objects, their transforms and components and the hooks the host calls
/// on them (Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy).</para>
/// <para>Promises: a component is live exactly while its object is active in the hierarchy and,
/// for a behaviour, it is enabled; each change of that runs OnEnable or OnDisable once. Start runs
/// before the first FixedUpdate. A destroyed object goes at the end of the frame, and objects and
/// components may be added or removed from any hook.</para>
/// </remarks>
public sealed class GameObject
{
    private bool _activeSelf;
    internal bool ActiveCached;
    internal readonly List<Component> Components = new(4);

    // Canvases among the components, destroyed ones included until they leave the list: a change
    // deep in an interface tells the canvases above it, and most objects above a bar carry none.
    internal int CanvasCount;

    /// <summary>Moves on whenever a component is added here or leaves, for caches of what the object carries.</summary>
    internal int ComponentsVersion;

    /// <summary>Every hook any component ever added here overrides, so contact reports can pass by objects that want none.</summary>
    internal HookMask HookUnion;
    internal Scene? OwnerScene;
    internal int RegistryIndex = -1;
    internal bool IsPrototype;

    // The pool this object is a copy of, whether it waits there now, and when a delayed return to
    // it is due (NaN when none is).
    internal PrefabPool? Pool;
    internal bool InPool;
    internal double ReturnDue = double.NaN;

    /// <summary>An active object called <paramref name="name"/> at the scene's root.</summary>
    public GameObject(string name = "GameObject")
        : this(name, true, null)
    {
    }

    /// <summary>An object called <paramref name="name"/> at the scene's root, switched on or off by <paramref name="active"/>.</summary>
    public GameObject(string name, bool active)
        : this(name, active, null)
    {
    }

    /// <summary>An object called <paramref name="name"/> under <paramref name="parent"/>, switched on or off by <paramref name="active"/>.</summary>
    public GameObject(string name, Transform? parent, bool active = true)
        : this(name, active, parent)
    {
    }

    private GameObject(string name, bool active, Transform? parent)
    {
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        Components.Add(Transform);
        var host = GameHost.Current;
        host.Lifecycle.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
        else
        {
            ActiveCached = _activeSelf && !IsPrototype;
        }
    }

    private string _name = "";

    /// <summary>The object's name, as lookups by name and path read it.</summary>
    public string Name
    {
        get => _name;
        set
        {
            var old = _name;
            _name = value ?? "";
            if (RegistryIndex >= 0 && !string.Equals(old, _name, StringComparison.Ordinal))
            {
                GameHost.Current.Lifecycle.Renamed(this, old);
            }
        }
    }
    /// <summary>A label to find the object by (<see cref="FindWithTag"/>).</summary>
    public string Tag { get; set; } = "Untagged";
    private int _layer;

    /// <summary>The collision layer (0 to 31): which others its colliders meet and which rays see it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Collider.LayerChanged(this);
            }
        }
    }
    /// <summary>Where the object stands, turns and how large it is, and its place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>The object has been destroyed; its components answer nothing.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>The object's own on/off switch, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents all the way up.</summary>
    public bool ActiveInHierarchy => ActiveCached;

    /// <summary>The scene this object belongs to (the persistent scene once kept across loads).</summary>
    public Scene? Scene => OwnerScene;

    /// <summary>Switches the object on or off; it is active in the hierarchy only while its parents are too.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        GameHost.Current.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; a behaviour's Awake and OnEnable run once the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        var c = new T();
        c.AttachTo(this);
        Components.Add(c);
        ComponentsVersion++;
        if (c is Canvas)
        {
            CanvasCount++;

            // Only rectangles on this object or under it remember it among the canvases above them:
            // a canvas put on an object before its rectangle and its children (every health bar a
            // pool makes) leaves what every other rectangle remembers as it is.
            if (Transform.ChildCount > 0 || GetComponent<RectTransform>() is not null)
            {
                Canvas.CanvasesMoved++;
            }
        }

        var added = c.Hooks & ~HookUnion;
        HookUnion |= c.Hooks;
        if (added != HookMask.None)
        {
            Collider.HooksAdded(this, added);
        }
        GameHost.Current.Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, and whether there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object, in a new list.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>This object's component or the first one found depth-first below it (active objects only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveCached && !IsPrototype)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it, inactive ones when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The first active object with this name in the loaded scenes, persistent ones included.</summary>
    public static GameObject? Find(string name) => GameHost.Current.Lifecycle.FindByName(name);

    /// <summary>An active object tagged <paramref name="tag"/>, or null.</summary>
    public static GameObject? FindWithTag(string tag) => GameHost.Current.Lifecycle.FindByTag(tag);

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is not null)
        {
            GameHost.Current.Lifecycle.QueueDestroy(obj, 0f);
        }
    }

    /// <summary>Destroys once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds)
    {
        if (obj is not null)
        {
            GameHost.Current.Lifecycle.QueueDestroy(obj, delaySeconds);
        }
    }

    /// <summary>Removes <paramref name="component"/> at the end of the frame; a transform takes its object with it.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null)
        {
            return;
        }

        if (component is Transform)
        {
            Destroy(component.GameObject);
            return;
        }

        GameHost.Current.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys <paramref name="obj"/> and everything below it now, not at the end of the frame.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is not null)
        {
            GameHost.Current.Lifecycle.DestroyNow(obj);
        }
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => GameHost.Current.Lifecycle.MakePersistent(obj.Transform.Root.GameObject);

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;

    internal void OnParentChanged(bool wasActive)
    {
        var parentScene = Transform.Parent?.GameObject.OwnerScene;
        if (parentScene is not null && parentScene != OwnerScene)
        {
            SetSceneRecursive(parentScene);
        }

        if (wasActive != ComputeActiveInHierarchy() || ActiveCached != ComputeActiveInHierarchy())
        {
            GameHost.Current.Lifecycle.RefreshActivation(this);
        }
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (IsPrototype || IsDestroyed || !_activeSelf)
        {
            return false;
        }

        var parent = Transform.Parent;
        return parent is null || parent.GameObject.ActiveCached;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        OwnerScene = scene;
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveCached && !IsPrototype)
        {
            return;
        }

        foreach (var c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }
}
