using System.Collections.Concurrent;

namespace Rockguard.Platform;

/// <summary>Work posted from other threads (finished fetches) to run on the main thread at the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame: how work done elsewhere (a download) reports back.</summary>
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
