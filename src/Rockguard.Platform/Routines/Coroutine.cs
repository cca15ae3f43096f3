using System.Collections;

namespace Rockguard.Platform;

/// <summary>A running timed routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal WaitKind Wait;
    internal double ResumeAt;
    internal object? WaitObject;
    internal bool Finished;
    internal int FixedStepsSeen;

    // The frame in which the routine last ran up to a yield: it never resumes in that same frame.
    internal int YieldFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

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
