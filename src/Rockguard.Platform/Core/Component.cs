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

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => _transform ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The owner's transform, or null before the component is attached.</summary>
    internal Transform? TransformOrNull => _transform;
    public string Name => GameObject.Name;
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

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    // Scene helpers available unqualified inside game components.
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static void Destroy(GameObject? obj, float delaySeconds) => GameObject.Destroy(obj, delaySeconds);
    public static void Destroy(Component? component) => GameObject.Destroy(component);
    public static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate();
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) => prefab.Instantiate(position, rotation);
    public static GameObject Instantiate(Prefab prefab, Transform parent) => prefab.Instantiate(parent);

    /// <summary>Null-safe liveness test: "is this reference still a living component?".</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed;

    public override string ToString() => $"{(_gameObject?.Name ?? "?")} ({GetType().Name})";
}
