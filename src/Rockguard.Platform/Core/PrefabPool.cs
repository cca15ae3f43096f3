namespace Rockguard.Platform;

/// <summary>
/// Copies of one template kept switched off between uses, for objects a game makes and drops all
/// the time (shots, bursts, blasts): <see cref="Rent(Vector3, Quaternion, Action{GameObject}?)"/>
/// hands out a waiting copy or makes one, <see cref="Return(GameObject)"/> takes it back now and
/// <see cref="Return(GameObject, float)"/> after a delay, as a delayed destroy would have. Once as
/// many copies are made as are out at once, renting and returning allocate nothing.
/// </summary>
/// <remarks>
/// <para>A returned copy is switched off at once (OnDisable runs, its routines and timed calls
/// stop), its particles are cleared, and it waits. Rented again, its transforms and the active flags
/// of its parts are put back to the template's, the rent's <c>prepare</c> step runs, and it is
/// switched on, so OnEnable runs as on a new copy (Awake and Start ran once, on the first). What a
/// component keeps in its own fields is its own to start over, in OnEnable or in the prepare step.</para>
/// <para>A copy destroyed while out (with its scene, say) is simply never handed out again.
/// Disposing the pool destroys the waiting copies; copies still out are destroyed when they are
/// returned.</para>
/// </remarks>
public sealed class PrefabPool : IDisposable
{
    private readonly Stack<GameObject> _idle = new();
    private bool _disposed;

    /// <summary>A pool of copies of <paramref name="template"/>; none are made until the first rent.</summary>
    public PrefabPool(Prefab template)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
    }

    /// <summary>The template the copies are made from.</summary>
    public Prefab Template { get; }

    /// <summary>Copies waiting to be rented (some may have been destroyed meanwhile).</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Copies this pool has made so far.</summary>
    public int MadeCount { get; private set; }

    /// <summary>
    /// A copy at <paramref name="position"/> and <paramref name="rotation"/> at the scene's root,
    /// switched on. <paramref name="prepare"/>, when given, runs on the copy before any of its hooks
    /// do (pass a delegate made once: a new lambda each time allocates).
    /// </summary>
    /// <exception cref="ObjectDisposedException">The pool has been disposed.</exception>
    public GameObject Rent(Vector3 position, Quaternion rotation, Action<GameObject>? prepare = null)
    {
        var go = TakeIdle();
        if (go is null)
        {
            go = GameHost.Current.Lifecycle.Instantiate(Template.Build, position, rotation, null, this, prepare);
            MadeCount++;
            return go;
        }

        var t = go.Transform;
        if (t.Parent is not null)
        {
            t.SetParent(null, false);
        }

        t.Position = position;
        t.Rotation = rotation;
        return SwitchOn(go, prepare);
    }

    /// <summary>
    /// A copy under <paramref name="parent"/>, posed as the template is relative to it, switched on;
    /// <paramref name="prepare"/> as for <see cref="Rent(Vector3, Quaternion, Action{GameObject}?)"/>.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The pool has been disposed.</exception>
    public GameObject Rent(Transform parent, Action<GameObject>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = TakeIdle();
        if (go is null)
        {
            go = GameHost.Current.Lifecycle.Instantiate(Template.Build, null, null, parent, this, prepare);
            MadeCount++;
            return go;
        }

        var t = go.Transform;
        if (t.Parent != parent)
        {
            t.SetParent(parent, false);
        }

        var pose = Template.Prototype.Transform;
        t.LocalPosition = pose.LocalPosition;
        t.LocalRotation = pose.LocalRotation;
        return SwitchOn(go, prepare);
    }

    /// <summary>
    /// Takes <paramref name="copy"/> back now: switched off, it waits for the next rent. A copy
    /// already back, destroyed, or null is left as it is; after <see cref="Dispose"/> the copy is
    /// destroyed instead.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="copy"/> was not made by this pool.</exception>
    public void Return(GameObject? copy)
    {
        if (copy is null || copy.IsDestroyed || copy.InPool)
        {
            return;
        }

        if (copy.Pool != this)
        {
            throw new ArgumentException($"'{copy.Name}' is not a copy of the pool of '{Template.Name}'.", nameof(copy));
        }

        copy.ReturnDue = double.NaN;
        if (_disposed)
        {
            GameObject.Destroy(copy);
            return;
        }

        copy.SetActive(false);

        // An OnDisable may have destroyed it, or handed it back itself.
        if (copy.IsDestroyed || copy.InPool)
        {
            return;
        }

        ClearParticles(copy);
        copy.InPool = true;
        _idle.Push(copy);
    }

    /// <summary>
    /// Takes <paramref name="copy"/> back once <paramref name="delaySeconds"/> of game time have
    /// passed, at the end of the frame in which a destroy delayed as long would happen; the copy stays
    /// in play until then. A later call, or a <see cref="Return(GameObject)"/> meanwhile, replaces it.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="copy"/> was not made by this pool.</exception>
    public void Return(GameObject? copy, float delaySeconds)
    {
        if (delaySeconds <= 0f)
        {
            Return(copy);
            return;
        }

        if (copy is null || copy.IsDestroyed || copy.InPool)
        {
            return;
        }

        if (copy.Pool != this)
        {
            throw new ArgumentException($"'{copy.Name}' is not a copy of the pool of '{Template.Name}'.", nameof(copy));
        }

        double due = Time.GameClock + delaySeconds;
        copy.ReturnDue = due;
        GameHost.Current.Lifecycle.QueueReturn(copy, due);
    }

    /// <summary>
    /// Hands <paramref name="obj"/> back to the pool it came from after <paramref name="delaySeconds"/>,
    /// or destroys it then when it is no pool's copy: for an object that may have been made either way.
    /// </summary>
    public static void ReturnOrDestroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Pool is { } pool)
        {
            pool.Return(obj, delaySeconds);
        }
        else if (delaySeconds > 0f)
        {
            GameObject.Destroy(obj, delaySeconds);
        }
        else
        {
            GameObject.Destroy(obj);
        }
    }

    /// <summary>Destroys the waiting copies; copies still out are destroyed when they come back.</summary>
    public void Dispose()
    {
        _disposed = true;
        while (_idle.Count > 0)
        {
            GameObject.Destroy(_idle.Pop());
        }
    }

    private GameObject? TakeIdle()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (_idle.Count > 0)
        {
            var go = _idle.Pop();
            go.InPool = false;
            if (!go.IsDestroyed)
            {
                return go;
            }
        }

        return null;
    }

    private GameObject SwitchOn(GameObject go, Action<GameObject>? prepare)
    {
        var prototype = Template.Prototype;
        ResetPose(go.Transform, prototype.Transform, root: true);
        prepare?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>Puts the copy's parts back where the template has them, as far as the two trees still match.</summary>
    private static void ResetPose(Transform copy, Transform template, bool root)
    {
        // The root's place is the rent's; its scale is the template's.
        // Parts left where they were are not set again: a set pose tells its renderer to look again.
        if (!root)
        {
            if (copy.LocalPosition != template.LocalPosition)
            {
                copy.LocalPosition = template.LocalPosition;
            }

            if (copy.LocalRotation != template.LocalRotation)
            {
                copy.LocalRotation = template.LocalRotation;
            }

            if (copy.GameObject.ActiveSelf != template.GameObject.ActiveSelf)
            {
                copy.GameObject.SetActive(template.GameObject.ActiveSelf);
            }
        }

        if (copy.LocalScale != template.LocalScale)
        {
            copy.LocalScale = template.LocalScale;
        }
        var children = copy.ChildList;
        var originals = template.ChildList;
        int n = Math.Min(children.Count, originals.Count);
        for (int i = 0; i < n; i++)
        {
            ResetPose(children[i], originals[i], root: false);
        }
    }

    private static void ClearParticles(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ParticleSystem particles)
            {
                particles.Clear();
            }
        }

        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            ClearParticles(children[i].GameObject);
        }
    }
}
