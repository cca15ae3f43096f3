/*
 * Checks how the engine runs behaviours over frames: the order of hooks, object lookup, deferred
 * destruction, sleeping updates, and what happens when a hook or an engine stage throws. Small
 * nested behaviours record or count their own calls, or throw on demand. A test makes objects,
 * advances frames with Host.Step or Host.Run, then compares the records with the expected
 * sequence. Tests about faults open a LogCapture before anything can throw, so that the logged
 * lines can be counted too.
 */
namespace Rockguard.Tests.Engine;

public sealed class LifecycleTests : HostTest
{
    /// <summary>
    /// Keeps hook names in call order, so one list comparison checks both which hooks ran and their
    /// sequence.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();

        public override void Awake() => Calls.Add("Awake");
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() => Calls.Add("Start");
        public override void FixedUpdate() => Calls.Add("FixedUpdate");
        public override void Update() => Calls.Add("Update");
        public override void LateUpdate() => Calls.Add("LateUpdate");
        public override void OnDisable() => Calls.Add("OnDisable");
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Throws from the hook named in FailIn; a null name matches none. Calls counts only updates
    /// that got past the check, so it stays 0 when Update is the failing hook and still rises when
    /// another hook fails.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        public string? FailIn;
        public int Calls;

        public override void FixedUpdate() => Run("FixedUpdate");
        public override void Update() => Run("Update");
        public override void LateUpdate() => Run("LateUpdate");

        private void Run(string hook)
        {
            if (hook == FailIn)
            {
                throw new InvalidOperationException("broken " + hook);
            }

            if (hook == "Update")
            {
                Calls++;
            }
        }
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_faulty_per_frame_hook_is_logged_each_frame_and_the_behaviours_after_it_still_run(string hook)
    {
        using var log = new LogCapture();
        var before = new GameObject("before").AddComponent<Faulty>();
        var broken = new GameObject("broken").AddComponent<Faulty>();
        broken.FailIn = hook;
        // A second faulty behaviour right after the first shows that handling one fault does not
        // end the walk or hide the next fault.
        var twice = new GameObject("twice").AddComponent<Faulty>();
        twice.FailIn = hook;
        var after = new GameObject("after").AddComponent<Faulty>();

        // The FixedUpdate case counts on one fixed step in each of these 0.02 second frames.
        Host.Run(3, 0.02f);

        Assert.Equal(3, before.Calls);
        Assert.Equal(3, after.Calls);
        Assert.Equal(hook == "Update" ? 0 : 3, broken.Calls);
        var lines = log.Lines.Where(l => l.Contains("broken " + hook)).ToList();
        // Two faulty behaviours over three frames give 2 x 3 = 6 lines, then split by object name
        // into three each.
        Assert.Equal(6, lines.Count);
        Assert.Equal(3, lines.Count(l => l.StartsWith($"Faulty on 'broken' {hook}:")));
        Assert.Equal(3, lines.Count(l => l.StartsWith($"Faulty on 'twice' {hook}:")));
    }

    /// <summary>
    /// Awake and OnEnable run inside AddComponent on an active object, while Start waits for the
    /// next frame. Start does not run again after the object is switched off and on.
    /// </summary>
    [Fact]
    public void Hooks_run_in_order_and_Start_precedes_the_first_fixed_step()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        Host.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        go.SetActive(false);
        Host.Step(0.02f);
        Assert.Equal(new[] { "OnDisable" }, r.Calls);

        r.Calls.Clear();
        go.SetActive(true);
        // Destroy only marks the object: the frame still runs Update and LateUpdate before
        // OnDisable and OnDestroy. The step has zero length, so no FixedUpdate is expected.
        GameObject.Destroy(go);
        Host.Step(0f);
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    /// <summary>
    /// Among active objects of the same name, the earliest created wins. Switching an object off
    /// hides it from Find, and switching it on gives back its old place rather than a new one at
    /// the end.
    /// </summary>
    [Fact]
    public void Find_gives_the_first_made_active_object_of_a_name_through_renames_and_destroys()
    {
        var first = new GameObject("Manager");
        var second = new GameObject("Other");
        var third = new GameObject("Manager");
        Assert.Same(first, GameObject.Find("Manager"));

        first.SetActive(false);
        Assert.Same(third, GameObject.Find("Manager"));

        // Renamed, an object is found by its new name in its place by creation: before the third.
        second.Name = "Manager";
        Assert.Same(second, GameObject.Find("Manager"));
        Assert.Null(GameObject.Find("Other"));
        first.SetActive(true);
        Assert.Same(first, GameObject.Find("Manager"));

        first.Name = "Gone";
        Assert.Same(second, GameObject.Find("Manager"));
        Assert.Same(first, GameObject.Find("Gone"));

        // Destroyed, at the frame's end; and after enough destroys that the registry closes up.
        GameObject.Destroy(second);
        Host.Step(0.02f);
        Assert.Same(third, GameObject.Find("Manager"));
        // All 200 objects exist until the step below, because Destroy waits for the frame's end;
        // they then go in one batch.
        for (int i = 0; i < 200; i++)
        {
            GameObject.Destroy(new GameObject("Manager"));
        }

        Host.Step(0.02f);
        var late = new GameObject("Manager");
        Assert.Same(third, GameObject.Find("Manager"));
        // Takes effect at once, so the lookup below needs no step in between.
        GameObject.DestroyImmediate(third);
        Assert.Same(late, GameObject.Find("Manager"));
        Assert.Null(GameObject.Find("Nobody"));
    }

    [Fact]
    public void An_inactive_object_runs_no_hook_until_activated()
    {
        // Adding a component to an inactive object runs not even Awake; both Awake and OnEnable
        // come at the first activation.
        var go = new GameObject("a", active: false);
        var r = go.AddComponent<Recorder>();
        Host.Run(3, 0.02f);
        Assert.Empty(r.Calls);

        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    /// <summary>
    /// Hooks that AddComponent would run at once are held back until the scope is disposed, so
    /// Awake can rely on the whole tree. The recorder is declared outside the using block to be
    /// read after that point.
    /// </summary>
    [Fact]
    public void Build_scope_holds_hooks_until_the_tree_is_complete()
    {
        Recorder r;
        using (Host.BuildScope())
        {
            var parent = new GameObject("parent");
            var child = new GameObject("child", parent.Transform);
            r = child.AddComponent<Recorder>();
            Assert.Empty(r.Calls);
        }

        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        Assert.NotNull(GameObject.Find("parent")!.Transform.Find("child"));
    }

    /// <summary>
    /// Counts before throwing, so Calls shows that the behaviour is still called every frame after
    /// its faults are no longer logged one by one.
    /// </summary>
    private sealed class ThrowsEveryFrame : Behaviour
    {
        public int Calls;

        public override void Update()
        {
            Calls++;
            throw new InvalidOperationException("broken every frame");
        }
    }

    /// <summary>
    /// The cases make 600 and 200 x 30 = 6000 calls. The count is shared by all copies although
    /// their object names differ.
    /// </summary>
    [Theory]
    [InlineData(1, 600)]
    [InlineData(200, 30)]
    public void A_fault_repeated_every_frame_logs_its_first_lines_then_only_counts(int copies, int frames)
    {
        // One broken component used to log every call: 1,702 lines in 600 frames.
        using var log = new LogCapture();
        var faulty = new List<ThrowsEveryFrame>();
        for (int i = 0; i < copies; i++)
        {
            faulty.Add(new GameObject("faulty " + i).AddComponent<ThrowsEveryFrame>());
        }

        Host.Run(frames, 1f / 60f);

        Assert.All(faulty, f => Assert.Equal(frames, f.Calls));
        int calls = copies * frames;
        // Beyond the first repeats, one summary line comes at 100 calls and a further one is
        // expected once the total has reached 1000: one extra line for 600 calls, two for 6000.
        Assert.Equal(Debug.FirstRepeats + (calls >= 1000 ? 2 : 1), log.Lines.Count);
        Assert.StartsWith("ThrowsEveryFrame on 'faulty ", log.Lines[0]);
        Assert.EndsWith("(seen 100 times)", log.Lines[Debug.FirstRepeats]);
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("two\nlines\r\nand\rmore", "two lines and more")]
    [InlineData("tab\there", "tab here")]
    [InlineData("\u001b]0;title\u0007bell", "?]0;title?bell")]
    [InlineData("c1 \u009b31m", "c1 ?31m")]
    [InlineData("delete \u007f", "delete ?")]
    [InlineData("Español ü", "Español ü")]
    public void Log_lines_carry_no_control_characters(string text, string logged)
    {
        using var log = new LogCapture();
        Debug.Log(text);
        Assert.Equal(logged, Assert.Single(log.Lines));
    }

    /// <summary>
    /// Counts updates, late updates and coroutine resumes separately, so a test can tell which part
    /// of a frame was skipped. Tick yields before its first increment, so starting the coroutine
    /// adds nothing to Resumes.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        public int LateUpdates;
        public int Resumes;

        public override void Update() => Updates++;

        public override void LateUpdate() => LateUpdates++;

        public System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                Resumes++;
            }
        }
    }

    [Theory]
    [InlineData(EngineStage.Interface)]
    [InlineData(EngineStage.Audio)]
    [InlineData(EngineStage.Starts)]
    [InlineData(EngineStage.Physics)]
    [InlineData(EngineStage.Navigation)]
    [InlineData(EngineStage.Routines)]
    [InlineData(EngineStage.Animation)]
    [InlineData(EngineStage.Destroys)]
    [InlineData(EngineStage.SceneLoads)]
    [InlineData(EngineStage.Updates)]
    public void A_fault_in_an_engine_stage_is_logged_once_and_the_rest_of_every_frame_runs(EngineStage stage)
    {
        // These stages ran outside the component guards: one fault skipped the rest of the frame.
        using var log = new LogCapture();
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        ticker.StartCoroutine(ticker.Tick());
        var doomed = new GameObject("doomed");
        // Due after 0.2 seconds, about 12 frames into a run of 30 frames (half a second), so the
        // deletion falls well inside the run.
        GameObject.Destroy(doomed, 0.2f);
        // Throws at the start of the chosen stage in every frame, 30 times in all, yet a single
        // log line is expected.
        Host.BeforeStage = s =>
        {
            if (s == stage)
            {
                throw new InvalidOperationException("stage broke");
            }
        };

        Host.Run(30, 1f / 60f);

        Assert.Equal((30, 30), (ticker.Updates, ticker.LateUpdates));
        // Only the work of the broken stage itself may be lost: coroutines do not resume when
        // Routines fails, and the doomed object survives when Destroys fails.
        Assert.Equal(stage == EngineStage.Routines ? 0 : 30, ticker.Resumes);
        Assert.Equal(stage != EngineStage.Destroys, doomed.IsDestroyed);
        var line = Assert.Single(log.Lines);
        Assert.Contains(stage.ToString(), line);
        Assert.Contains("stage broke", line);
    }

    /// <summary>
    /// Adds its Id to a list shared by all sleepers, which gives the order of the walk across
    /// objects. Wakes lets one sleeper wake another in the middle of that walk.
    /// </summary>
    private sealed class Sleeper : Behaviour
    {
        public List<int> Log = null!;
        public int Id;
        public Sleeper? Wakes;

        public override void Update()
        {
            Log.Add(Id);
            Wakes?.WakeUpdate();
        }
    }

    [Fact]
    public void A_sleeping_Update_is_passed_by_in_its_place_and_runs_there_again_once_woken()
    {
        var log = new List<int>();
        var all = new List<Sleeper>();
        for (int i = 0; i < 100; i++)
        {
            var s = new GameObject("s" + i).AddComponent<Sleeper>();
            s.Log = log;
            s.Id = i;
            all.Add(s);
        }

        Host.Step(0.02f);
        Assert.Equal(Enumerable.Range(0, 100), log);

        // Every third one sleeps; a fifth of the list goes, so the holes are closed at the frame's end
        // and the sleepers must keep sleeping in the slots they move to.
        foreach (var s in all.Where(s => s.Id % 3 == 0))
        {
            s.SleepUpdate();
        }

        foreach (var s in all.Where(s => s.Id is >= 10 and < 30))
        {
            GameObject.Destroy(s.GameObject);
        }

        // Destroys take effect at the frame's end.
        Host.Step(0.02f);
        // Of the 100, 66 are not multiples of 3, and 14 of those are among the destroyed ids 10 to
        // 29, which leaves 52 expected in each frame.
        var awake = Enumerable.Range(0, 100).Where(i => i % 3 != 0 && i is not (>= 10 and < 30)).ToList();
        for (int frame = 0; frame < 2; frame++)
        {
            log.Clear();
            Host.Step(0.02f);
            Assert.Equal(awake, log);
        }

        Assert.True(all[33].IsUpdateAsleep);
        Assert.False(all[34].IsUpdateAsleep);

        // Woken by one that runs before it, it runs in this very walk, in its own place; woken by one
        // that runs after it, in the next frame.
        all[1].Wakes = all[33];
        // Number 0 has its place before 98, so by the time it is woken the walk has passed it. It
        // is missing from the first list below and present in the second.
        all[98].Wakes = all[0];
        log.Clear();
        Host.Step(0.02f);
        Assert.Equal(awake.Append(33).Order(), log);
        log.Clear();
        Host.Step(0.02f);
        Assert.Equal(awake.Append(33).Append(0).Order(), log);
        all[1].Wakes = all[98].Wakes = null;

        // Switched off and on it is awake again (at the end of the order, as any behaviour switched on).
        all[60].GameObject.SetActive(false);
        all[60].GameObject.SetActive(true);
        log.Clear();
        Host.Step(0.02f);
        Assert.Equal(60, log[^1]);
        // Number 63 was put to sleep along with 60 but not switched off and on, so it must still
        // be asleep.
        Assert.DoesNotContain(63, log);

        Host.WakeAllUpdates();
        log.Clear();
        Host.Step(0.02f);
        // Waking all of them brings back every survivor: 100 made less 20 destroyed.
        Assert.Equal(80, log.Count);
    }
}
