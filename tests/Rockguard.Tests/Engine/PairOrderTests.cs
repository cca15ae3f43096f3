namespace Rockguard.Tests.Engine;

/// <summary>
/// The order of a step's reports is part of what a game does with them (which tower hears first
/// draws the next random number, sets the last slow, takes the last bolt from its pool), so the
/// engine may find pairs faster but never in another order. These scenes play a moving crowd
/// through overlapping ranges and compare everything heard, in the order heard, with the record of
/// the grid as it was built when the crowd's towers were first balanced.
/// </summary>
public sealed class PairOrderTests : HostTest
{
    private const float Step = 0.02f;

    /// <summary>Writes every report and range its object hears, in the order heard, to one shared log.</summary>
    private sealed class Log : Behaviour
    {
        public System.Text.StringBuilder Into = null!;
        public bool Ranges;
        public bool Stays = true;
        public bool Points;

        public override void OnTriggerEnter(Collider other) => Into.Append(Name).Append('>').Append(other.GameObject.Name).Append(' ');

        public override void OnTriggerStay(Collider other)
        {
            if (Stays)
            {
                Into.Append(Name).Append('=').Append(other.GameObject.Name).Append(' ');
            }
        }

        public override void OnTriggerExit(Collider other) => Into.Append(Name).Append('<').Append(other.GameObject.Name).Append(' ');

        public override void OnCollisionEnter(Collision collision)
        {
            Into.Append(Name).Append('!').Append(collision.GameObject.Name).Append(' ');
            if (Points)
            {
                var p = collision.ContactPoint;
                Into.Append('@').Append(p.X).Append(',').Append(p.Y).Append(',').Append(p.Z).Append(' ');
            }
        }

        public override void OnTriggerRange(TriggerRange range)
        {
            if (!Ranges)
            {
                return;
            }

            Into.Append(Name).Append('[');
            for (int i = 0; i < range.Count; i++)
            {
                Into.Append(range[i]?.GameObject.Name ?? "-").Append(',');
            }

            Into.Append("] ");
        }
    }

    [Theory]
    [InlineData(1, 0xf8450c718ae18c1fUL)]
    [InlineData(2, 0xab12d9f18b1e0f42UL)]
    public void A_crowd_walking_through_overlapping_ranges_is_heard_in_the_same_order_as_ever(int seed, ulong heard)
    {
        var (hash, kinds, _) = Play(seed, WorkerMode.Auto, extras: false);
        Assert.Equal(31, kinds);
        Assert.Equal(heard, hash);
    }

    /// <summary>
    /// The pair search and the matching with the last step's pairs cut into chunks on the worker
    /// threads must hear exactly what they hear in one piece, step by step: a chunk boundary that
    /// drops, doubles or reorders a pair, a pair matched to the wrong record or an ended pair missed,
    /// or a contact point renumbered wrongly, shows here. With the extras, two shapes large enough to be
    /// tested against everyone get chunks of their own, and gates far apart put solid pairs, with
    /// their contact points written down, in several chunks.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_pair_search_split_over_the_workers_hears_what_the_search_in_one_piece_hears(int seed, bool extras)
    {
        var serial = Play(seed, WorkerMode.Serial, extras);
        Headless.Restart(seed);
        var split = Play(seed, WorkerMode.Parallel, extras);

        Assert.Equal(31, split.Kinds);
        Assert.Equal(serial.Heard.Length, split.Heard.Length);
        for (int step = 0; step < serial.Heard.Length; step++)
        {
            Assert.True(serial.Heard[step] == split.Heard[step], $"step {step} heard differently:\n{serial.Heard[step]}\n{split.Heard[step]}");
        }
    }

    private (ulong Hash, int Kinds, string[] Heard) Play(int seed, WorkerMode workers, bool extras)
    {
        Host.Physics.Workers = workers;
        var enemies = Layers.NameToLayer("Enemies");
        var towers = Layers.NameToLayer("Towers");
        Physics.IgnoreLayerCollision(enemies, enemies);
        var log = new System.Text.StringBuilder();
        var rng = new System.Random(seed);

        // Ranges of three sizes along a road, some heard one stay at a time, some as ranges.
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("t" + i) { Layer = towers };
            go.Transform.Position = new Vector3((i * 2.1f) - 30f, 0.5f, i % 2 == 0 ? 4f : -4f);
            var range = go.AddComponent<CapsuleCollider>();
            range.IsTrigger = true;
            range.Radius = 3f + (i % 3 * 1.5f);
            range.Height = (2f * range.Radius) + 8f;
            var l = go.AddComponent<Log>();
            l.Into = log;
            l.Ranges = i % 3 != 0;
            l.Stays = i % 3 == 0;
        }

        // A solid gate across the road: walkers passing through it collide once.
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(2f, 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 12f);

        // Upright capsules as the crowd is, each with its own pace across the grid's cells.
        var crowd = new List<(GameObject Go, float Speed)>();
        for (int i = 0; i < 160; i++)
        {
            var go = new GameObject("e" + i) { Layer = enemies };
            go.Transform.Position = new Vector3(-36f + (rng.NextSingle() * 20f), 0f, (rng.NextSingle() * 7f) - 3.5f);
            var shape = go.AddComponent<CapsuleCollider>();
            shape.Radius = 0.3f + (rng.NextSingle() * 0.4f);
            shape.Height = 1.8f;
            shape.Center = new Vector3(0f, 0.9f, 0f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            var heard = go.AddComponent<Log>();
            heard.Into = log;
            heard.Points = extras;
            crowd.Add((go, 2f + (rng.NextSingle() * 6f)));
        }

        if (extras)
        {
            foreach (float x in new[] { -25f, 27f })
            {
                var gate = new GameObject("gate" + x);
                gate.Transform.Position = new Vector3(x, 0.5f, 0f);
                gate.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 12f);
            }

            // Wider than the grid cuts cells for one shape: tested against every proxy instead.
            for (int i = 0; i < 2; i++)
            {
                var go = new GameObject("big" + i) { Layer = towers };
                go.Transform.Position = new Vector3(i == 0 ? -70f : 80f, 0.5f, 0f);
                var field = go.AddComponent<BoxCollider>();
                field.IsTrigger = true;
                field.Size = new Vector3(200f, 4f, 120f);
                var l = go.AddComponent<Log>();
                l.Into = log;
                l.Ranges = i == 0;
                l.Stays = i == 1;
            }
        }

        var heardInStep = new string[240];
        ulong hash = 14695981039346656037UL;
        int kinds = 0;
        for (int step = 0; step < 240; step++)
        {
            for (int i = 0; i < crowd.Count; i++)
            {
                var (go, speed) = crowd[i];
                var p = go.Transform.Position + new Vector3(speed * Step, 0f, MathF.Sin((step + i) * 0.1f) * 0.05f);
                if (p.X > 36f)
                {
                    p.X = -36f;
                }

                go.Transform.Position = p;
            }

            // Now and then one leaves and comes back elsewhere, as the pools do with the dead.
            if (step % 7 == 3)
            {
                var (go, _) = crowd[rng.Next(crowd.Count)];
                go.SetActive(!go.ActiveSelf);
            }

            log.Clear();
            Host.Step(Step);
            foreach (var c in log.ToString())
            {
                hash = (hash ^ c) * 1099511628211UL;
            }

            var text = log.ToString();
            heardInStep[step] = text;
            if (workers != WorkerMode.Auto)
            {
                Assert.Equal(workers == WorkerMode.Parallel, Host.Physics.LastSearchSplit);
                Assert.Equal(workers == WorkerMode.Parallel && Host.Physics.ContactCount > 0, Host.Physics.LastCompareSplit);
            }

            kinds |= (text.Contains('>') ? 1 : 0) | (text.Contains('=') ? 2 : 0) | (text.Contains('<') ? 4 : 0) |
                (text.Contains('[') ? 8 : 0) | (text.Contains('!') ? 16 : 0);
        }

        return (hash, kinds, heardInStep);
    }
}
