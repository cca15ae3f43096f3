namespace Rockguard.Platform;

/// <summary>
/// Something attached to one scene object. Components that need lifecycle hooks derive from
/// <see cref="Behaviour"/>; plain components (the transform, data holders) have none.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    // The owner's transform, kept here as well: per-frame code reads it for every enemy, and going
    // through the owner would touch one more object (one more cache miss in a big crowd) each time.
    private Transform? _transform;

    /// <summary>The object the component is on.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    /// <summary>The transform of the object the component is on.</summary>
    public Transform Transform => _transform ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The owner's transform, or null before the component is attached.</summary>
    internal Transform? TransformOrNull => _transform;
    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;
    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>True once destroyed; references to it are stale from then on.</summary>
    public bool IsDestroyed { get; internal set; }

    // Lifecycle bookkeeping, owned by the engine.
    internal bool Awoken;
    internal bool Live;
    internal bool Started;
    internal HookMask Hooks;

    /// <summary>Engine components (colliders, renderers, agents) join their systems here while live.</summary>
    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal void AttachTo(GameObject owner)
    {
        _gameObject = owner;

        // A transform is attached while its owner is still being made, before the owner knows it.
        _transform = this as Transform ?? owner.Transform;
        Hooks = HookMaskExtensions.Of(GetType());
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>The first component of type <typeparamref name="T"/> on the object or below it, or null.</summary>
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
    /// <summary>The object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    // Scene helpers available unqualified inside game components.
    /// <summary>Destroys <paramref name="obj"/> and everything below it at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds) => GameObject.Destroy(obj, delaySeconds);
    /// <summary>Removes <paramref name="component"/> from its object at the end of the frame.</summary>
    public static void Destroy(Component? component) => GameObject.Destroy(component);
    /// <summary>Destroys <paramref name="obj"/> now, not at the end of the frame.</summary>
    public static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);
    /// <summary>Keeps <paramref name="obj"/> alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    /// <summary>A new copy of <paramref name="prefab"/> in the active scene.</summary>
    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate();
    /// <summary>A new copy of <paramref name="prefab"/> at <paramref name="position"/>, turned by <paramref name="rotation"/>.</summary>
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) => prefab.Instantiate(position, rotation);
    /// <summary>A new copy of <paramref name="prefab"/> under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform parent) => prefab.Instantiate(parent);

    /// <summary>Null-safe liveness test: "is this reference still a living component?".</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>The object's name and the component's type, for logs.</summary>
    public override string ToString() => $"{(_gameObject?.Name ?? "?")} ({GetType().Name})";
}
