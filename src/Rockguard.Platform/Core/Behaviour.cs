using System.Collections;

namespace Rockguard.Platform;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks. Override only the hooks you need: the
/// engine keeps one list per hook, so a behaviour without <see cref="Update"/> costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<Coroutine>? Routines;

    // Positions in the engine's per-hook lists, -1 when not listed.
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameHost.Current.Lifecycle.Reconcile(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnParticleCollision(GameObject other) { }
    public virtual void OnSceneLoaded(Scene scene) { }

    /// <summary>Starts a timed routine and runs it up to its first yield before returning.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameHost.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            GameHost.Current.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => GameHost.Current.Routines.StopAll(this);

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of game time have passed, where
    /// a routine waiting that long would resume (a later frame, after Update), and like such a routine
    /// never when the object is deactivated or destroyed first. Unlike a routine it allocates nothing
    /// once warm: pass a delegate made once, not a new lambda. False (and a log line) when the object
    /// is inactive, as starting a routine there fails.
    /// </summary>
    public bool CallAfter(float seconds, Action action) => GameHost.Current.Routines.StartTimer(this, seconds, action);
}
