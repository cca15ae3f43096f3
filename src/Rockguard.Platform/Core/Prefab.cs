namespace Rockguard.Platform;

/// <summary>
/// A named template: a builder that makes a fresh object tree. <see cref="Prototype"/> is one inert
/// copy, built on first use, for reading template values; it is in no scene and never runs a hook.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;
    private GameObject? _prototype;
    private GameHost? _prototypeHost;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Prototype
    {
        get
        {
            var host = GameHost.Current;
            if (_prototype is null || _prototypeHost != host)
            {
                _prototype = host.Lifecycle.BuildPrototype(_build);
                _prototypeHost = host;
            }

            return _prototype;
        }
    }

    /// <summary>Builds a copy in the active scene; Awake and OnEnable have run when this returns.</summary>
    public GameObject Instantiate() => GameHost.Current.Lifecycle.Instantiate(_build, null, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation) =>
        GameHost.Current.Lifecycle.Instantiate(_build, position, rotation, null);

    /// <summary>Builds a copy under <paramref name="parent"/>, taking the template's pose as local to it.</summary>
    public GameObject Instantiate(Transform parent) => GameHost.Current.Lifecycle.Instantiate(_build, null, null, parent);

    /// <summary>The builder, for a pool that makes its copies with a step of its own before their hooks run.</summary>
    internal Func<GameObject> Build => _build;

    public override string ToString() => Name;
}
