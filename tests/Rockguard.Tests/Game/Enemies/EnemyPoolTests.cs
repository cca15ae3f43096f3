using Rockguard.Game;

namespace Rockguard.Tests.Game.Enemies;

public sealed class EnemyPoolTests
{
    // A stand-in object that remembers whether the pool switched it on or off.
    private sealed class Thing(int serial)
    {
        public int Serial { get; } = serial;
        public bool On { get; set; } = true;
    }

    private sealed class Fixture
    {
        public int Made;
        public readonly List<string> Calls = new();

        public EnemyPool<Thing> Pool(int initial) => new(
            () =>
            {
                Calls.Add("make");
                return new Thing(++Made);
            },
            t =>
            {
                Calls.Add($"on {t.Serial}");
                t.On = true;
            },
            t =>
            {
                Calls.Add($"off {t.Serial}");
                t.On = false;
            },
            initial);
    }

    [Fact]
    public void Construction_makes_the_initial_copies_switched_off()
    {
        var f = new Fixture();
        var pool = f.Pool(3);

        Assert.Equal(3, pool.IdleCount);
        Assert.Equal(new[] { "make", "off 1", "make", "off 2", "make", "off 3" }, f.Calls);
    }

    [Fact]
    public void The_oldest_idle_object_is_handed_out_first_and_returned_ones_queue_behind()
    {
        var f = new Fixture();
        var pool = f.Pool(2);

        var a = pool.GetObject();
        Assert.Equal(1, a.Serial);
        Assert.True(a.On);

        pool.ReturnEnemy(a);
        Assert.False(a.On);

        // Copy 2 has waited longer than the copy just returned.
        Assert.Equal(2, pool.GetObject().Serial);
        Assert.Same(a, pool.GetObject());
    }

    [Fact]
    public void An_empty_pool_makes_a_copy_that_is_kept_once_returned()
    {
        var f = new Fixture();
        var pool = f.Pool(0);

        var first = pool.GetObject();
        var second = pool.GetObject();
        Assert.Equal(2, f.Made);

        // A copy made on demand is on as made: the pool does not switch it on.
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("on", StringComparison.Ordinal));

        pool.ReturnEnemy(first);
        pool.ReturnEnemy(second);
        Assert.Equal(2, pool.IdleCount);

        Assert.Same(first, pool.GetObject());
        Assert.Same(second, pool.GetObject());
        Assert.Equal(2, f.Made);
    }

    [Fact]
    public void A_pool_that_ran_dry_makes_an_eighth_more_spares_one_at_a_time_then_stops()
    {
        // Below eight copies a pool keeps no spares at all.
        var small = new Fixture().Pool(2);
        small.GetObject();
        small.GetObject();
        small.GetObject();
        Assert.False(small.TopUp());

        var f = new Fixture();
        var pool = f.Pool(16);
        Assert.False(pool.TopUp());

        var out1 = new List<Thing>();
        for (int i = 0; i < 17; i++)
        {
            out1.Add(pool.GetObject());
        }

        // The seventeenth was made on demand; from then on the pool keeps 17 + 17 / 8 = 19 made.
        Assert.Equal(17, f.Made);
        Assert.True(pool.TopUp());
        Assert.Equal(1, pool.IdleCount);
        Assert.True(pool.TopUp());
        Assert.False(pool.TopUp());
        Assert.Equal(19, f.Made);
        Assert.Equal(2, pool.IdleCount);

        // The spares are made switched off, and the next two demands take them without making any.
        Assert.Equal(new[] { "make", "off 18", "make", "off 19" }, f.Calls.GetRange(f.Calls.Count - 4, 4));
        Assert.Equal(18, pool.GetObject().Serial);
        Assert.Equal(19, pool.GetObject().Serial);
        Assert.Equal(19, f.Made);
    }

    [Fact]
    public void Copies_come_back_in_the_order_they_waited_however_often_the_idle_ones_go_round()
    {
        // Hand-outs and returns interleaved so the idle copies wrap round their store many times;
        // the order decides which copy (and so which leftover state) the next spawn gets.
        var pool = new Fixture().Pool(5);
        var waiting = new Queue<Thing>();
        var handedOut = new List<Thing>();
        for (int i = 0; i < 5; i++)
        {
            handedOut.Add(pool.GetObject());
        }

        for (int round = 0; round < 40; round++)
        {
            if (handedOut.Count > 0)
            {
                var back = handedOut[(round * 3) % handedOut.Count];
                handedOut.Remove(back);
                pool.ReturnEnemy(back);
                waiting.Enqueue(back);
            }

            if (waiting.Count > 0 && (round % 3 != 2 || handedOut.Count == 0))
            {
                var taken = pool.GetObject();
                Assert.Same(waiting.Dequeue(), taken);
                handedOut.Add(taken);
            }
        }

        Assert.Equal(waiting.Count, pool.IdleCount);
    }

    [Fact]
    public void A_warmed_up_pool_hands_out_and_takes_back_its_copies_without_allocating()
    {
        // Copies made on demand at a peak: when they all come back, the idle store must already have
        // room for them, or every new crowd peak would allocate again in the middle of play.
        var pool = new EnemyPool<object>(static () => new object(), static _ => { }, static _ => { }, 0);
        var copies = new object[40];
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = pool.GetObject();
        }

        while (pool.TopUp())
        {
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int cycle = 0; cycle < 3; cycle++)
        {
            for (int i = 0; i < copies.Length; i++)
            {
                pool.ReturnEnemy(copies[i]);
            }

            for (int i = 0; i < copies.Length; i++)
            {
                copies[i] = pool.GetObject();
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
