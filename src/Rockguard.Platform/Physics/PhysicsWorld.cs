namespace Rockguard.Platform;

/// <summary>
/// The colliders and particle effects of a host, and the fixed step that tells behaviours what
/// touches what.
/// </summary>
/// <remarks>
/// <para>Owns: the live colliders (<see cref="ColliderTable"/>), the grid that finds overlapping
/// pairs (<see cref="BroadPhase"/>), the pairs touching at the last step (<see cref="ContactTable"/>),
/// the delivery of the step's reports (<see cref="ReportDelivery"/>), the particle effects and their
/// strikes (<see cref="ParticleStrikes"/>) and the layer matrix. Ray and overlap queries
/// (<see cref="PhysicsQueries"/>) read the colliders as they stand.</para>
/// <para>Promises: only pairs with a body on at least one side report, and layers told to ignore
/// each other never do. A pair reports enter (trigger or collision) in the first step it touches,
/// trigger stay in every later step it still touches and trigger exit in the first step it no longer
/// does; a pair whose collider stopped being live is dropped without an exit. Colliders added during
/// a step join at the next one, and a stay hook gained during a step is heard from the next one. The
/// lower slot of a pair hears first. A collider whose behaviours hear ranges
/// (<see cref="Behaviour.OnTriggerRange"/>) has its stays of the step as one list, heard just before
/// its first stay and again after each of its own enters. Strikes of particles are told after every
/// contact report of the step.</para>
/// <para>Order: the reports of a step come in the order their pairs were found. While no collider
/// comes, goes or changes size and each keeps to the grid cells it covered, the stays come in the
/// same order as the last step's, and so do the entries of a range. Tower ranges match each entry to
/// the enemy of the entry in its place last step on that promise, and look the enemy up where it
/// does not hold; it is a promise for speed, never for what is reported.</para>
/// <para>Every buffer is kept and reused, so a step allocates nothing once the scene has settled.</para>
/// <para>Threads: a large pair search, and the matching of a large step's pairs with the last
/// step's, run on the engine's workers (<see cref="Workers"/>); they only read the step's arrays
/// (each chunk writes places of its own), and what they give is taken in the pairs' order, so what
/// is found and reported is the same on any number of threads. Everything else, and every hook, runs
/// on the thread that steps the host.</para>
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly int[] _layerMatrix = new int[32];
    private readonly ColliderTable _colliders = new();
    private readonly BroadPhase _broadPhase;
    private readonly ContactTable _contacts;
    private readonly ReportDelivery _reports;
    private readonly RangeLists _ranges = new();
    private readonly ParticleStrikes _particles = new();

    internal PhysicsWorld(PoseTable poses)
    {
        _colliders.Poses = poses;
        Array.Fill(_layerMatrix, ~0);
        _broadPhase = new BroadPhase(_colliders, _layerMatrix);
        _reports = new ReportDelivery(_colliders, _ranges);
        _contacts = new ContactTable(_colliders, _reports, _ranges);
        _reports.Contacts = _contacts;
    }

    /// <summary>Live colliders (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Live particle effects.</summary>
    public int ParticleSystemCount => _particles.Count;

    /// <summary>Live particle effect <paramref name="index"/> (0 to <see cref="ParticleSystemCount"/> - 1), for drawing.</summary>
    public ParticleSystem GetParticleSystem(int index) => _particles[index];

    /// <summary>Pairs that overlapped at the last step and report (a body on at least one side).</summary>
    public int ContactCount => _contacts.LiveCount;

    /// <summary>
    /// Whether the step may spread its grid pair search and the matching of the pairs it found over
    /// the engine's worker threads (<see cref="WorkerMode.Auto"/>: only when there are enough pairs
    /// to pay for waking them). Every mode finds the same pairs in the same order; tests force each path.
    /// </summary>
    public WorkerMode Workers
    {
        get => _broadPhase.Workers;
        set
        {
            _broadPhase.Workers = value;
            _contacts.Workers = value;
        }
    }

    /// <summary>Whether the last grid pair search was cut into chunks for the workers.</summary>
    internal bool LastSearchSplit => _broadPhase.LastSearchSplit;

    /// <summary>Whether the last step matched its found pairs with the last step's in chunks on the workers.</summary>
    internal bool LastCompareSplit => _contacts.LastCompareSplit;

    /// <summary>Acceleration applied to particles, scaled by each effect's gravity modifier.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Raised at the end of every physics step, once all its reports and strikes have been told: a
    /// handler that put off a value it sets many times in a step (the last one set standing for the
    /// others) sets it here, before anything else reads it. A handler that throws is logged like a
    /// hook that throws, and the others still run.
    /// </summary>
    public event Action StepEnded
    {
        add => _stepEnded.Add(value);
        remove => _stepEnded.Remove(value);
    }

    private readonly List<Action> _stepEnded = new();

    /// <summary>One fixed step: shapes, grid, particle flights, pairs, reports, strikes.</summary>
    internal void Step(float dt)
    {
        // The fixed steps of one frame mostly see the same world (the crowd walks once a frame):
        // when no collider moved, changed or came or went, the grid and the pairs of the last
        // step are this step's as they stand.
        bool changed = _colliders.Snapshot();
        if (changed)
        {
            _broadPhase.Build();
        }

        _particles.Simulate(dt, this);
        if (changed)
        {
            _broadPhase.FindPairs();
        }

        _contacts.Compare(_broadPhase.Found, _broadPhase.FoundCount, _broadPhase.ContactPoints);
        _reports.Deliver();
        _contacts.FreeEnded();
        _particles.Deliver();
        _reports.Clear();
        _particles.ClearStrikes();
        TellStepEnded();
    }

    private void TellStepEnded()
    {
        // By index: a handler may add or remove handlers; one added now is told from this step.
        for (int i = 0; i < _stepEnded.Count; i++)
        {
            var handler = _stepEnded[i];
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Hooks.Report(e, handler.Target ?? this, nameof(StepEnded));
            }
        }
    }

    // ---- membership ---------------------------------------------------------------------------

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>The collider's size, trigger flag, layer or body changed: its proxy is worked out again at the next step.</summary>
    internal void Forget(Collider c) => _colliders.Forget(c);

    internal void SetRangeTag(Collider c, int tag) => _colliders.SetRangeTag(c, tag);

    /// <summary>The collider's object or its body's object gained contact hooks.</summary>
    internal void ListenersChanged(Collider c)
    {
        _colliders.Forget(c);
        _colliders.ListeningEdited = true;
    }

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Clear()
    {
        _broadPhase.Clear();
        _colliders.Clear();
        _particles.Clear();
        _contacts.Clear();
        _reports.Clear();
    }

    // ---- layers ---------------------------------------------------------------------------------

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(a is < 0 or > 31 ? nameof(a) : nameof(b), "Layers run from 0 to 31.");
        }

        if (ignore)
        {
            _layerMatrix[a] &= ~(1 << b);
            _layerMatrix[b] &= ~(1 << a);
        }
        else
        {
            _layerMatrix[a] |= 1 << b;
            _layerMatrix[b] |= 1 << a;
        }

        _colliders.PairsChanged = true;
    }

    internal bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerMatrix[a] & (1 << b)) == 0;

    /// <summary>Layers that meet <paramref name="layer"/> in overlap tests (all by default).</summary>
    internal int CollisionMaskOf(int layer) => layer is >= 0 and <= 31 ? _layerMatrix[layer] : 0;

    // ---- particles and queries ------------------------------------------------------------------

    /// <summary>The first solid collider a particle meets in this step's grid; valid only while the step runs.</summary>
    internal Collider? SweepParticle(Vector3 from, Vector3 to, int layerMask, Transform emitter) =>
        _broadPhase.Sweep(from, to, layerMask, emitter);

    internal void AddStrike(ParticleSystem emitter, GameObject struck) => _particles.AddStrike(emitter, struck);

    /// <summary>Nearest solid collider hit; works on the current transforms, not the last step's.</summary>
    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        PhysicsQueries.Raycast(_colliders, ray, out hit, maxDistance, layerMask);

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers) =>
        PhysicsQueries.OverlapSphere(_colliders, center, radius, results, layerMask, includeTriggers);
}
