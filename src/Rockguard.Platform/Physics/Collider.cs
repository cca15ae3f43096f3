namespace Rockguard.Platform;

/// <summary>
/// A collision shape on a scene object. Solid colliders block ray casts and particles; triggers only
/// report overlaps. Local sizes are scaled by the object's lossy scale. A collider takes part in the
/// physics world while it is live (enabled, on an object active in the hierarchy).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _bodyStale = true;
    private Rigidbody? _body;
    private bool _isTrigger;

    // Which contact hooks the behaviours of this object and of its body's object override, so a
    // report passes by a side that listens to none without looking at either object.
    private bool _listeningStale = true;
    private HookMask _listening;

    internal readonly ShapeKind Kind;

    // Position in the world's live list and the identity of the current live spell; a fresh id on
    // every enable keeps pair records from an earlier spell from matching again.
    internal int PhysicsSlot = -1;
    internal int PhysicsId;

    private protected Collider(ShapeKind kind)
    {
        Kind = kind;
    }

    // The component last asked for through GetOwner, of one type: a tower asks each collider in its
    // range for the same enemy component every physics step.
    private object? _owner;
    private Type? _ownerType;
    private int _ownerVersion;

    /// <summary>
    /// What <c>GameObject.GetComponent&lt;T&gt;()</c> gives for this collider's object, remembered
    /// for one type at a time until a component is added to the object or leaves it.
    /// </summary>
    public T? GetOwner<T>() where T : class
    {
        var go = GameObject;
        if (ReferenceEquals(_ownerType, typeof(T)) && _ownerVersion == go.ComponentsVersion
            && (_owner is not Component c || !c.IsDestroyed))
        {
            return (T?)_owner;
        }

        var found = go.GetComponent<T>();
        _owner = found;
        _ownerType = typeof(T);
        _ownerVersion = go.ComponentsVersion;
        return found;
    }

    private int _rangeTag;

    /// <summary>
    /// A number the game gives this collider (0, the default, for none), handed to every range the
    /// collider is inside by <see cref="TriggerRange.Tag"/>: a handler striking a crowd learns from it
    /// which of its own records an entry is without reaching the collider. A step reads the numbers
    /// as they were when it began.
    /// </summary>
    public int RangeTag
    {
        get => _rangeTag;
        set
        {
            if (_rangeTag != value)
            {
                _rangeTag = value;
                if (PhysicsSlot >= 0 && GameHost.HasCurrent)
                {
                    GameHost.Current.Physics.SetRangeTag(this, value);
                }
            }
        }
    }

    /// <summary>A trigger reports overlaps but blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ForgetProxy();
            }
        }
    }

    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ForgetProxy();
        }
    }

    /// <summary>World-space axis-aligned bounds of the shape, from the current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeShape(out var s);
            return s.Bounds;
        }
    }

    /// <summary>The body on this object or the nearest parent that has one; null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            // Looked up again only after a body came or went in the hierarchy above, or the
            // hierarchy itself changed: the physics step asks for every collider every step.
            if (_bodyStale || (_body is not null && _body.IsDestroyed))
            {
                _body = GameObject.GetComponentInParent<Rigidbody>();
                _bodyStale = false;
            }

            return _body;
        }
    }

    /// <summary>Contact hooks the behaviours of this object and of its body's object may override (never fewer).</summary>
    internal HookMask Listening
    {
        get
        {
            if (_listeningStale)
            {
                var go = GameObject;
                var mask = go.HookUnion;
                var body = AttachedRigidbody;
                if (body is not null && body.GameObject != go)
                {
                    mask |= body.GameObject.HookUnion;
                }

                _listening = mask;
                _listeningStale = false;
            }

            return _listening;
        }
    }

    /// <summary>Makes the colliders on <paramref name="root"/> and below look for their body again.</summary>
    internal static void ForgetBodies(GameObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c)
            {
                c._bodyStale = true;
                c.ForgetListening();
            }
        }

        var children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            ForgetBodies(children[i].GameObject);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        ComputeShape(out var s);
        return Geometry.ClosestPoint(s, position);
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        ComputeShape(out var s);
        if (Geometry.Raycast(s, ray.Origin, ray.Direction, maxDistance, out float d, out var n))
        {
            hit = new RaycastHit(ray.GetPoint(d), n, d, this);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>The shape in world space from the current transform.</summary>
    internal void ComputeShape(out WorldShape shape) => Local.ToWorld(Transform, out shape);

    /// <summary>The shape's sizes in the object's local space; the world keeps a copy between edits.</summary>
    internal abstract LocalShape Local { get; }

    /// <summary>
    /// The object's layer changed. Called by the object itself: layers are read once per spell in the
    /// world, not every step.
    /// </summary>
    internal static void LayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c)
            {
                c.ForgetProxy();
            }
        }
    }

    /// <summary>
    /// The object's transform came into or left its host's pose table, or was hung under another
    /// parent while there: its colliders look again at whether the step reads their pose from the table.
    /// </summary>
    internal static void PoseMoved(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c)
            {
                c.ForgetProxy();
            }
        }
    }

    /// <summary>
    /// A component added to <paramref name="go"/> brought hooks it had none of yet. Contact hooks
    /// make the colliders there and below (whose body may sit on it) hear again what they listen to.
    /// </summary>
    internal static void HooksAdded(GameObject go, HookMask added)
    {
        if ((added & (HookMask.Trigger | HookMask.TriggerStay | HookMask.Collision)) != 0)
        {
            ForgetListeners(go);
        }
    }

    private static void ForgetListeners(GameObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c)
            {
                c.ForgetListening();
            }
        }

        var children = root.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            ForgetListeners(children[i].GameObject);
        }
    }

    private void ForgetListening()
    {
        _listeningStale = true;
        if (PhysicsSlot >= 0 && GameHost.HasCurrent)
        {
            GameHost.Current.Physics.ListenersChanged(this);
        }
    }

    /// <summary>Called by every size setter and whenever what the world copied from this collider changes.</summary>
    private protected void ForgetProxy()
    {
        if (PhysicsSlot >= 0 && GameHost.HasCurrent)
        {
            GameHost.Current.Physics.Forget(this);
        }
    }

    internal override void EngineEnable()
    {
        _bodyStale = true;
        _listeningStale = true;
        GameHost.Current.Physics.Add(this);
    }

    internal override void EngineDisable()
    {
        if (GameHost.HasCurrent)
        {
            GameHost.Current.Physics.Remove(this);
        }
    }

}
