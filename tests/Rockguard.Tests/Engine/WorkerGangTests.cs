namespace Rockguard.Tests.Engine;

/// <summary>The engine's worker threads: every chunk of every run exactly once, failures thrown on the caller.</summary>
public sealed class WorkerGangTests
{
    private sealed class Tally : IChunkedWork
    {
        public int[] Runs = [];
        public int Fail = -1;

        public void RunChunk(int chunk)
        {
            if (chunk == Fail)
            {
                throw new InvalidOperationException("chunk " + chunk);
            }

            Interlocked.Increment(ref Runs[chunk]);
        }
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(3, 2000)]
    [InlineData(40, 2000)]
    public void Every_chunk_of_every_run_runs_exactly_once(int chunks, int runs)
    {
        // Many short runs back to back: a worker waking late for a run already over must not
        // claim a chunk of the next one twice or miss one.
        var work = new Tally { Runs = new int[chunks] };
        for (int r = 0; r < runs; r++)
        {
            WorkerGang.Run(work, chunks);
        }

        Assert.All(work.Runs, n => Assert.Equal(runs, n));
    }

    [Fact]
    public void A_chunk_that_throws_is_thrown_again_on_the_caller_once_the_run_is_over()
    {
        var work = new Tally { Runs = new int[24], Fail = 17 };
        var e = Assert.Throws<InvalidOperationException>(() => WorkerGang.Run(work, 24));
        Assert.Equal("chunk 17", e.Message);
        Assert.Equal(23, work.Runs.Sum());

        // The gang is whole afterwards.
        work.Fail = -1;
        WorkerGang.Run(work, 24);
        Assert.Equal(23 + 24, work.Runs.Sum());
    }

    [Fact]
    public void Runs_from_two_threads_at_once_both_finish_whole()
    {
        var a = new Tally { Runs = new int[16] };
        var b = new Tally { Runs = new int[16] };
        var other = new Thread(() =>
        {
            for (int r = 0; r < 500; r++)
            {
                WorkerGang.Run(b, 16);
            }
        });
        other.Start();
        for (int r = 0; r < 500; r++)
        {
            WorkerGang.Run(a, 16);
        }

        other.Join();
        Assert.All(a.Runs, n => Assert.Equal(500, n));
        Assert.All(b.Runs, n => Assert.Equal(500, n));
    }
}
