using System.Collections;

namespace Rockguard.Platform;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks. Override only the hooks you need: the
/// engine keeps one list per hook, so a behaviour without <see cref="Update"/> costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // The newest of the routines and timed calls running for this behaviour; each links to the one
    // started before it, so a behaviour's first routine needs no list of its own (an enemy copy's
    // first death would otherwise make one in the middle of a fight).
    internal Coroutine? FirstRoutine;

    // Positions in the engine's per-hook lists, -1 when not listed.
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    /// <summary>Whether the behaviour runs; its hooks run only while it is enabled and its object is active.</summary>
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

    /// <summary>Runs once, when the behaviour is added or its object first becomes active.</summary>
    public virtual void Awake() { }
    /// <summary>Runs each time the behaviour becomes live (enabled, on an active object).</summary>
    public virtual void OnEnable() { }
    /// <summary>Runs each time the behaviour stops being live.</summary>
    public virtual void OnDisable() { }
    /// <summary>Runs once before its first FixedUpdate or Update.</summary>
    public virtual void Start() { }
    /// <summary>Runs once a frame, after the physics steps.</summary>
    public virtual void Update() { }
    /// <summary>Runs every fixed step (see <see cref="Time.FixedDeltaTime"/>), before that step's physics.</summary>
    public virtual void FixedUpdate() { }
    /// <summary>Runs once a frame after every Update and the routines.</summary>
    public virtual void LateUpdate() { }
    /// <summary>Runs when the behaviour or its object is destroyed.</summary>
    public virtual void OnDestroy() { }
    /// <summary>A trigger pair with <paramref name="other"/> began touching in this physics step.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A trigger pair with <paramref name="other"/> still touches in this physics step.</summary>
    public virtual void OnTriggerStay(Collider other) { }
    /// <summary>A trigger pair with <paramref name="other"/> stopped touching in this physics step.</summary>
    public virtual void OnTriggerExit(Collider other) { }
    /// <summary>
    /// Once per physics step for each collider of this object (or under its body) that has trigger
    /// pairs still touching since an earlier step: every collider <see cref="OnTriggerStay"/> would
    /// hear of one by one, in the order the step found them. Read <paramref name="range"/> inside
    /// the call only (it is reused).
    /// </summary>
    public virtual void OnTriggerRange(TriggerRange range) { }
    /// <summary>A solid contact began; read <paramref name="collision"/> inside the call (it is reused).</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A particle of this object's effect struck <paramref name="other"/>.</summary>
    public virtual void OnParticleCollision(GameObject other) { }
    /// <summary>A new scene was built and made active; runs on behaviours kept across loads too.</summary>
    public virtual void OnSceneLoaded(Scene scene) { }

    /// <summary>Starts a timed routine and runs it up to its first yield before returning.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameHost.Current.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine"/> does (it runs, waits, resumes and ends with
    /// its object in the same way) but gives no handle to stop or wait for it: the engine keeps its
    /// record and uses it again once the routine has ended, so a routine started again and again (an
    /// enemy's burn) allocates nothing of the engine's once warm. False (and a log line) when the
    /// object is inactive.
    /// </summary>
    public bool RunRoutine(IEnumerator routine) => GameHost.Current.Routines.Run(this, routine);

    /// <summary>Ends <paramref name="routine"/> at once; null is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            GameHost.Current.Routines.Stop(routine);
        }
    }

    /// <summary>Ends every routine this behaviour started.</summary>
    public void StopAllCoroutines() => GameHost.Current.Routines.StopAll(this);

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of game time have passed, where
    /// a routine waiting that long would resume (a later frame, after Update), and like such a routine
    /// never when the object is deactivated or destroyed first. Unlike a routine it allocates nothing
    /// once warm: pass a delegate made once, not a new lambda. False (and a log line) when the object
    /// is inactive, as starting a routine there fails.
    /// </summary>
    public bool CallAfter(float seconds, Action action) => GameHost.Current.Routines.StartTimer(this, seconds, action);

    /// <summary>
    /// Leaves <see cref="Update"/> out of the frames to come until <see cref="WakeUpdate"/> is called,
    /// for a behaviour that knows it has nothing to do until something tells it otherwise. It keeps its
    /// place among the Update hooks, so woken it runs where it always ran; a walk in progress that has
    /// not reached it yet reaches it woken. Switching it off and on again wakes it, and
    /// <see cref="GameHost.WakeAllUpdates"/> may wake it early: its Update must cope with a frame of
    /// nothing to do. Does nothing while the behaviour is not live or has no Update.
    /// </summary>
    public void SleepUpdate()
    {
        if (UpdateSlot >= 0)
        {
            GameHost.Current.Lifecycle.UpdateList.SetAsleep(this, true);
        }
    }

    /// <summary>Puts <see cref="Update"/> back into the frames after <see cref="SleepUpdate"/>; harmless when awake.</summary>
    public void WakeUpdate()
    {
        if (UpdateSlot >= 0)
        {
            GameHost.Current.Lifecycle.UpdateList.SetAsleep(this, false);
        }
    }

    /// <summary>Whether <see cref="Update"/> is left out of the frames (see <see cref="SleepUpdate"/>).</summary>
    public bool IsUpdateAsleep => UpdateSlot >= 0 && GameHost.Current.Lifecycle.UpdateList.IsAsleep(UpdateSlot);
}
