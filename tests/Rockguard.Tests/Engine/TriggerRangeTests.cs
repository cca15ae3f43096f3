/*
 * Tests OnTriggerRange, which hands a trigger's handler the colliders that stayed inside as one
 * list, beside the one-by-one enter, stay and exit reports. The usual scene is a Tower (a trigger
 * with a RangeRecorder) and some Enemy bodies; the test steps the host and compares the recorder's
 * strings. The first step with a collider inside brings its enter, and ranges list it from the
 * following step, so tests often step once and clear Calls before the part they check. A range is
 * readable during its call alone, so handlers copy what they need. The second class checks that
 * ranges repeat between runs.
 */
namespace Rockguard.Tests.Engine;

public sealed class TriggerRangeTests : HostTest
{
    /// <summary>
    /// The length of one fixed step in seconds: Host.Step(Step) advances the physics once, and a
    /// longer frame runs as many whole steps as fit.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Hears ranges, and the one-by-one reports a range stands for, as "Range:a,b", "Stay:a",
    /// "Enter:a" and "Exit:a" (a null entry reads "-").
    /// </summary>
    private sealed class RangeRecorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public Action<TriggerRange>? OnRange;
        public Action<Collider>? OnStay;
        public bool HearStays;

        public override void OnTriggerRange(TriggerRange range)
        {
            // Names are read into strings here because the range reads as empty once the call has
            // returned.
            var names = new string[range.Count];
            for (int i = 0; i < range.Count; i++)
            {
                names[i] = range[i]?.GameObject.Name ?? "-";
            }

            Calls.Add("Range:" + string.Join(",", names));
            // Runs after the line is recorded, so Calls shows the range as it was before the
            // handler changed anything.
            OnRange?.Invoke(range);
        }

        public override void OnTriggerStay(Collider other)
        {
            if (HearStays)
            {
                Calls.Add("Stay:" + other.GameObject.Name);
                OnStay?.Invoke(other);
            }
        }

        public override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.GameObject.Name);

        public override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.GameObject.Name);
    }

    /// <summary>Does something to the collider of its own object on its first stay report.</summary>
    private sealed class OnStay : Behaviour
    {
        public Action? Act;

        public override void OnTriggerStay(Collider other)
        {
            var act = Act;
            Act = null;
            act?.Invoke();
        }
    }

    /// <summary>
    /// The trigger carries no Rigidbody; the enemies bring theirs. The recorder sits on the same
    /// object as the collider, so it hears that collider's reports.
    /// </summary>
    private static (GameObject Go, CapsuleCollider Range, RangeRecorder Rec) Tower(string name, Vector3 at, float radius = 3f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var range = go.AddComponent<CapsuleCollider>();
        range.IsTrigger = true;
        range.Radius = radius;
        range.Height = 4f;
        return (go, range, go.AddComponent<RangeRecorder>());
    }

    /// <summary>
    /// A solid sphere with a body. With radius 0.5 it overlaps a tower's default range of 3 when
    /// set 1 unit away and is far outside at 20.
    /// </summary>
    private static (GameObject Go, SphereCollider Shape) Enemy(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var shape = go.AddComponent<SphereCollider>();
        shape.Radius = 0.5f;
        go.AddComponent<Rigidbody>();
        return (go, shape);
    }

    /// <summary>What the tower heard in one step, each range's names sorted and the calls sorted.</summary>
    private string HeardIn(RangeRecorder rec)
    {
        // Cleared first, so the result covers exactly one step. Sorting takes out the order of
        // pairs, which this helper leaves unchecked: "Range:b,a" then "Enter:c" comes back as
        // "Enter:c Range:a,b". A step in which nothing was heard gives an empty string.
        rec.Calls.Clear();
        Host.Step(Step);
        var calls = rec.Calls.Select(c => c.StartsWith("Range:", StringComparison.Ordinal)
            ? "Range:" + string.Join(",", c["Range:".Length..].Split(',').Order(StringComparer.Ordinal))
            : c);
        return string.Join(" ", calls.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_range_lists_what_stayed_inside_once_a_step_from_the_step_after_the_enter_until_the_exit()
    {
        var tower = Tower("tower", Vector3.Zero);
        var a = Enemy("a", new Vector3(1, 0, 0));
        Assert.Equal("Enter:a", HeardIn(tower.Rec));
        var b = Enemy("b", new Vector3(-1, 0, 0));
        // b is new in this step and only enters, while a, which entered a step ago, is already
        // listed. b joins the range one step later.
        Assert.Equal("Enter:b Range:a", HeardIn(tower.Rec));
        Assert.Equal("Range:a,b", HeardIn(tower.Rec));
        a.Go.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal("Exit:a Range:b", HeardIn(tower.Rec));
        Assert.Equal("Range:b", HeardIn(tower.Rec));
        b.Go.Transform.Position = new Vector3(-20, 0, 0);
        Assert.Equal("Exit:b", HeardIn(tower.Rec));
        Assert.Equal("", HeardIn(tower.Rec));
    }

    [Fact]
    public void Stay_orders_rank_the_entries_of_every_range_as_their_stays_were_heard_one_by_one_step_after_step()
    {
        // Overlapping ranges over one crowd: each range is heard whole before its first stay, so
        // only the orders tell which tower's stay of an enemy came last in the step.
        var towers = new[] { Tower("t0", new Vector3(-2, 0, 0), 4f), Tower("t1", new Vector3(2, 0, 1), 4f), Tower("t2", new Vector3(0, 0, -2), 5f) };
        var heard = new List<string>();
        var ranked = new List<(long Order, string Stay)>();
        foreach (var t in towers)
        {
            var name = t.Go.Name;
            t.Rec.HearStays = true;
            t.Rec.OnRange = range =>
            {
                for (int i = 0; i < range.Count; i++)
                {
                    // StayOrder is taken down next to the tower and enemy it belongs to. Sorting
                    // all towers' entries by it must give back the sequence in which the single
                    // stays arrived.
                    ranked.Add((range.StayOrder(i), name + ":" + range[i]!.GameObject.Name));
                }
            };
        }

        var crowd = new List<GameObject>();
        for (int i = 0; i < 16; i++)
        {
            // The row starts from x = -5 to 5.5 and drifts 0.45 a step across the three ranges, so
            // enemies enter and leave while the test runs and the ranges change in content.
            crowd.Add(Enemy("e" + i, new Vector3(-5 + (i * 0.7f), 0, (i % 5) - 2f)).Go);
        }

        // The lowest possible value lets the first step with stays pass the check below; still
        // holding it at the end would mean no range was ever heard.
        long lastStep = long.MinValue;
        for (int step = 0; step < 12; step++)
        {
            foreach (var t in towers)
            {
                t.Rec.Calls.Clear();
            }

            heard.Clear();
            ranked.Clear();
            foreach (var t in towers)
            {
                t.Rec.OnStay = other => heard.Add(t.Go.Name + ":" + other.GameObject.Name);
            }

            Host.Step(Step);

            // Every order of this step lies after every order of the step before.
            Assert.True(ranked.Count == 0 || ranked.Min(r => r.Order) > lastStep);
            if (ranked.Count > 0)
            {
                lastStep = ranked.Max(r => r.Order);
            }

            Assert.Equal(heard, ranked.OrderBy(r => r.Order).Select(r => r.Stay));
            foreach (var e in crowd)
            {
                e.Transform.Position += new Vector3(0.45f, 0, 0);
            }
        }

        Assert.True(lastStep > long.MinValue);
    }

    [Fact]
    public void Exits_come_after_every_range_of_the_step()
    {
        var tower = Tower("tower", Vector3.Zero);
        var a = Enemy("a", new Vector3(1, 0, 0));
        Enemy("b", new Vector3(-1, 0, 0));
        Host.Run(2, Step);
        a.Go.Transform.Position = new Vector3(20, 0, 0);
        tower.Rec.Calls.Clear();
        Host.Step(Step);

        // Compared unsorted, since the order of the two calls is the point.
        Assert.Equal(new[] { "Range:b", "Exit:a" }, tower.Rec.Calls);
    }

    [Fact]
    public void A_range_is_heard_just_before_its_first_stay_with_exactly_the_stays_that_follow_in_their_order()
    {
        var tower = Tower("tower", Vector3.Zero, radius: 6f);
        tower.Rec.HearStays = true;
        for (int i = 0; i < 12; i++)
        {
            // Spread on a circle of radius 4, inside the tower's 6, one radian apart. Past six
            // enemies the circle starts over without landing on earlier spots.
            Enemy("e" + i, new Vector3(MathF.Cos(i) * 4f, 0, MathF.Sin(i) * 4f));
        }

        Host.Step(Step);
        tower.Rec.Calls.Clear();
        Host.Step(Step);

        var calls = tower.Rec.Calls;
        Assert.Equal(13, calls.Count);
        Assert.StartsWith("Range:", calls[0], StringComparison.Ordinal);
        var listed = calls[0]["Range:".Length..].Split(',');
        var stays = calls.Skip(1).Select(c => c["Stay:".Length..]).ToArray();
        Assert.Equal(stays, listed);
        Assert.Equal(12, listed.Distinct().Count());
    }

    [Fact]
    public void An_enter_among_the_stays_splits_the_range_so_the_stays_after_it_are_heard_after_it()
    {
        var tower = Tower("tower", Vector3.Zero, radius: 6f);
        tower.Rec.HearStays = true;
        for (int i = 0; i < 8; i++)
        {
            Enemy("e" + i, new Vector3(MathF.Cos(i) * 4f, 0, MathF.Sin(i) * 4f));
        }

        Host.Step(Step);
        for (int i = 0; i < 8; i++)
        {
            // The half-radian shift sets the newcomers between the spots of the first eight, so
            // enters and stays may come mixed in one step.
            Enemy("n" + i, new Vector3(MathF.Cos(i + 0.5f) * 4f, 0, MathF.Sin(i + 0.5f) * 4f));
        }

        tower.Rec.Calls.Clear();
        Host.Step(Step);

        // Whatever the order found, every stay belongs to the range heard last before it, and a
        // range lists exactly the stays up to the next enter.
        var calls = tower.Rec.Calls;
        Assert.Equal(8, calls.Count(c => c.StartsWith("Enter:n", StringComparison.Ordinal)));
        Assert.Equal(8, calls.Count(c => c.StartsWith("Stay:e", StringComparison.Ordinal)));
        // Holds the stays the latest range still owes, null until a range is heard. After
        // "Range:e1,e0" it is [e1, e0]; "Stay:e1" must match its head and leaves [e0], "Stay:e0"
        // empties it, and only then may an enter or another range follow.
        List<string>? open = null;
        foreach (var call in calls)
        {
            if (call.StartsWith("Range:", StringComparison.Ordinal))
            {
                Assert.True(open is null || open.Count == 0, "a range began before the last one's stays were heard");
                open = call["Range:".Length..].Split(',').ToList();
            }
            else if (call.StartsWith("Stay:", StringComparison.Ordinal))
            {
                Assert.NotNull(open);
                Assert.Equal(open![0], call["Stay:".Length..]);
                open.RemoveAt(0);
            }
            else
            {
                Assert.True(open is null || open.Count == 0, "an enter came in the middle of a range");
            }
        }
    }

    /// <summary>
    /// A range fills room of its own as its stays come, guessed from what its collider's ranges held
    /// the step before: a crowd that swells many times over (or hardly at all) between two steps,
    /// under two towers whose ranges fill side by side, must still list exactly the stays heard one
    /// by one, in their order, in the step of the enters and in the step after.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(3, 60)]
    [InlineData(30, 2)]
    public void Ranges_that_swell_from_one_step_to_the_next_list_exactly_their_stays_in_order(int first, int more)
    {
        var towers = new[] { Tower("t0", Vector3.Zero, radius: 8f), Tower("t1", new Vector3(2f, 0, 0), radius: 8f) };
        foreach (var t in towers)
        {
            t.Rec.HearStays = true;
        }

        var rng = new System.Random(5);
        void Crowd(int n, string prefix)
        {
            for (int i = 0; i < n; i++)
            {
                // x falls in [-2, 4) and z in [-3, 3), at most 5 units from either tower and so
                // inside both radii of 8. Each tower therefore has to list the full crowd.
                Enemy(prefix + i, new Vector3((rng.NextSingle() * 6f) - 2f, 0, (rng.NextSingle() * 6f) - 3f));
            }
        }

        Crowd(first, "a");
        Host.Step(Step);
        Host.Step(Step);
        Crowd(more, "b");
        // In the first round the newcomers only enter, so the first crowd alone stays; in the
        // second everyone does. With 3 and 60 the expected counts are 3 and then 63, with 0 and 40
        // they are 0 and then 40.
        foreach (int stays in new[] { first, first + more })
        {
            foreach (var t in towers)
            {
                t.Rec.Calls.Clear();
            }

            Host.Step(Step);
            foreach (var t in towers)
            {
                var calls = t.Rec.Calls;
                // Enters can split a tower's stays over several ranges, so their lists are joined
                // in order before the comparison.
                var listed = calls.Where(c => c.StartsWith("Range:", StringComparison.Ordinal))
                    .SelectMany(c => c["Range:".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries));
                var heard = calls.Where(c => c.StartsWith("Stay:", StringComparison.Ordinal)).Select(c => c["Stay:".Length..]).ToList();
                Assert.Equal(stays, heard.Count);
                Assert.Equal(heard, listed);
            }
        }
    }

    public static TheoryData<string> Ways => new() { "disable", "deactivate", "destroy" };

    private static void TakeAway(GameObject go, Collider collider, string how)
    {
        // Three ways to lose a collider: the component alone is switched off, its whole object is,
        // or the object is destroyed at once. The immediate form matters, because the handler
        // reads the range again within the same call.
        switch (how)
        {
            case "disable":
                collider.Enabled = false;
                break;
            case "deactivate":
                go.SetActive(false);
                break;
            default:
                GameObject.DestroyImmediate(go);
                break;
        }
    }

    private static string Names(TriggerRange range) =>
        string.Join(",", Enumerable.Range(0, range.Count).Select(i => range[i]?.GameObject.Name ?? "-"));

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_collider_taken_away_during_the_step_reads_as_null_and_is_gone_from_the_next_range(string how)
    {
        var tower = Tower("tower", Vector3.Zero);
        var a = Enemy("a", new Vector3(1, 0, 0));
        Enemy("b", new Vector3(-1, 0, 0));
        Host.Step(Step);
        tower.Rec.Calls.Clear();
        // The range is read again after a was taken away from within the handler. Its length stays
        // the same and a's entry turns to null, so "Range:b,a" is followed by "After:b,-".
        tower.Rec.OnRange = range =>
        {
            for (int i = 0; i < range.Count; i++)
            {
                if (range[i]?.GameObject == a.Go)
                {
                    TakeAway(a.Go, a.Shape, how);
                }
            }

            tower.Rec.Calls.Add("After:" + Names(range));
        };

        Host.Step(Step);
        Host.Step(Step);

        var listed = tower.Rec.Calls[0]["Range:".Length..].Split(',');
        Assert.Equal(new[] { "a", "b" }, listed.Order());
        Assert.Equal("After:" + string.Join(",", listed.Select(n => n == "a" ? "-" : n)), tower.Rec.Calls[1]);
        // The second step lists b alone. As these are all the calls left, the tower hears no exit
        // for a.
        Assert.Equal(new[] { "Range:b", "After:b" }, tower.Rec.Calls.Skip(2));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_range_whose_own_trigger_is_taken_away_reads_all_null_and_is_heard_no_more(string how)
    {
        var tower = Tower("tower", Vector3.Zero);
        Enemy("a", new Vector3(1, 0, 0));
        Enemy("b", new Vector3(-1, 0, 0));
        Host.Step(Step);
        tower.Rec.Calls.Clear();
        tower.Rec.OnRange = range =>
        {
            // Takes away the trigger that owns the range being read. Both entries must then read
            // null while the count stays 2.
            TakeAway(tower.Go, tower.Range, how);
            tower.Rec.Calls.Add("After:" + Names(range));
        };

        Host.Step(Step);
        Host.Step(Step);

        // Calls is an ordinary list, so it can still be read after the tower was destroyed. Two
        // entries mean that neither an exit nor another range came in either step.
        Assert.Equal(2, tower.Rec.Calls.Count);
        Assert.Equal("After:-,-", tower.Rec.Calls[1]);
    }

    [Fact]
    public void A_trigger_switched_off_and_on_again_hears_enters_first_and_its_range_from_the_next_step()
    {
        var tower = Tower("tower", Vector3.Zero);
        Enemy("a", new Vector3(1, 0, 0));
        Host.Step(Step);
        Host.Step(Step);
        // While the trigger is off nothing is heard, not even an exit. Switching it on starts
        // afresh: the enter again, and the range a step later.
        tower.Range.Enabled = false;
        Host.Step(Step);
        Host.Step(Step);
        tower.Range.Enabled = true;
        Host.Step(Step);
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:a", "Range:a", "Enter:a", "Range:a" }, tower.Rec.Calls);
    }

    [Fact]
    public void Colliders_on_layers_that_ignore_the_trigger_are_never_in_its_range()
    {
        var tower = Tower("tower", Vector3.Zero);
        tower.Go.Layer = Layers.NameToLayer("Towers");
        var enemy = Enemy("enemy", new Vector3(1, 0, 0));
        enemy.Go.Layer = Layers.NameToLayer("Enemies");
        var ground = Enemy("ground", new Vector3(-1, 0, 0));
        ground.Go.Layer = Layers.NameToLayer("NavMesh");
        // Both enemies lie within the radius; this pair of layers is what keeps the ground one
        // out, with no enter and no range.
        Physics.IgnoreLayerCollision(ground.Go.Layer, tower.Go.Layer);

        Host.Run(3, Step);

        Assert.Equal(new[] { "Enter:enemy", "Range:enemy", "Range:enemy" }, tower.Rec.Calls);
    }

    [Fact]
    public void Every_fixed_step_of_a_frame_hears_the_range_once()
    {
        var tower = Tower("tower", Vector3.Zero);
        Enemy("a", new Vector3(1, 0, 0));
        Enemy("b", new Vector3(-1, 0, 0));
        Host.Step(Step);
        tower.Rec.Calls.Clear();

        // Three whole steps fit in 3.5, and the remaining half runs no step, so three ranges are
        // expected.
        Host.Step(Step * 3.5f);

        Assert.Equal(3, tower.Rec.Calls.Count);
        Assert.All(tower.Rec.Calls, c => Assert.Equal(2, c.Split(',').Length));
    }

    [Fact]
    public void Both_sides_of_a_pair_may_hear_ranges_and_a_body_hears_the_range_of_its_child_collider()
    {
        var tower = Tower("tower", Vector3.Zero);
        var root = new GameObject("enemy");
        root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<RangeRecorder>();
        var part = new GameObject("hitbox", root.Transform);
        // The collider sits on the child and the body on the root. The tower names the collider's
        // own object, hitbox, while both the child and the root hear the tower.
        part.AddComponent<SphereCollider>().Radius = 0.5f;
        var partRec = part.AddComponent<RangeRecorder>();
        root.Transform.Position = new Vector3(1, 0, 0);

        Host.Run(2, Step);

        Assert.Equal(new[] { "Enter:hitbox", "Range:hitbox" }, tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower", "Range:tower" }, partRec.Calls);
        Assert.Equal(new[] { "Enter:tower", "Range:tower" }, rootRec.Calls);
    }

    private sealed class FaultyRange : Behaviour
    {
        public override void OnTriggerRange(TriggerRange range) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_faulty_range_handler_is_logged_as_one_line_and_the_others_still_hear_theirs()
    {
        using var log = new LogCapture();
        var tower = Tower("tower", Vector3.Zero);
        tower.Go.AddComponent<FaultyRange>();
        Enemy("a", new Vector3(1, 0, 0));

        Host.Run(2, Step);

        Assert.Equal(new[] { "Enter:a", "Range:a" }, tower.Rec.Calls);
        var line = Assert.Single(log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("OnTriggerRange", line);
    }

    [Fact]
    public void Range_tags_are_the_colliders_tags_at_the_step_s_start_and_0_for_entries_gone_since()
    {
        // a, b and c inside; the handler switches b off after reading the first tags, and retags a,
        // which shows from the next step on. Untagged colliders read 0.
        var tower = Tower("tower", Vector3.Zero, 4f);
        var a = Enemy("a", new Vector3(1, 0, 0));
        var b = Enemy("b", new Vector3(-1, 0, 0));
        var c = Enemy("c", new Vector3(0, 0, 1));
        var untagged = Enemy("u", new Vector3(0, 0, -1));
        a.Shape.RangeTag = 11;
        b.Shape.RangeTag = 12;
        c.Shape.RangeTag = 13;
        Host.Step(Step);

        var seen = new List<string>();
        bool act = true;
        // First reads each tag by name, switching b off and retagging a when it meets b, then
        // reads the entries over again. The first string is "a=11 b=12 c=13 u=0 | -=0 a=11 c=13
        // u=0": b's entry is gone and reads 0, while a keeps 11 until the next step.
        tower.Rec.OnRange = range =>
        {
            var tags = new Dictionary<string, int>();
            for (int i = 0; i < range.Count; i++)
            {
                tags[range[i]!.GameObject.Name] = range.Tag(i);
                if (act && range[i]!.GameObject.Name == "b")
                {
                    act = false;
                    b.Go.SetActive(false);
                    a.Shape.RangeTag = 21;
                }
            }

            // Every entry again, after b went and a's tag changed within the call.
            var after = new List<string>();
            for (int i = 0; i < range.Count; i++)
            {
                after.Add((range[i]?.GameObject.Name ?? "-") + "=" + range.Tag(i));
            }

            seen.Add(string.Join(" ", tags.OrderBy(t => t.Key).Select(t => t.Key + "=" + t.Value)) + " | " + string.Join(" ", after.Order(StringComparer.Ordinal)));
        };

        Host.Step(Step);
        Host.Step(Step);

        Assert.Equal(2, seen.Count);
        Assert.StartsWith("a=11 ", seen[0], StringComparison.Ordinal);
        Assert.Contains("u=0 |", seen[0], StringComparison.Ordinal);
        Assert.EndsWith("| -=0 a=11 c=13 u=0", seen[0], StringComparison.Ordinal);
        Assert.Equal("a=21 c=13 u=0 | a=21 c=13 u=0", seen[1]);
    }

    [Fact]
    public void A_range_read_after_its_call_is_empty()
    {
        var tower = Tower("tower", Vector3.Zero);
        Enemy("a", new Vector3(1, 0, 0));
        TriggerRange? kept = null;
        // Keeps the range past its call, which a handler must not rely on: afterwards the count is
        // 0 and any index is out of range.
        tower.Rec.OnRange = range => kept = range;

        Host.Run(2, Step);

        Assert.NotNull(kept);
        Assert.Equal(0, kept!.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => kept[0]);
    }
}

/// <summary>
/// Builds one scene twice, each time in a fresh host with the same seed, and compares the ranges
/// heard as text. The four towers write into one shared list, so a change in the order between
/// towers shows as well as one inside a range.
/// </summary>
public sealed class TriggerRangeOrderTests
{
    private const float Step = 0.02f;

    private sealed class Listed : Behaviour
    {
        public List<string> Order = new();

        public override void OnTriggerRange(TriggerRange range)
        {
            var names = new string[range.Count];
            for (int i = 0; i < range.Count; i++)
            {
                names[i] = range[i]?.GameObject.Name ?? "-";
            }

            Order.Add(GameObject.Name + "=" + string.Join(",", names));
        }
    }

    private static List<string> Run()
    {
        // Disposed when the run ends, so the second run starts in a host of its own.
        using var run = new TestHost(seed: 5);
        var order = new List<string>();
        for (int t = 0; t < 4; t++)
        {
            var go = new GameObject("t" + t);
            go.Transform.Position = new Vector3(t * 3f, 0, 0);
            var range = go.AddComponent<CapsuleCollider>();
            range.IsTrigger = true;
            range.Radius = 4f;
            go.AddComponent<Listed>().Order = order;
        }

        var enemies = new List<GameObject>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("e" + i);
            // The row spans x = -6 to 11.4 and moves 0.3 a step, 6 units in all, across towers
            // that stand at 0, 3, 6 and 9 with radius 4. Neighbouring ranges overlap, so one enemy
            // can be in several.
            go.Transform.Position = new Vector3(-6f + (i * 0.6f), 0, (i % 5) - 2f);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            go.AddComponent<Rigidbody>();
            enemies.Add(go);
        }

        for (int s = 0; s < 20; s++)
        {
            foreach (var e in enemies)
            {
                e.Transform.Position += new Vector3(0.3f, 0, 0);
            }

            run.Host.Step(Step);
        }

        return order;
    }

    [Fact]
    public void The_same_scene_hears_the_same_ranges_every_run()
    {
        var first = Run();
        // Two empty lists would be equal too, so this first makes sure that enough was heard.
        Assert.True(first.Count > 20);
        Assert.Equal(first, Run());
    }
}
