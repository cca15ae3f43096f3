using System.Collections;

namespace Rockguard.Platform;

/// <summary>
/// Resumes timed routines once per frame, after Update. A routine belongs to a behaviour and ends
/// when that behaviour's object is deactivated or destroyed; disabling the behaviour alone does not end it.
/// </summary>
/// <remarks>
/// Owns the running routines and their waits. Promises: a wait in game time stands still while the
/// game is paused, a real-time wait does not; a fault in a routine ends that routine alone, with one
/// log line.
/// </remarks>
internal sealed class RoutineRunner
{
    private readonly List<Coroutine?> _running = new(256);
    private int _holes;
    private int _fixedSteps;
    private readonly Stack<Coroutine> _spareTimers = new();
    private int _timersMade;
    private readonly Stack<Coroutine> _spareKept = new();
    private int _keptMade;

    public int Count => _running.Count - _holes;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Debug.Log($"Coroutine couldn't be started because '{owner.GameObject.Name}' is inactive");
            co.Finished = true;
            return co;
        }

        Begin(co);
        return co;
    }

    /// <summary>A routine started without a handle, in a record of the engine's used again once it ends.</summary>
    public bool Run(Behaviour owner, IEnumerator routine)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Debug.Log($"Coroutine couldn't be started because '{owner.GameObject.Name}' is inactive");
            return false;
        }

        if (_spareKept.Count == 0)
        {
            // As for timed calls: as many records again as there are, at a new height.
            for (int i = Math.Max(1, _keptMade); i > 0; i--)
            {
                _spareKept.Push(new Coroutine(owner, routine) { IsKept = true, Finished = true });
                _keptMade++;
            }
        }

        var co = _spareKept.Pop();
        co.Owner = owner;
        co.Top = routine;
        co.Wait = Coroutine.WaitKind.NextFrame;
        co.WaitObject = null;
        co.Finished = false;
        Begin(co);
        return true;
    }

    private void Begin(Coroutine co)
    {
        Link(co);
        _running.Add(co);

        // Like a call: the routine runs up to its first yield before StartCoroutine returns.
        Advance(co);
    }

    /// <summary>A timed call: a routine of one wait and one call, kept for the next call once done.</summary>
    public bool StartTimer(Behaviour owner, float seconds, Action action)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Debug.Log($"Coroutine couldn't be started because '{owner.GameObject.Name}' is inactive");
            return false;
        }

        if (_spareTimers.Count == 0)
        {
            // More calls waiting at once than ever before: as many timers again as there are, as a
            // list grows, so a crowd whose deaths now and then reach a new height (each death is a
            // timed call) makes timers a few times in a run instead of at every new height.
            for (int i = Math.Max(1, _timersMade); i > 0; i--)
            {
                _spareTimers.Push(new Coroutine(owner) { Finished = true });
                _timersMade++;
            }
        }

        var co = _spareTimers.Pop();
        co.Owner = owner;
        co.Finished = false;

        co.Call = action;
        co.Wait = Coroutine.WaitKind.GameTime;
        co.ResumeAt = Time.GameClock + seconds;
        co.YieldFrame = Time.FrameCount;
        Link(co);
        _running.Add(co);
        return true;
    }

    public void Stop(Coroutine co)
    {
        if (co.Finished)
        {
            return;
        }

        co.Finished = true;
        Unlink(co);
    }

    public void StopAll(Behaviour owner)
    {
        var co = owner.FirstRoutine;
        owner.FirstRoutine = null;
        while (co is not null)
        {
            var older = co.OlderOfOwner;
            co.Finished = true;
            co.NewerOfOwner = null;
            co.OlderOfOwner = null;
            co = older;
        }
    }

    private static void Link(Coroutine co)
    {
        var owner = co.Owner;
        var first = owner.FirstRoutine;
        co.NewerOfOwner = null;
        co.OlderOfOwner = first;
        if (first is not null)
        {
            first.NewerOfOwner = co;
        }

        owner.FirstRoutine = co;
    }

    private static void Unlink(Coroutine co)
    {
        var newer = co.NewerOfOwner;
        var older = co.OlderOfOwner;
        if (newer is not null)
        {
            newer.OlderOfOwner = older;
        }
        else if (co.Owner.FirstRoutine == co)
        {
            co.Owner.FirstRoutine = older;
        }

        if (older is not null)
        {
            older.NewerOfOwner = newer;
        }

        co.NewerOfOwner = null;
        co.OlderOfOwner = null;
    }

    public void OnFixedStep() => _fixedSteps++;

    /// <summary>
    /// Resumes every routine whose wait is over. A routine that yielded in this frame (started from an
    /// Update, or during this walk) waits for the next one whatever it yielded, so a zero wait is one
    /// frame and never a second run in the same frame.
    /// </summary>
    public void ResumeAll()
    {
        int frame = Time.FrameCount;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co is null)
            {
                continue;
            }

            if (co.Finished)
            {
                _running[i] = null;
                _holes++;
                if (co.IsTimer)
                {
                    // Off every list now: free to serve the next call.
                    co.Call = null;
                    _spareTimers.Push(co);
                }
                else if (co.IsKept)
                {
                    co.Top = null;
                    co.WaitObject = null;
                    co.Callers?.Clear();
                    _spareKept.Push(co);
                }

                continue;
            }

            if (co.YieldFrame != frame && Ready(co))
            {
                Advance(co);
            }
        }

        if (_holes > 64 && _holes > _running.Count / 4)
        {
            _running.RemoveAll(static c => c is null);
            _holes = 0;
        }
    }

    public void Clear()
    {
        _running.Clear();
        _spareTimers.Clear();
        _timersMade = 0;
        _spareKept.Clear();
        _keptMade = 0;
        _holes = 0;
    }

    private bool Ready(Coroutine co)
    {
        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.GameTime:
                return Time.GameClock >= co.ResumeAt;
            case Coroutine.WaitKind.RealTime:
                return Time.RealClock >= co.ResumeAt;
            case Coroutine.WaitKind.Until:
                return Eval(co, ((WaitUntil)co.WaitObject!).Condition, true);
            case Coroutine.WaitKind.While:
                return Eval(co, ((WaitWhile)co.WaitObject!).Condition, false);
            case Coroutine.WaitKind.Operation:
                return ((AsyncOperation)co.WaitObject!).IsDone;
            case Coroutine.WaitKind.Routine:
                return ((Coroutine)co.WaitObject!).Finished;
            case Coroutine.WaitKind.FixedStep:
                return _fixedSteps != co.FixedStepsSeen;
            default:
                return true;
        }
    }

    private static bool Eval(Coroutine co, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception e)
        {
            Hooks.Report(e, co.Owner, "routine wait condition");
            co.Finished = true;
            Unlink(co);
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        co.YieldFrame = Time.FrameCount;
        if (co.IsTimer)
        {
            var call = co.Call;
            Stop(co);
            try
            {
                call?.Invoke();
            }
            catch (Exception e)
            {
                Hooks.Report(e, co.Owner, "timed call");
            }

            return;
        }

        while (!co.Finished)
        {
            var top = co.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Hooks.Report(e, co.Owner, "routine");
                Stop(co);
                return;
            }

            if (co.Finished)
            {
                // The routine stopped itself (or its object went inactive) while running.
                return;
            }

            if (!moved)
            {
                if (co.Callers is not { Count: > 0 } callers)
                {
                    Stop(co);
                    return;
                }

                co.Top = callers.Pop();

                // Resume the caller of a nested routine at once, as a call would.
                continue;
            }

            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.GameTime;
                    co.ResumeAt = Time.GameClock + w.Seconds;
                    return;
                case WaitForSecondsRealtime rt:
                    co.Wait = Coroutine.WaitKind.RealTime;
                    co.ResumeAt = Time.RealClock + rt.Seconds;
                    return;
                case WaitUntil u:
                    co.Wait = Coroutine.WaitKind.Until;
                    co.WaitObject = u;
                    if (Eval(co, u.Condition, true))
                    {
                        // Already true: resume next frame, like any other yield.
                        co.Wait = Coroutine.WaitKind.NextFrame;
                    }

                    return;
                case WaitWhile ww:
                    co.Wait = Coroutine.WaitKind.While;
                    co.WaitObject = ww;
                    return;
                case AsyncOperation op:
                    co.Wait = Coroutine.WaitKind.Operation;
                    co.WaitObject = op;
                    return;
                case Coroutine other:
                    co.Wait = Coroutine.WaitKind.Routine;
                    co.WaitObject = other;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = Coroutine.WaitKind.FixedStep;
                    co.FixedStepsSeen = _fixedSteps;
                    return;
                case IEnumerator nested:
                    (co.Callers ??= new Stack<IEnumerator>(2)).Push(top);
                    co.Top = nested;
                    continue;
                default:
                    // Anything else (a number, a string) waits one frame.
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
