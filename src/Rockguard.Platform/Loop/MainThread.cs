using System.Collections.Concurrent;

namespace Rockguard.Platform;

/// <summary>Work posted from other threads (finished fetches) to run on the main thread at the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        while (Queue.TryDequeue(out var action))
        {
            Hooks.Guard(action, "Main-thread callback");
        }
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _))
        {
        }
    }
}
