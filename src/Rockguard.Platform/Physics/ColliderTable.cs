namespace Rockguard.Platform;

/// <summary>
/// The live colliders of a physics world, by slot, and what the world keeps of each from step to
/// step: its proxy (what pairing copies from the collider), its world shape and the step's own view
/// of it. A removal moves the last collider into the hole, taking all of that along.
/// </summary>
/// <remarks>
/// Most colliders stand still between steps (towers, scenery, a crowd between the fixed steps of one
/// frame) and keep their shape; what a proxy copies from the collider (object, layer, body, trigger
/// flag) is copied again only after the collider says one of them changed, so a step reads one
/// transform per collider.
/// </remarks>
internal sealed class ColliderTable
{
    internal Collider?[] Colliders = new Collider?[256];

    // The poses of walking and animated objects: a collider on such an object at the scene's root
    // reads its pose there, not from its transform, which lies wherever in memory its object does.
    internal PoseTable Poses = new();
    internal int Count;
    private int _nextId;

    internal WorldShape[] Shapes = new WorldShape[256];
    internal Aabb[] Bounds = new Aabb[256];

    // The part of each shape the pair test reads first, a quarter of a WorldShape: crowds and
    // tower ranges are capsules, and their test needs nothing else.
    internal Core[] Cores = new Core[256];
    internal Proxy[] Proxies = new Proxy[256];

    // What the pair test asks of both sides, apart from the larger proxies, as it jumps about.
    internal Owner[] Owners = new Owner[256];

    // Each proxy's pairing class (layer, and whether a body is attached), for the broad phase.
    internal int[] Classes = new int[256];

    // Each proxy's pose slot (as in the proxy) and the step's copies of those poses, in proxy order:
    // a crowd's poses lie in the table in the order its members were driven, not in collider order,
    // and copying them first in a loop that does nothing else lets the processor wait for many of
    // them at once instead of for one at a time between two shapes' work.
    private int[] _poseSlots = new int[256];
    private PoseTable.Entry[] _gathered = new PoseTable.Entry[256];

    /// <summary>Colliders taken into the running step (those added by its handlers wait for the next one).</summary>
    internal int StepCount;

    /// <summary>
    /// Something the pairs depend on changed since the last step's snapshot (colliders came or went,
    /// the layer matrix was edited): the grid and pairs must be found again.
    /// </summary>
    internal bool PairsChanged = true;

    // The step's own view of its colliders, by their slot at the step's start (removals during
    // the deliveries move slots, these do not): whether one has been switched off or destroyed
    // since, and the contact hooks it listens to. The deliveries read these small arrays instead
    // of the two colliders of every report. They grow only at a step's start, never while its
    // reports are delivered, so a delivery may keep them at hand across the handlers it calls.
    private int[] _stepOf = new int[256];
    internal bool[] Gone = new bool[256];
    internal HookMask[] Listen = new HookMask[256];
    internal Collider?[] StepColliders = new Collider?[256];
    internal int[] StepIds = new int[256];

    /// <summary>Each step slot's <see cref="Collider.RangeTag"/> at the step's start.</summary>
    internal int[] StepTags = new int[256];

    /// <summary>How many of the step's colliders have gone (see <see cref="Gone"/>) since it began.</summary>
    internal int GoneCount;
    private int _stepHigh;

    /// <summary>A handler of this step gave some collider new hooks to listen to: <see cref="Listen"/> is behind.</summary>
    internal bool ListeningEdited;

    internal void Add(Collider c)
    {
        if (c.PhysicsSlot >= 0)
        {
            return;
        }

        if (Count == Colliders.Length)
        {
            int size = Count * 2;
            Array.Resize(ref Colliders, size);
            Array.Resize(ref Shapes, size);
            Array.Resize(ref Bounds, size);
            Array.Resize(ref Cores, size);
            Array.Resize(ref Proxies, size);
            Array.Resize(ref Owners, size);
            Array.Resize(ref Classes, size);
            Array.Resize(ref _stepOf, size);
            Array.Resize(ref _poseSlots, size);
            Array.Resize(ref _gathered, size);
        }

        c.PhysicsSlot = Count;
        c.PhysicsId = ++_nextId;
        Colliders[Count] = c;
        Proxies[Count] = new Proxy { Collider = c, Stale = true };
        PairsChanged = true;
        _stepOf[Count] = -1;
        _poseSlots[Count] = -1;
        Count++;
    }

    /// <summary>The collider's size, trigger flag, layer or body changed: its proxy is worked out again at the next step.</summary>
    internal void Forget(Collider c)
    {
        int slot = c.PhysicsSlot;
        if (slot >= 0 && slot < Count && Colliders[slot] == c)
        {
            Proxies[slot].Stale = true;
        }
    }

    /// <summary>The collider's range tag changed: its proxy keeps the new one for the next step.</summary>
    internal void SetRangeTag(Collider c, int tag)
    {
        int slot = c.PhysicsSlot;
        if (slot >= 0 && slot < Count && Colliders[slot] == c)
        {
            Proxies[slot].Tag = tag;
        }
    }

    internal void Remove(Collider c)
    {
        int slot = c.PhysicsSlot;
        if (slot >= 0 && slot < Count && Colliders[slot] == c)
        {
            PairsChanged = true;

            // The last collider fills the hole and takes its proxy and kept shape along. Only the
            // step's deliveries can run meanwhile, and they go by the pair records, not by slot.
            int last = --Count;
            int inStep = _stepOf[slot];
            if (inStep >= 0)
            {
                Gone[inStep] = true;
                GoneCount++;
            }

            _stepOf[slot] = _stepOf[last];
            _stepOf[last] = -1;
            var moved = Colliders[last];
            Colliders[slot] = moved;
            Colliders[last] = null;
            Proxies[slot] = Proxies[last];
            Proxies[last] = default;
            Owners[slot] = Owners[last];
            Owners[last] = default;
            Shapes[slot] = Shapes[last];
            Bounds[slot] = Bounds[last];
            Cores[slot] = Cores[last];
            Classes[slot] = Classes[last];
            _poseSlots[slot] = _poseSlots[last];
            _poseSlots[last] = -1;
            if (moved is not null)
            {
                moved.PhysicsSlot = slot;
            }
        }

        c.PhysicsSlot = -1;
        c.PhysicsId = 0;
    }

    internal void Clear()
    {
        PairsChanged = true;
        Array.Clear(Colliders);
        Array.Clear(Proxies);
        Array.Clear(Owners);
        Count = 0;
        Array.Clear(StepColliders);
        _stepHigh = 0;
    }

    /// <summary>Takes the live colliders into the step; false when the pairs cannot differ from the last step's.</summary>
    internal bool Snapshot()
    {
        int n = Count;
        bool changed = PairsChanged || n != StepCount;
        PairsChanged = false;
        if (Gone.Length < n)
        {
            int size = Colliders.Length;
            Array.Resize(ref Gone, size);
            Array.Resize(ref Listen, size);
            Array.Resize(ref StepColliders, size);
            Array.Resize(ref StepIds, size);
            Array.Resize(ref StepTags, size);
        }

        var proxies = Proxies;
        var poses = Poses;
        var entries = poses.Entries;
        var poseSlots = _poseSlots;
        var gathered = _gathered;
        for (int i = 0; i < n; i++)
        {
            int slot = poseSlots[i];
            if (slot >= 0)
            {
                gathered[i] = entries[slot];
            }
        }

        ListeningEdited = false;
        GoneCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref proxies[i];

            // A body that was not live when it was looked up says nothing when it is destroyed.
            bool refreshed = false;
            if (p.Stale || (p.WatchBody && p.Body!.IsDestroyed))
            {
                Refresh(ref p);
                poseSlots[i] = p.PoseSlot;
                Owners[i] = new Owner(p.Object, p.Body);
                Classes[i] = p.Class;
                changed = true;
                refreshed = true;
            }

            _stepOf[i] = i;
            Gone[i] = false;
            Listen[i] = p.Listening;
            StepIds[i] = p.Id;
            StepTags[i] = p.Tag;

            // Written only when the slot holds another collider than last step: most do not.
            if (StepColliders[i] != p.Collider)
            {
                StepColliders[i] = p.Collider;
            }

            // A proxy looked up again just now may have a slot the copying did not see.
            int slot = p.PoseSlot;
            ref var pose = ref refreshed && slot >= 0 ? ref entries[slot] : ref gathered[i];
            int stamp = slot >= 0 ? pose.Version : p.Transform.WorldStamp;
            if (stamp == 0 || stamp != p.ShapeStamp)
            {
                ref var shape = ref Shapes[i];
                if (slot >= 0)
                {
                    p.Local.ToWorld(PoseTable.RootMatrix(pose), pose.Rotation, pose.Scale, out shape);
                }
                else
                {
                    p.Local.ToWorld(p.Transform, out shape);
                }

                if (!float.IsFinite(shape.Min.X + shape.Min.Y + shape.Min.Z + shape.Max.X + shape.Max.Y + shape.Max.Z))
                {
                    // A shape at an undefined place would pass every comparison: park it where nothing is.
                    shape = WorldShape.Capsule(new Vector3(float.MaxValue), new Vector3(float.MaxValue), 0f);
                    shape.Min = new Vector3(float.MaxValue);
                    shape.Max = new Vector3(float.MinValue);
                }

                // Working the shape out refreshed the transform, so its stamp is current now.
                p.ShapeStamp = slot >= 0 ? stamp : p.Transform.WorldStamp;
                // A transform set again to where it was is no move: a capsule is all in its core and bounds.
                var bounds = new Aabb(shape.Min, shape.Max);
                var core = new Core(shape.P0, shape.Radius, shape.P1, shape.Kind == ShapeKind.Capsule, p.IsTrigger);
                if (!core.IsCapsule || bounds != Bounds[i] || core != Cores[i])
                {
                    changed = true;
                }

                Bounds[i] = bounds;
                Cores[i] = core;
            }
        }

        // Slots past the end held colliders of earlier steps; they must not be kept alive.
        if (_stepHigh > n)
        {
            Array.Clear(StepColliders, n, _stepHigh - n);
        }

        _stepHigh = n;
        StepCount = n;
        return changed;
    }

    /// <summary>Still the collider that had this id when its pair was recorded, and live.</summary>
    internal static bool IsCurrent(Collider c, int id) => c.PhysicsId == id && c.Live;

    /// <summary>Copies what pairing needs from the collider, and makes its shape be worked out again.</summary>
    private static void Refresh(ref Proxy p)
    {
        var c = p.Collider;
        p.Id = c.PhysicsId;
        p.Object = c.GameObject;
        p.Transform = p.Object.Transform;
        p.Layer = p.Object.Layer & 31;
        p.IsTrigger = c.IsTrigger;
        p.Body = c.AttachedRigidbody;
        p.WatchBody = p.Body is not null && !p.Body.Live;
        p.Class = (p.Layer << 1) | (p.Body is null ? 0 : 1);
        p.Listening = c.Listening;
        p.Local = c.Local;
        p.Tag = c.RangeTag;

        // Only a root's local pose is its world pose; one under a parent goes through the hierarchy.
        p.PoseSlot = p.Transform.Parent is null ? p.Transform.PoseSlot : -1;
        p.ShapeStamp = 0;
        p.Stale = false;
    }

    internal struct Proxy
    {
        public Collider Collider;
        public Transform Transform;
        public GameObject Object;
        public Rigidbody? Body;
        public int Id;
        public int Layer;
        public int Class;

        // The transform stamp (or pose version) the kept shape was worked out at (0: none kept).
        public int ShapeStamp;

        // The transform's slot in the pose table when the step reads its pose there, else -1.
        public int PoseSlot;
        public int Tag;
        public HookMask Listening;
        public LocalShape Local;
        public bool IsTrigger;
        public bool Stale;
        public bool WatchBody;
    }

    internal readonly record struct Owner(GameObject Object, Rigidbody? Body);

    // Capsule segment and radius (a sphere's segment has no length), in 32 bytes.
    internal readonly record struct Core(Vector3 P0, float Radius, Vector3 P1, bool IsCapsule, bool IsTrigger);

    internal readonly record struct Aabb(Vector3 Min, Vector3 Max);
}
