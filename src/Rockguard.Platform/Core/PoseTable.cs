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
    internal Vector3[] Position = new Vector3[64];
    internal Quaternion[] Rotation = new Quaternion[64];
    internal Vector3[] Scale = new Vector3[64];

    // Bumped on every change of a slot's pose, never 0: a transform or a kept collider shape holding
    // another number is behind.
    internal int[] Version = new int[64];

    // Whether the transform hangs at the scene's root, where its local pose is its world pose.
    internal bool[] Rooted = new bool[64];

    // Whether someone listens to the transform's turns: a system turning it then tells it at once.
    internal bool[] Announce = new bool[64];

    // Whether a mesh renderer sits on the transform: a system moving it tells the render world at once.
    internal bool[] Drawn = new bool[64];

    internal Transform?[] Owner = new Transform?[64];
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
            if (_high == Position.Length)
            {
                int size = _high * 2;
                Array.Resize(ref Position, size);
                Array.Resize(ref Rotation, size);
                Array.Resize(ref Scale, size);
                Array.Resize(ref Version, size);
                Array.Resize(ref Rooted, size);
                Array.Resize(ref Announce, size);
                Array.Resize(ref Drawn, size);
                Array.Resize(ref Owner, size);
                Array.Resize(ref _users, size);
                Array.Resize(ref _free, size);
            }

            slot = _high++;
        }

        Position[slot] = t.LocalPosition;
        Rotation[slot] = t.LocalRotation;
        Scale[slot] = t.LocalScale;
        Bump(slot);
        Rooted[slot] = t.Parent is null;
        Announce[slot] = t.HasTurnListeners;
        Drawn[slot] = t.DrawnBy is not null;
        Owner[slot] = t;
        _users[slot] = 1;
        t.AttachPose(this, slot);
        return slot;
    }

    /// <summary>One system less drives the transform; the last one hands the pose back to it.</summary>
    internal void Release(Transform t)
    {
        int slot = t.PoseSlot;
        if (slot < 0 || !ReferenceEquals(Owner[slot], t))
        {
            return;
        }

        if (--_users[slot] > 0)
        {
            return;
        }

        t.DetachPose();
        Owner[slot] = null;
        _free[_freeCount++] = slot;
    }

    /// <summary>Moves the slot; the transform sees it when next read.</summary>
    internal void SetPosition(int slot, Vector3 position)
    {
        if (Position[slot] != position)
        {
            Position[slot] = position;
            Bump(slot);
            if (Drawn[slot])
            {
                Owner[slot]!.NoteDrawn();
            }
        }
    }

    /// <summary>Sets the slot's whole pose; the transform sees it when next read.</summary>
    internal void SetPose(int slot, Vector3 position, Quaternion rotation, Vector3 scale, bool noteRenderer = true)
    {
        if (Position[slot] != position || Rotation[slot] != rotation || Scale[slot] != scale)
        {
            Position[slot] = position;
            Rotation[slot] = rotation;
            Scale[slot] = scale;
            Bump(slot);
            if (noteRenderer && Drawn[slot])
            {
                Owner[slot]!.NoteDrawn();
            }
        }
    }

    /// <summary>
    /// The world matrix of a root slot, to the bit what its transform works out (scale, then turn,
    /// then move, as products of matrices): the scale only multiplies each row of the turn and the
    /// move only fills the last row, so the two products need not be made.
    /// </summary>
    internal Matrix4x4 RootMatrix(int slot)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation[slot]);
        var s = Scale[slot];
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

        m.Translation = Position[slot];
        return m;
    }

    private void Bump(int slot)
    {
        if (++Version[slot] == 0)
        {
            Version[slot] = 1;
        }
    }

    /// <summary>Hands every pose back to its transform and empties the table.</summary>
    internal void Clear()
    {
        for (int i = 0; i < _high; i++)
        {
            if (Owner[i] is { } t)
            {
                t.DetachPose();
            }
        }

        Array.Clear(Owner);
        Array.Clear(_users);
        _freeCount = 0;
        _high = 0;
    }
}
