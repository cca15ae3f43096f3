using System.Collections;

namespace Rockguard.Platform;

/// <summary>A running timed routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine
{
    internal Behaviour Owner;
    // The routine running now (a nested one while its caller waits for it), and the callers waiting,
    // innermost on top: a stack is made only for a routine that yields another. None for a timed call.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Callers;
    internal WaitKind Wait;
    internal double ResumeAt;
    internal object? WaitObject;
    internal bool Finished;
    internal int FixedStepsSeen;

    // The frame in which the routine last ran up to a yield: it never resumes in that same frame.
    internal int YieldFrame;

    // A timed call (Behaviour.CallAfter) instead of a routine: made by the engine, never handed out,
    // so it is used again once it has left the running list.
    internal Action? Call;
    internal bool IsTimer;

    // A routine started without a handle (Behaviour.RunRoutine): like a timed call, its record is
    // the engine's and serves the next such routine once it has left the running list.
    internal bool IsKept;

    // The owner's other running routines, newest first (see Behaviour.FirstRoutine).
    internal Coroutine? NewerOfOwner;
    internal Coroutine? OlderOfOwner;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Top = routine;
    }

    internal Coroutine(Behaviour owner)
    {
        Owner = owner;
        IsTimer = true;
    }

    /// <summary>The routine has not ended, been stopped or lost its object.</summary>
    public bool IsRunning => !Finished;

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Until,
        While,
        Operation,
        Routine,
        FixedStep,
    }
}
