namespace Rockguard.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived
/// on demand and cached until this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // World cache; invalidated down the hierarchy on every change.
    private bool _dirty = true;

    // Every child is dirty (and so is everything below it): marking this one dirty again need not
    // visit them. A crowd whose parts nobody reads (hidden auras, nothing drawn) then costs one
    // flag per move instead of a walk over each model.
    private bool _childrenDirty;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;

    // Bumped whenever the world values are worked out again: a cache keyed by it (collider shapes)
    // stays valid while this transform is clean and the stamp has not moved.
    private int _worldStamp;

    // Set while an engine system keeps this transform's pose in its table (a walking agent, a
    // playing animator): the pose there is the true one, read back here the next time anything asks.
    private PoseTable? _poses;
    private int _poseSlot = -1;
    private int _pulled;

    // The nearest transform above this one whose pose is kept in the table: its moves reach this
    // one's world values without anyone visiting this one when it moves.
    private Transform? _drivenAbove;

    // Set while this transform keeps a turn of its own in the world (see HoldWorldRotation); only
    // the few that do pay for the fields.
    private HeldTurn? _held;

    private sealed class HeldTurn
    {
        public Quaternion World;

        // The parents' world rotation the local rotation was last worked out for, once it was.
        public Quaternion Against;
        public bool Made;
    }

    internal Transform(GameObject owner)
    {
        AttachTo(owner);
    }

    /// <summary>
    /// Raised after this transform's own rotation is set or it is hung under another parent: the
    /// changes made on this transform that can turn it in the world. Code keeping something turned to
    /// match (a bar facing the camera) listens instead of comparing rotations every frame.
    /// </summary>
    public event Action? Turned
    {
        add
        {
            _turned += value;
            if (_poseSlot >= 0)
            {
                _poses!.Entries[_poseSlot].Announce = _turned is not null;
            }
        }

        remove
        {
            _turned -= value;
            if (_poseSlot >= 0)
            {
                _poses!.Entries[_poseSlot].Announce = _turned is not null;
            }
        }
    }

    private Action? _turned;

    internal bool HasTurnListeners => _turned is not null;

    /// <summary>The transform above this one, or null at the scene's root.</summary>
    public Transform? Parent => _parent;

    /// <summary>
    /// Counts changes of this transform's local position, rotation and scale and of its parent, so a
    /// cache of where a child sits under its parent (a renderer's merged models) compares one number
    /// instead of the pose. Moves of the parent itself do not count.
    /// </summary>
    public int ChangeCount
    {
        get
        {
            CatchUpSelf();
            return _changeCount;
        }
    }

    private int _changeCount;

    // The live mesh renderer on this object, told when the pose under the parent changes so a
    // drawer's notes on it (a merged model's part) are looked at again without polling the counter.
    internal MeshRenderer? DrawnBy
    {
        get => _drawnBy;
        set
        {
            _drawnBy = value;
            if (_poseSlot >= 0)
            {
                _poses!.Entries[_poseSlot].Drawn = value is not null;
            }
        }
    }

    private MeshRenderer? _drawnBy;

    /// <summary>A system moved this transform in the pose table: its renderer hears of it now, not when the pose is next read.</summary>
    internal void NoteDrawn()
    {
        if (_drawnBy is { } drawn)
        {
            RenderWorld.Note(drawn);
        }
    }

    private void CountChange()
    {
        _changeCount++;
        if (DrawnBy is { } drawn)
        {
            RenderWorld.Note(drawn);
        }
    }
    /// <summary>Transforms directly below this one.</summary>
    public int ChildCount => _children.Count;
    /// <summary>The child at <paramref name="index"/>, in the order they were hung here.</summary>
    public Transform GetChild(int index) => _children[index];
    /// <summary>The topmost transform above this one (this one at the root).</summary>
    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Where the object stands relative to its parent.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            CatchUpSelf();
            return _localPosition;
        }

        set
        {
            CatchUpSelf();
            if (_localPosition != value)
            {
                CountChange();
            }

            _localPosition = value;
            MarkDirty();
            PushPose();
        }
    }

    /// <summary>How the object is turned relative to its parent; a set value is normalised.</summary>
    public Quaternion LocalRotation
    {
        get
        {
            CatchUpSelf();
            return _localRotation;
        }

        set
        {
            CatchUpSelf();
            var q = Quaternion.Normalize(value);
            if (_localRotation != q)
            {
                CountChange();
            }

            _localRotation = q;
            _held = null;
            MarkDirty();
            PushPose();
            _turned?.Invoke();
        }
    }

    /// <summary>The object's size relative to its parent.</summary>
    public Vector3 LocalScale
    {
        get
        {
            CatchUpSelf();
            return _localScale;
        }

        set
        {
            CatchUpSelf();
            if (_localScale != value)
            {
                CountChange();
            }

            _localScale = value;
            MarkDirty();
            PushPose();
        }
    }

    /// <summary>
    /// Sets the local position, rotation and scale at once, as an animator does every frame. The
    /// rotation must be a unit turn already (a clip's poses are products of unit turns).
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        CatchUpSelf();
        if (_localPosition != position || _localRotation != rotation || _localScale != scale)
        {
            CountChange();
        }

        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _held = null;
        MarkDirty();
        PushPose();
        _turned?.Invoke();
    }

    /// <summary>
    /// Keeps this transform turned to <paramref name="worldRotation"/> in the world however the
    /// transforms above it turn (a bar facing the camera over a walking enemy), until its own
    /// rotation is set again or <see cref="ReleaseWorldRotation"/> is called. Its local rotation is
    /// worked out from its parents' when next read, so their turns visit nothing here; it is the
    /// one setting its world rotation would give. Not a turn of its own: <see cref="Turned"/> is not raised.
    /// An engine system playing it (an animator) still moves it; the hold keeps its turn.
    /// </summary>
    public void HoldWorldRotation(Quaternion worldRotation)
    {
        var held = _held ??= new HeldTurn();
        held.World = worldRotation;
        held.Made = false;
        MarkDirty();
    }

    /// <summary>Lets go of a held world rotation; the transform keeps the local rotation it has now.</summary>
    public void ReleaseWorldRotation()
    {
        CatchUpSelf();
        _held = null;
    }

    /// <summary>Whether this transform holds a world rotation (see <see cref="HoldWorldRotation"/>).</summary>
    public bool HoldsWorldRotation => _held is not null;

    /// <summary>The local rotation as angles in degrees about x, y and z.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Platform.Rotation.ToEuler(LocalRotation);
        set => LocalRotation = Platform.Rotation.Euler(value);
    }

    /// <summary>Where the object stands in the world.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>How the object is turned in the world.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>The world rotation as angles in degrees about x, y and z.</summary>
    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact while no ancestor is rotated and scaled unevenly).</summary>
    public Vector3 LossyScale => _parent is null ? LocalScale : _parent.LossyScale * LocalScale;

    /// <summary>The object's +z axis in the world, of unit length.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The object's +y axis in the world, of unit length.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's +x axis in the world, of unit length.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>From this object's space to the world (row-vector form: <c>world = local * M</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>Moves and turns the object in the world at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A point of this object's space in the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>A world point in this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>A direction of this object's space in the world (scale not applied).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Moves by an offset in this object's own axes.</summary>
    public void TranslateLocal(Vector3 selfOffset) => Position += Vector3.Transform(selfOffset, Rotation);

    /// <summary>Turns the object by angles in degrees about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = LocalRotation * Platform.Rotation.Euler(eulerDegrees);

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Platform.Rotation.LookRotation(dir, worldUp);
    }

    /// <summary>Turns the object so its +z axis points at <paramref name="worldPoint"/>, keeping world up above.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns the object so its +z axis points at <paramref name="target"/>.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Changes the parent; keeps the world pose when <paramref name="worldPositionStays"/> is true.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot be parented under itself.");
            }
        }

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        // A held world rotation is the world rotation kept: it outlasts the move, worked out again
        // against the new parents when next read.
        bool holds = _held is not null;

        var oldParent = _parent;
        _parent?._children.Remove(this);
        _parent = parent;
        CountChange();
        parent?._children.Add(this);
        MarkDirty();
        Relink(parent is null ? null : parent._poseSlot >= 0 ? parent : parent._drivenAbove);
        if (_poseSlot >= 0)
        {
            // A driven transform under a parent is walked through the hierarchy again, and the
            // colliders reading its pose from the table look again at where to read it.
            _poses!.Entries[_poseSlot].Rooted = parent is null;
            Collider.PoseMoved(GameObject);
        }

        Canvas.LayoutMoved(oldParent, parent);

        if (worldPositionStays)
        {
            Position = pos;
            if (!holds)
            {
                Rotation = rot;
            }

            if (parent is not null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else
            {
                LocalScale = scale;
            }
        }

        // Only a move that carries a canvas can change which canvases are roots; shots and bolts
        // parented every frame must not make the interface sort out every health bar again.
        var held = Holds(this);
        if ((held & Held.Canvas) != 0)
        {
            ParentChanges++;
        }

        // A transform with children gives all of them new ancestors; a lone one only itself, and
        // what it cached about its ancestors names its old parent. Only interface rectangles cache
        // them, so a shot or a bolt made under its tower moves nothing here.
        if (_children.Count > 0 && held != Held.Nothing)
        {
            SubtreeMoves++;
        }

        Collider.ForgetBodies(GameObject);
        GameObject.OnParentChanged(wasActive);
        _turned?.Invoke();
    }

    [Flags]
    private enum Held
    {
        Nothing = 0,
        Rectangle = 1,
        Canvas = 2,
    }

    // What interface parts lie in a subtree: a canvas is looked for to the end, a rectangle noted on the way.
    private static Held Holds(Transform t)
    {
        var held = Held.Nothing;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas)
            {
                return Held.Canvas | Held.Rectangle;
            }

            if (comps[i] is RectTransform)
            {
                held = Held.Rectangle;
            }
        }

        var children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            held |= Holds(children[i]);
            if ((held & Held.Canvas) != 0)
            {
                return held;
            }
        }

        return held;
    }

    /// <summary>Finds a descendant by a path of child names, "a/b/c"; null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return current;
    }

    internal List<Transform> ChildList => _children;

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        CountChange();
        Relink(null);
        if (_poseSlot >= 0)
        {
            _poses!.Entries[_poseSlot].Rooted = true;
        }
    }

    /// <summary>Counts every change of parent anywhere, so caches of the hierarchy know when to look again.</summary>
    internal static int ParentChanges;

    /// <summary>Counts every change of parent of a transform that has children: every descendant's ancestors changed.</summary>
    internal static int SubtreeMoves;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (_dirty)
        {
            // Children are already dirty whenever this one is: nothing cached below to clear.
            return;
        }

        _dirty = true;
        if (_childrenDirty)
        {
            return;
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }

        _childrenDirty = true;
    }

    private void Refresh()
    {
        CatchUp();
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
        if (++_worldStamp == 0)
        {
            _worldStamp = 1;
        }
        if (_parent is not null)
        {
            _parent._childrenDirty = false;
        }
    }

    /// <summary>
    /// The stamp of the current world values, or 0 while they are stale. A transform is only clean
    /// when every ancestor is, so an unchanged non-zero stamp means nothing above moved either.
    /// </summary>
    internal int WorldStamp
    {
        get
        {
            CatchUp();
            return _dirty ? 0 : _worldStamp;
        }
    }

    /// <summary>The slot of this transform in its host's pose table, -1 while no system drives it.</summary>
    internal int PoseSlot => _poseSlot;

    /// <summary>
    /// The local pose as it stands, from the table while a system drives it, read without catching
    /// anything up: a drawer ruling out what is surely off screen from a bound of its place looks at
    /// no parent. A held turn not yet worked out for the parents' latest turn reads as it was last made.
    /// </summary>
    internal void PeekLocalPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (_poseSlot >= 0)
        {
            ref var e = ref _poses!.Entries[_poseSlot];
            position = e.Position;
            rotation = e.Rotation;
            scale = e.Scale;
            return;
        }

        position = _localPosition;
        rotation = _localRotation;
        scale = _localScale;
    }

    /// <summary>The table now holds this transform's pose: reads go there from now on.</summary>
    internal void AttachPose(PoseTable poses, int slot)
    {
        _poses = poses;
        _poseSlot = slot;
        _pulled = poses.Entries[slot].Version;
        RelinkChildren();
        Collider.PoseMoved(GameObject);
    }

    /// <summary>The table lets go: the pose there becomes this transform's own again.</summary>
    internal void DetachPose()
    {
        CatchUpSelf();
        _poses = null;
        _poseSlot = -1;
        RelinkChildren();
        Collider.PoseMoved(GameObject);
    }

    /// <summary>
    /// Tells the listeners of <see cref="Turned"/> that a system turned this transform in the table
    /// (after taking the pose from there).
    /// </summary>
    internal void AnnounceTurn()
    {
        CatchUpSelf();
        _turned?.Invoke();
    }

    // Reads the pose back from the table when a system changed it since this transform last looked,
    // and a held rotation's local turn when the parents turned since.
    private void CatchUpSelf()
    {
        if (_poseSlot >= 0 && _poses!.Entries[_poseSlot].Version != _pulled)
        {
            PullPose();
        }

        if (_held is not null)
        {
            FollowHeld(_held);
        }
    }

    // The parents' turn is read, not told: a parent that turned marked this one dirty, and nothing
    // else asks. Worked out as setting the world rotation does, so the result is the same to the bit.
    private void FollowHeld(HeldTurn held)
    {
        var parent = _parent;
        var against = parent is null ? Quaternion.Identity : parent.Rotation;
        if (held.Made && against == held.Against)
        {
            return;
        }

        held.Made = true;
        held.Against = against;
        var q = Quaternion.Normalize(parent is null ? held.World : Quaternion.Inverse(against) * held.World);
        if (_localRotation != q)
        {
            CountChange();
            _localRotation = q;
            MarkDirty();
            PushPose();
        }
    }

    // This transform and every driven one above it, whose moves change this one's world values.
    private void CatchUp()
    {
        CatchUpSelf();
        for (var d = _drivenAbove; d is not null; d = d._drivenAbove)
        {
            d.CatchUpSelf();
        }
    }

    private void PullPose()
    {
        ref var e = ref _poses!.Entries[_poseSlot];
        _pulled = e.Version;
        var position = e.Position;
        var rotation = e.Rotation;
        var scale = e.Scale;
        if (_localPosition != position || _localRotation != rotation || _localScale != scale)
        {
            // The renderer heard of the change when it was made in the table.
            _changeCount++;
            _localPosition = position;
            _localRotation = rotation;
            _localScale = scale;
            MarkDirty();
        }

        // A system's turn of a held transform (an animator playing it) gives way to the hold.
        if (_held is not null)
        {
            _held.Made = false;
        }
    }

    // A pose the game set goes to the table at once, so the system driving it carries on from there.
    private void PushPose()
    {
        if (_poseSlot >= 0)
        {
            var poses = _poses!;
            poses.SetPose(_poseSlot, _localPosition, _localRotation, _localScale, noteRenderer: false);
            _pulled = poses.Entries[_poseSlot].Version;
        }
    }

    // Below a transform that already names the right one, every descendant does too: a subtree of
    // plain objects (a destroyed menu, a shot hung under its tower) is not walked.
    private void Relink(Transform? above)
    {
        if (ReferenceEquals(_drivenAbove, above))
        {
            return;
        }

        _drivenAbove = above;
        RelinkChildren();
    }

    private void RelinkChildren()
    {
        var next = _poseSlot >= 0 ? this : _drivenAbove;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Relink(next);
        }
    }
}
