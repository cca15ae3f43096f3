namespace Rockguard.Platform;

/// <summary>
/// The trigger and collision reports of a step, queued while the pairs are compared and delivered
/// afterwards in the order queued: both sides of a report hear it, the lower slot first, each side's
/// collider object and then its body's object. Handlers may switch off or destroy colliders as they
/// run; a side that stopped being live since the step began hears nothing more. A report that is
/// the first stay of a side's range (see <see cref="RangeLists"/>) delivers that range just before
/// that side hears the report, whether or not its own pair is still live.
/// </summary>
internal sealed class ReportDelivery
{
    private readonly ColliderTable _table;
    private readonly RangeLists _ranges;
    private readonly TriggerRange _range = new();
    private ContactTable _contacts = null!;
    private Report[] _reports = new Report[256];
    private int _count;
    private Collision? _collision;

    public ReportDelivery(ColliderTable table, RangeLists ranges)
    {
        _table = table;
        _ranges = ranges;
    }

    /// <summary>Reports queued so far in this step.</summary>
    internal int Count => _count;

    /// <summary>The records the exit reports name; set once, the two tables know each other.</summary>
    internal ContactTable Contacts
    {
        set => _contacts = value;
    }

    /// <summary>The reports hold no references, so forgetting them is enough.</summary>
    internal void Clear() => _count = 0;

    internal void Add(ReportKind kind, int record, int a, int b, Vector3 contact)
    {
        if (_count == _reports.Length)
        {
            Array.Resize(ref _reports, _count * 2);
        }

        ref var r = ref _reports[_count++];
        r.Kind = kind;
        r.Record = record;
        r.A = a;
        r.B = b;
        r.Contact = contact;
        r.RangeA = -1;
        r.RangeB = -1;
    }

    /// <summary>Report <paramref name="report"/> delivers range <paramref name="range"/> of its side A (or B).</summary>
    internal void CarryRange(int report, int range, bool asA)
    {
        ref var r = ref _reports[report];
        if (asA)
        {
            r.RangeA = range;
        }
        else
        {
            r.RangeB = range;
        }
    }

    internal void Deliver()
    {
        // The step's arrays do not grow while reports are delivered (see ColliderTable), so they
        // are read from locals even across the handlers a report calls.
        var table = _table;
        var gone = table.Gone;
        var stepColliders = table.StepColliders;
        var stepIds = table.StepIds;
        var listen = table.Listen;
        for (int k = 0; k < _count; k++)
        {
            ref var r = ref _reports[k];
            var hook = HookOf(r.Kind);
            int a = r.A;
            int b = r.B;
            if (a < 0)
            {
                DeliverExit(ref r, hook);
                continue;
            }

            // A range is heard just before its first stay, and even when this report's own pair
            // is gone: it holds other pairs too.
            if (r.RangeA >= 0)
            {
                DeliverRange(r.RangeA);
            }

            // A handler earlier in this step may have switched off or destroyed one side. Both
            // sides are colliders of this step, so the step's arrays name them.
            if (!gone[a] && !gone[b] && ((table.ListeningEdited ? stepColliders[a]!.Listening : listen[a]) & hook) != 0)
            {
                DeliverTo(stepColliders[a]!, stepColliders[b]!, stepIds[a], stepIds[b], r.Kind, r.Contact);
            }

            if (r.RangeB >= 0)
            {
                DeliverRange(r.RangeB);
            }

            // Most sides of most reports listen to nothing (a crowd walking through tower ranges):
            // passed by from the step's array unless a handler of this step has given someone new hooks.
            if (!gone[a] && !gone[b] && ((table.ListeningEdited ? stepColliders[b]!.Listening : listen[b]) & hook) != 0)
            {
                DeliverTo(stepColliders[b]!, stepColliders[a]!, stepIds[b], stepIds[a], r.Kind, r.Contact);
            }
        }
    }

    /// <summary>One range to its side's behaviours: those of the collider's object, then of its body's object.</summary>
    private void DeliverRange(int range)
    {
        var table = _table;
        int side = _ranges.SideOf(range);
        if (table.Gone[side])
        {
            return;
        }

        var self = table.StepColliders[side]!;
        int id = table.StepIds[side];
        var view = _range;
        view.Show(table, self, side, _ranges, range);
        try
        {
            var go = self.GameObject;
            DeliverRangeToObject(go, view);
            var body = self.AttachedRigidbody;
            if (body is not null && body.GameObject != go && ColliderTable.IsCurrent(self, id))
            {
                DeliverRangeToObject(body.GameObject, view);
            }
        }
        finally
        {
            view.Hide();
        }
    }

    private static void DeliverRangeToObject(GameObject go, TriggerRange view)
    {
        if ((go.HookUnion & HookMask.TriggerRange) == 0)
        {
            return;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookMask.TriggerRange) == 0 || !c.Live)
            {
                continue;
            }

            var b = (Behaviour)c;
            try
            {
                b.OnTriggerRange(view);
            }
            catch (Exception e)
            {
                Hooks.Report(e, b, nameof(Behaviour.OnTriggerRange));
            }
        }
    }

    /// <summary>An exit names colliders of the last step, so it checks them themselves.</summary>
    private void DeliverExit(ref Report r, HookMask hook)
    {
        ref var p = ref _contacts.Records[r.Record];
        var a = p.A;
        var b = p.B;
        int idA = p.IdA;
        int idB = p.IdB;
        if (!ColliderTable.IsCurrent(a, idA) || !ColliderTable.IsCurrent(b, idB))
        {
            return;
        }

        if ((a.Listening & hook) != 0)
        {
            DeliverTo(a, b, idA, idB, r.Kind, r.Contact);
            if (!ColliderTable.IsCurrent(a, idA) || !ColliderTable.IsCurrent(b, idB))
            {
                return;
            }
        }

        if ((b.Listening & hook) != 0)
        {
            DeliverTo(b, a, idB, idA, r.Kind, r.Contact);
        }
    }

    /// <summary>One side of a report: the behaviours of the collider's object, then of its body's object.</summary>
    private void DeliverTo(Collider self, Collider other, int selfId, int otherId, ReportKind kind, Vector3 contact)
    {
        var go = self.GameObject;
        DeliverToObject(go, other, kind, contact);
        var body = self.AttachedRigidbody;
        if (body is not null && body.GameObject != go && ColliderTable.IsCurrent(self, selfId) && ColliderTable.IsCurrent(other, otherId))
        {
            DeliverToObject(body.GameObject, other, kind, contact);
        }
    }

    private void DeliverToObject(GameObject go, Collider other, ReportKind kind, Vector3 contact)
    {
        var hook = HookOf(kind);
        if ((go.HookUnion & hook) == 0)
        {
            return;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The hook mask first: only behaviours ever carry one, so most components are passed
            // by a field read instead of a type test, on every stay of every crowd in range.
            var c = comps[i];
            if ((c.Hooks & hook) == 0 || !c.Live)
            {
                continue;
            }

            var b = (Behaviour)c;
            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case ReportKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case ReportKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    default:
                        // Set before each call: a handler may have reported a contact of its own meanwhile.
                        _collision ??= new Collision(other, contact);
                        _collision.Collider = other;
                        _collision.ContactPoint = contact;
                        b.OnCollisionEnter(_collision);
                        break;
                }
            }
            catch (Exception e)
            {
                Hooks.Report(e, b, HookName(kind));
            }
        }
    }

    private static HookMask HookOf(ReportKind kind) => kind switch
    {
        ReportKind.CollisionEnter => HookMask.Collision,
        ReportKind.TriggerStay => HookMask.TriggerStay,
        _ => HookMask.Trigger,
    };

    private static string HookName(ReportKind kind) => kind switch
    {
        ReportKind.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
        ReportKind.TriggerStay => nameof(Behaviour.OnTriggerStay),
        ReportKind.TriggerExit => nameof(Behaviour.OnTriggerExit),
        _ => nameof(Behaviour.OnCollisionEnter),
    };

    // Reports name the pair's record (which outlives the step's deliveries) instead of copying its
    // colliders, and the two sides' slots at the step's start (-1 for an exit).
    private struct Report
    {
        public ReportKind Kind;
        public int Record;
        public int A;
        public int B;
        public Vector3 Contact;

        // The range (of side A, of side B) whose first stay this is, or -1.
        public int RangeA;
        public int RangeB;
    }
}

/// <summary>What a queued report tells its two sides.</summary>
internal enum ReportKind : byte
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
}
