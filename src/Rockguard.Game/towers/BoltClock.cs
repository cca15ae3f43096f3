namespace Rockguard.Game;

/// <summary>
/// When each running bolt's next animation step is due, for every bolt of the host side by side. A
/// big fight has a few thousand bolts, each stepping ten times a second: looked at one by one in the
/// frame's late hooks, every bolt was a visit to its object six frames out of seven for nothing.
/// The lightning towers' late hooks step the due ones, once a frame, in the late hooks as before.
/// </summary>
internal static class BoltClock
{
    private static LighteningScript?[] _bolts = new LighteningScript?[64];
    private static float[] _due = new float[64];
    private static int _count;
    private static GameHost? _host;
    private static int _tickedFrame = -1;

    /// <summary>Keeps <paramref name="bolt"/>'s next step at game time <paramref name="due"/>.</summary>
    internal static void Schedule(LighteningScript bolt, float due)
    {
        Own();
        int slot = bolt.ClockSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_bolts[slot], bolt))
        {
            if (_count == _bolts.Length)
            {
                Array.Resize(ref _bolts, _count * 2);
                Array.Resize(ref _due, _count * 2);
            }

            slot = _count++;
            _bolts[slot] = bolt;
            bolt.ClockSlot = slot;
        }

        _due[slot] = due;
    }

    /// <summary>Forgets <paramref name="bolt"/>: it stopped running.</summary>
    internal static void Cancel(LighteningScript bolt)
    {
        int slot = bolt.ClockSlot;
        bolt.ClockSlot = -1;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_bolts[slot], bolt) || !ReferenceEquals(_host, GameHost.Current))
        {
            return;
        }

        int last = --_count;
        var moved = _bolts[last]!;
        _bolts[slot] = moved;
        _due[slot] = _due[last];
        moved.ClockSlot = slot;
        _bolts[last] = null;
    }

    /// <summary>Steps every bolt whose step is due, the first time it is called in a frame.</summary>
    internal static void Tick()
    {
        Own();
        int frame = Time.FrameCount;
        if (frame == _tickedFrame)
        {
            return;
        }

        _tickedFrame = frame;

        // A step is due on the first frame at or past its time, where a timed wait would resume.
        // Stepping sets the bolt's next time in its own place; nothing here adds or drops a bolt.
        float now = Time.GameTime;
        for (int i = 0; i < _count; i++)
        {
            if (now >= _due[i])
            {
                _bolts[i]!.StepAnimation();
            }
        }
    }

    // The clock belongs to one host at a time: a new host (a new game, a test) starts it empty.
    private static void Own()
    {
        var host = GameHost.Current;
        if (!ReferenceEquals(host, _host))
        {
            Array.Clear(_bolts, 0, _count);
            _count = 0;
            _host = host;
            _tickedFrame = -1;
        }
    }
}
