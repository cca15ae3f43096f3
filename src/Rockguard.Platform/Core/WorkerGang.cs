using System.Runtime.ExceptionServices;

namespace Rockguard.Platform;

/// <summary>Work split into numbered chunks that may run on any thread, in any order, at once.</summary>
/// <remarks>A chunk writes only what is its own (its own output buffer), and reads what nothing
/// writes while the run lasts. The caller joins the chunks' outputs in chunk order after the run, so
/// what comes out does not depend on which thread ran which chunk.</remarks>
internal interface IChunkedWork
{
    /// <summary>Runs chunk <paramref name="chunk"/> (0 to the run's chunk count - 1).</summary>
    void RunChunk(int chunk);
}

/// <summary>How a host spreads its pure per-step work over the <see cref="WorkerGang"/>.</summary>
public enum WorkerMode
{
    /// <summary>On the workers when the work is large enough to pay for waking them, else on the calling thread.</summary>
    Auto,

    /// <summary>Always on the calling thread, in one piece.</summary>
    Serial,

    /// <summary>Always split into chunks and offered to the workers, however small (for tests).</summary>
    Parallel,
}

/// <summary>
/// The engine's worker threads: a fixed gang, started the first time work is offered, that runs the
/// chunks of one <see cref="IChunkedWork"/> at a time with the calling thread joining in. A run
/// allocates nothing: the work is an object made once, the chunks are claimed from one counter, and
/// the threads sleep on a semaphore between runs. An exception thrown by a chunk is caught on its
/// thread and thrown again on the caller once every chunk is done. The threads are background
/// threads, so they never keep the process alive.
/// </summary>
/// <remarks>
/// <para>One gang serves the whole process. Only one caller uses it at a time: a second host's
/// thread that finds it busy (tests run hosts side by side) runs its chunks itself, in order, which
/// gives the same result.</para>
/// <para>The number of workers is the machine's cores less one (the caller's), at most eight; the
/// environment variable <c>ROCKGUARD_WORKERS</c> sets it (0: no workers, every run on the caller).</para>
/// </remarks>
internal static class WorkerGang
{
    private const int MaxWorkers = 8;

    // Claims are made on one 64-bit word: the run's number in the high half, the run's chunk count
    // and the next chunk to claim in the low half. A worker that wakes late, for a run already over,
    // sees either that run's word with nothing left or the word of the run in progress: it can never
    // claim a chunk twice or a chunk of one run with the work of another.
    private const int MaxChunks = 0xffff;
    private static long _cursor;
    private static IChunkedWork? _work;
    private static int _remaining;
    private static Exception? _failure;
    private static int _busy;
    private static SemaphoreSlim? _wake;
    private static readonly ManualResetEventSlim Done = new(false, spinCount: 200);
    private static readonly object StartLock = new();
    private static bool _started;

    /// <summary>Worker threads besides the caller (0 when every run stays on the caller).</summary>
    internal static int WorkerCount { get; } = ReadWorkerCount();

    /// <summary>How many chunks to cut work into: a few per thread, so an uneven chunk does not leave the others waiting.</summary>
    internal static int ChunkTarget => WorkerCount == 0 ? 1 : (WorkerCount + 1) * 8;

    private static int ReadWorkerCount()
    {
        string? set = Environment.GetEnvironmentVariable("ROCKGUARD_WORKERS");
        if (set is not null && int.TryParse(set, out int n) && n >= 0)
        {
            return Math.Min(n, 64);
        }

        return Math.Clamp(Environment.ProcessorCount - 1, 0, MaxWorkers);
    }

    /// <summary>
    /// Runs chunks 0 to <paramref name="chunks"/> - 1 of <paramref name="work"/> and returns once all
    /// are done; the calling thread runs chunks too. Throws the first exception a chunk threw.
    /// </summary>
    internal static void Run(IChunkedWork work, int chunks)
    {
        if (chunks <= 0)
        {
            return;
        }

        if (chunks > MaxChunks)
        {
            throw new ArgumentOutOfRangeException(nameof(chunks), "A run has at most 65,535 chunks.");
        }

        if (chunks == 1 || WorkerCount == 0 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            RunHere(work, chunks);
            return;
        }

        try
        {
            StartOnce();
            _work = work;
            _failure = null;
            Volatile.Write(ref _remaining, chunks);
            Done.Reset();
            long run = (Volatile.Read(ref _cursor) >>> 32) + 1;
            Interlocked.Exchange(ref _cursor, (run << 32) | ((long)chunks << 16));
            _wake!.Release(Math.Min(WorkerCount, chunks - 1));
            RunChunks();
            Done.Wait();
            _work = null;
            if (_failure is { } failure)
            {
                _failure = null;
                ExceptionDispatchInfo.Capture(failure).Throw();
            }
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    // Every chunk in order on the calling thread; as on the workers, a failing chunk does not stop the others.
    private static void RunHere(IChunkedWork work, int chunks)
    {
        Exception? failure = null;
        for (int c = 0; c < chunks; c++)
        {
            try
            {
                work.RunChunk(c);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private static void StartOnce()
    {
        if (_started)
        {
            return;
        }

        lock (StartLock)
        {
            if (_started)
            {
                return;
            }

            _wake = new SemaphoreSlim(0);
            for (int i = 0; i < WorkerCount; i++)
            {
                var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "Rockguard worker " + (i + 1) };
                thread.Start();
            }

            _started = true;
        }
    }

    private static void WorkerLoop()
    {
        var wake = _wake!;
        while (true)
        {
            wake.Wait();
            RunChunks();
        }
    }

    /// <summary>Claims and runs chunks of the run in progress until none is left.</summary>
    private static void RunChunks()
    {
        while (true)
        {
            long seen = Volatile.Read(ref _cursor);
            int next = (int)(seen & 0xffff);

            // The work is written before the run's word, and stays until all of its chunks are
            // done, which cannot be before the chunk claimed here.
            if (next >= (int)((seen >> 16) & 0xffff))
            {
                return;
            }

            if (Interlocked.CompareExchange(ref _cursor, seen + 1, seen) != seen)
            {
                continue;
            }

            try
            {
                _work!.RunChunk(next);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }

            if (Interlocked.Decrement(ref _remaining) == 0)
            {
                Done.Set();
            }
        }
    }
}
