namespace Rockguard.Platform;

/// <summary>
/// The local poses of the transforms that engine systems move every frame (walking agents, playing
/// animators), side by side in flat arrays. The systems write here and never touch the transforms;
/// a transform in the table is a view that reads its pose back the next time anything asks it (see
/// <see cref="Transform"/>), and a pose the game sets on it is written back here at once. The physics
/// snapshot reads the poses of root objects here too, so a crowd nobody looks at costs no visit to
/// its scattered objects.
/// </summary>
/// <remarks>
/// A slot stays with its transform while at least one system drives it (an enemy's root is walked
/// by its agent; its model is bobbed by its animator), so the systems may keep the slot number.
/// </remarks>
internal sealed class PoseTable
{
    /// <summary>
    /// One transform's pose and what the systems need to know about it, in one cache line: a crowd
    /// visited in another order than it was driven in costs one memory wait per pose, not one per field.
    /// </summary>
    internal struct Entry
    {
        public Vector3 Position;

        // Bumped on every change of the pose, never 0: a transform or a kept collider shape holding
        // another number is behind.
        public int Version;
        public Quaternion Rotation;
        public Vector3 Scale;

        // Whether the transform hangs at the scene's root, where its local pose is its world pose.
        public bool Rooted;

        // Whether someone listens to the transform's turns: a system turning it tells it at once.
        public bool Announce;

        // Whether a mesh renderer sits on the transform: a system moving it tells the render world at once.
        public bool Drawn;
    }

    internal Entry[] Entries = new Entry[64];

    private Transform?[] _owners = new Transform?[64];
    private int[] _users = new int[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _high;

    /// <summary>Slots in use.</summary>
    internal int Count => _high - _freeCount;

    /// <summary>
    /// Takes the transform into the table (or counts one more system on it) and returns its slot,
    /// filled with the transform's pose as it stands.
    /// </summary>
    internal int Drive(Transform t)
    {
        if (t.PoseSlot >= 0)
        {
            _users[t.PoseSlot]++;
            return t.PoseSlot;
        }

        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_high == Entries.Length)
            {
                int size = _high * 2;
                Array.Resize(ref Entries, size);
                Array.Resize(ref _owners, size);
                Array.Resize(ref _users, size);
                Array.Resize(ref _free, size);
            }

            slot = _high++;
        }

        ref var e = ref Entries[slot];
        e.Position = t.LocalPosition;
        e.Rotation = t.LocalRotation;
        e.Scale = t.LocalScale;
        Bump(ref e);
        e.Rooted = t.Parent is null;
        e.Announce = t.HasTurnListeners;
        e.Drawn = t.DrawnBy is not null;
        _owners[slot] = t;
        _users[slot] = 1;
        t.AttachPose(this, slot);
        return slot;
    }

    /// <summary>One system less drives the transform; the last one hands the pose back to it.</summary>
    internal void Release(Transform t)
    {
        int slot = t.PoseSlot;
        if (slot < 0 || !ReferenceEquals(_owners[slot], t))
        {
            return;
        }

        if (--_users[slot] > 0)
        {
            return;
        }

        t.DetachPose();
        _owners[slot] = null;
        _free[_freeCount++] = slot;
    }

    /// <summary>Moves the slot; the transform sees it when next read.</summary>
    internal void SetPosition(int slot, Vector3 position)
    {
        ref var e = ref Entries[slot];
        if (e.Position != position)
        {
            e.Position = position;
            Bump(ref e);
            if (e.Drawn)
            {
                _owners[slot]!.NoteDrawn();
            }
        }
    }

    /// <summary>Sets the slot's whole pose; the transform sees it when next read.</summary>
    internal void SetPose(int slot, Vector3 position, Quaternion rotation, Vector3 scale, bool noteRenderer = true)
    {
        ref var e = ref Entries[slot];
        if (e.Position != position || e.Rotation != rotation || e.Scale != scale)
        {
            e.Position = position;
            e.Rotation = rotation;
            e.Scale = scale;
            Bump(ref e);
            if (noteRenderer && e.Drawn)
            {
                _owners[slot]!.NoteDrawn();
            }
        }
    }

    /// <summary>
    /// The world matrix of a root slot, to the bit what its transform works out (scale, then turn,
    /// then move, as products of matrices): the scale only multiplies each row of the turn and the
    /// move only fills the last row, so the two products need not be made.
    /// </summary>
    internal static Matrix4x4 RootMatrix(in Entry e)
    {
        var m = Matrix4x4.CreateFromQuaternion(e.Rotation);
        var s = e.Scale;
        if (s != Vector3.One)
        {
            m.M11 *= s.X;
            m.M12 *= s.X;
            m.M13 *= s.X;
            m.M21 *= s.Y;
            m.M22 *= s.Y;
            m.M23 *= s.Y;
            m.M31 *= s.Z;
            m.M32 *= s.Z;
            m.M33 *= s.Z;
        }

        m.Translation = e.Position;
        return m;
    }

    /// <summary>The world matrix of a root slot (see <see cref="RootMatrix(in Entry)"/>).</summary>
    internal Matrix4x4 RootMatrix(int slot) => RootMatrix(Entries[slot]);

    private static void Bump(ref Entry e)
    {
        if (++e.Version == 0)
        {
            e.Version = 1;
        }
    }

    /// <summary>Hands every pose back to its transform and empties the table.</summary>
    internal void Clear()
    {
        for (int i = 0; i < _high; i++)
        {
            if (_owners[i] is { } t)
            {
                t.DetachPose();
            }
        }

        Array.Clear(_owners);
        Array.Clear(_users);
        _freeCount = 0;
        _high = 0;
    }
}
