/*
 * Checks routines and timed calls that behaviours start: when they begin, in which frame they
 * resume, what ends them and what they cost in memory. Small behaviours write to a log as their
 * routines advance, and the tests step the host by frames, mostly of 1/60 s, and compare the log
 * after them. A routine runs to its first yield inside the call that starts it; after that
 * Host.Step or Host.Run carries it on. Several tests also set the static clocks and scale of Time,
 * which must happen before a wait is started, or turn off standard error around a message they
 * expect.
 */
using System.Collections;

namespace Rockguard.Tests.Engine;

public sealed class RoutineTests : HostTest
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// The body of an iterator does not run when the method is called, so "begin" in the log
        /// proves that the routine was really advanced. The wait is handed on untouched, which lets
        /// one method serve for each kind of wait.
        /// </summary>
        public IEnumerator Waits(object wait, string label)
        {
            Log.Add("begin");
            yield return wait;
            Log.Add(label);
        }
    }

    /// <summary>
    /// Each runner gets an object of its own, so deactivating one leaves the routines of another
    /// alone.
    /// </summary>
    private static Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_next_frame()
    {
        var r = MakeRunner();
        // A yield of null is the plain wait for the next frame.
        r.StartCoroutine(r.Waits(null!, "after"));
        Assert.Equal(new[] { "begin" }, r.Log);
        Host.Step(0.016f);
        Assert.Equal(new[] { "begin", "after" }, r.Log);
    }

    // Started from an Update, which runs before the frame's routines: every kind of short wait must
    // still end in a later frame, never in the one it began.
    private sealed class StartsInUpdate : Behaviour
    {
        public Runner Runner = null!;
        public object? Wait;
        public bool Begun;

        public override void Update()
        {
            // Update comes again in the second frame; without the flag it would start another
            // routine and add a second "begin" to the log.
            if (!Begun)
            {
                Begun = true;
                Runner.StartCoroutine(Runner.Waits(Wait!, "resumed"));
            }
        }
    }

    /// <summary>
    /// The waits go by name and are built inside the test, so each case has a fresh wait object.
    /// The last one, "number", becomes a boxed 0, a value that is no wait at all and must count as
    /// one frame.
    /// </summary>
    public static TheoryData<string> ShortWaits() => new() { "null", "zero seconds", "zero real seconds", "until true", "number" };

    [Theory]
    [MemberData(nameof(ShortWaits))]
    public void A_routine_started_in_an_update_resumes_in_the_next_frame_whatever_it_waits(string wait)
    {
        var r = MakeRunner();
        var starter = new GameObject("starter").AddComponent<StartsInUpdate>();
        starter.Runner = r;
        starter.Wait = wait switch
        {
            "null" => null,
            "zero seconds" => new WaitForSeconds(0f),
            "zero real seconds" => new WaitForSecondsRealtime(0f),
            "until true" => new WaitUntil(() => true),
            _ => 0,
        };

        // In this step Update starts the routine and the routines of the same frame run after it.
        // A wait that is already over, such as zero seconds, would resume too early if the pass
        // did not leave out what has just begun.
        Host.Step(1f / 60f);
        Assert.Equal(new[] { "begin" }, r.Log);
        Host.Step(1f / 60f);
        Assert.Equal(new[] { "begin", "resumed" }, r.Log);
    }

    /// <summary>
    /// Frames times scale give the game time for a wait of 1 s: 61 frames at 1 are 1.017 s, 60 at
    /// 0.5 are 0.5 s and 31 at 2 are 1.033 s. The finished cases run a little over 1 s, so rounding
    /// in the summed frames cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 61, true)]
    [InlineData(0.5f, 60, false)] // half speed: one real second is half a game second
    [InlineData(2f, 31, true)]
    [InlineData(0f, 600, false)]   // paused: game time stands still
    public void Game_time_waits_follow_the_time_scale(float scale, int frames, bool expectDone)
    {
        var r = MakeRunner();
        Time.TimeScale = scale;
        r.StartCoroutine(r.Waits(new WaitForSeconds(1f), "done"));
        Host.Run(frames, 1f / 60f);
        Assert.Equal(expectDone, r.Log.Contains("done"));
    }

    [Fact]
    public void Real_time_waits_run_while_the_game_is_paused()
    {
        var r = MakeRunner();
        Time.TimeScale = 0f;
        r.StartCoroutine(r.Waits(new WaitForSecondsRealtime(0.5f), "done"));
        // 20 frames are 0.33 s, short of the 0.5 s wait, and the 15 more make 0.58 s. Game time
        // does not move at a scale of 0, so the wait has to be counted on the real clock.
        Host.Run(20, 1f / 60f);
        Assert.DoesNotContain("done", r.Log);
        Host.Run(15, 1f / 60f);
        Assert.Contains("done", r.Log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var a = MakeRunner();
        var b = MakeRunner();
        a.StartCoroutine(a.Waits(new WaitForSeconds(0.1f), "a"));
        b.StartCoroutine(b.Waits(new WaitForSeconds(0.1f), "b"));
        // Deactivation ends the routine for good: after the object is active again, 20 more
        // frames, far more than the 0.1 s wait, must not bring its label.
        a.GameObject.SetActive(false);
        b.Enabled = false;
        Host.Run(20, 1f / 60f);
        a.GameObject.SetActive(true);
        Host.Run(20, 1f / 60f);
        Assert.DoesNotContain("a", a.Log);
        Assert.Contains("b", b.Log);
    }

    [Fact]
    public void Wait_until_and_async_operations_resume_when_their_condition_holds()
    {
        var r = MakeRunner();
        bool flag = false;
        r.StartCoroutine(r.Waits(new WaitUntil(() => flag), "until"));
        Host.Run(5);
        Assert.DoesNotContain("until", r.Log);
        // The lambda captures the variable and not its value, so the wait sees this change when it
        // next asks, and the routine goes on in the very next step.
        flag = true;
        Host.Step(0.016f);
        Assert.Contains("until", r.Log);
    }

    [Fact]
    public void A_failing_routine_is_logged_once_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        try
        {
            var r = MakeRunner();
            r.StartCoroutine(Faulty());
            // The first frame meets the exception and the other two show that the routine is not
            // tried again, which would log the message more than once.
            Host.Run(3);
            Assert.Single(log.Lines, l => l.Contains("boom"));
        }
        finally
        {
        }

        static IEnumerator Faulty()
        {
            // The yield puts the exception into a later frame, so it is raised inside the host's
            // step and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Steps;

        public override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// At 3,000,000 neighbouring floats are 0.25 apart, so adding a frame of 0.05 s would change
    /// nothing; at 700,000,000 they are 64 apart. Doubles still resolve far less than a microsecond
    /// there. The second case also gives the two clocks different values, so a wait that reads the
    /// wrong one is found out.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(3_000_000.0, 600_000.0)] // a long soak: a float clock no longer moves by a frame there
    [InlineData(700_000_000.0, 700_000_000.0)]
    public void Waits_delayed_destroys_and_fixed_steps_keep_their_length_after_a_long_run(double gameClock, double realClock)
    {
        Time.GameClock = gameClock;
        Time.RealClock = realClock;
        // The fixed clock is moved along with the game clock so that the fixed steps start level
        // with it and have no gap of millions of seconds to make up.
        Time.FixedClock = gameClock;
        Time.TimeScale = 3f;
        var r = MakeRunner();
        r.StartCoroutine(r.Waits(new WaitForSeconds(1.5f), "game"));
        r.StartCoroutine(r.Waits(new WaitForSecondsRealtime(1f), "real"));
        var counter = r.GameObject.AddComponent<Counter>();
        var doomed = new GameObject("doomed");
        GameObject.Destroy(doomed, 3f);

        // 0.4 s of real time is 1.2 s of game time: nothing is due yet.
        Host.Run(24, 1f / 60f);
        Assert.Equal(new[] { "begin", "begin" }, r.Log);
        Assert.False(doomed.IsDestroyed);
        // About 60 fixed steps in 1.2 s of game time fits a step of 0.02 s; the range allows for a
        // step falling on either side of a frame's edge.
        Assert.InRange(counter.Steps, 58, 61);
        Assert.InRange(Time.GameTimeAsDouble - gameClock, 1.19, 1.21);

        // After 36 frames 0.6 s of real time and 1.8 s of game time have gone by: the game wait of
        // 1.5 s is over and the real one of 1 s is not.
        Host.Run(12, 1f / 60f);
        Assert.Equal(new[] { "begin", "begin", "game" }, r.Log);
        // 61 frames make 1.017 s of real time and 3.05 s of game time, which ends the real wait
        // and passes the 3 s delay of the destroy.
        Host.Run(25, 1f / 60f);
        Assert.Equal(new[] { "begin", "begin", "game", "real" }, r.Log);
        Assert.True(doomed.IsDestroyed);
        Assert.InRange(Time.FixedTimeAsDouble - gameClock, 3.0, 3.1);
    }

    [Fact]
    public void A_timed_call_comes_where_a_routine_of_the_same_wait_resumes()
    {
        var r = MakeRunner();
        var calls = new List<string>();
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "routine"));
        // The result tells whether the call was accepted. Nothing runs yet, even though a routine
        // started in the same place has already logged its beginning.
        Assert.True(r.CallAfter(0.05f, () => r.Log.Add("call")));
        Assert.Equal(new[] { "begin" }, r.Log);
        // Timed calls are counted together with routines, hence 2.
        Assert.Equal(2, Host.RoutineCount);

        // Three frames of 1/60 s reach 0.05 s: both come in that frame, in the order they began.
        Host.Run(2, 1f / 60f);
        Assert.Equal(new[] { "begin" }, r.Log);
        Host.Step(1f / 60f);
        Assert.Equal(new[] { "begin", "routine", "call" }, r.Log);
        // A timed call comes once; three more frames cover its wait a second time and must add
        // nothing.
        Host.Run(3, 1f / 60f);
        Assert.Equal(new[] { "begin", "routine", "call" }, r.Log);

        // A zero wait never comes in the frame it began.
        r.CallAfter(0f, () => r.Log.Add("zero"));
        Assert.DoesNotContain("zero", r.Log);
        Host.Step(1f / 60f);
        Assert.Contains("zero", r.Log);
    }

    [Fact]
    public void A_timed_call_ends_with_its_object_like_a_routine_and_is_used_again_without_allocating()
    {
        var a = MakeRunner();
        var b = MakeRunner();
        int aCalls = 0;
        int bCalls = 0;
        // The delegates are made once and kept, because a lambda that captures variables creates a
        // new object wherever it is evaluated, and the counting further down would see that.
        Action onA = () => aCalls++;
        Action onB = () => bCalls++;
        a.CallAfter(0.1f, onA);
        b.CallAfter(0.1f, onB);
        a.GameObject.SetActive(false);
        b.Enabled = false;
        Host.Run(20, 1f / 60f);
        a.GameObject.SetActive(true);
        Host.Run(20, 1f / 60f);
        Assert.Equal(0, aCalls);
        Assert.Equal(1, bCalls);
        // A dropped call and a finished one must both leave the host's count, or records would
        // pile up over a long game.
        Assert.Equal(0, Host.RoutineCount);

        // Inactive: refused, as a routine is.
        a.GameObject.SetActive(false);
        using (var log = new LogCapture())
        {
            // The refusal is expected, so its message is kept off standard error; the capture
            // still has to receive it.
            Debug.WriteToStandardError = false;
            Assert.False(a.CallAfter(0.1f, onA));
            Debug.WriteToStandardError = true;
            Assert.Single(log.Lines, l => l.Contains("inactive"));
        }

        // Once warm, calls come and go with no allocation. Warm includes a first tidying of the
        // running list (after some 64 ended calls), which makes its filter once per process.
        for (int i = 0; i < 70; i++)
        {
            b.CallAfter(0.02f, onB);
            // Three frames are 0.05 s, more than the 0.02 s wait, so the call has come and its
            // record is free before the next round asks for one.
            Host.Run(3, 1f / 60f);
        }

        // A behaviour's first call needs nothing of its own either: a pooled enemy's first death is one.
        var firsts = new Runner[10];
        for (int i = 0; i < firsts.Length; i++)
        {
            firsts[i] = MakeRunner();
        }

        int firstCalls = 0;
        Action onFirst = () => firstCalls++;
        Host.Step(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            b.CallAfter(0.02f, onB);
            if (i < firsts.Length)
            {
                firsts[i].CallAfter(0.02f, onFirst);
            }

            Host.Run(3, 1f / 60f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // One call from the beginning, 70 from the warming and 50 from the measured loop: 121 in
        // all. The exact sum shows that none was lost or came twice when records were used again.
        Assert.Equal(1 + 70 + 50, bCalls);
        Assert.Equal(firsts.Length, firstCalls);
    }

    // A routine that can run again: two steps a frame apart, then its end.
    private sealed class Steps : IEnumerator
    {
        public int Step;
        /// <summary>
        /// Reset leaves this count alone, so it adds up the calls of MoveNext over all runs and
        /// shows whether a refused or ended routine was touched.
        /// </summary>
        public int Ran;

        public object? Current => null;

        /// <summary>
        /// Step goes 1, 2, 3 and the third call answers false, so a whole run takes three calls.
        /// The class is written by hand because the object of an iterator method does not support
        /// Reset and a new one for each run would allocate.
        /// </summary>
        public bool MoveNext()
        {
            Ran++;
            return ++Step < 3;
        }

        public void Reset() => Step = 0;
    }

    [Fact]
    public void A_routine_run_without_a_handle_runs_like_any_and_its_record_serves_the_next_without_allocating()
    {
        var r = MakeRunner();
        var steps = new Steps();
        Assert.True(r.RunRoutine(steps));
        Assert.Equal(1, steps.Ran);
        // The first call came inside RunRoutine; the next two frames bring the second and third,
        // and the last frame shows that a finished routine is not called again.
        Host.Run(3, 1f / 60f);
        Assert.Equal(3, steps.Ran);

        // It ends with its object, as a routine does; an inactive object refuses one.
        steps.Reset();
        r.RunRoutine(steps);
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        Host.Run(3, 1f / 60f);
        // The fourth call is the one made at the start. Being active again does not take the
        // routine up where it was.
        Assert.Equal(4, steps.Ran);
        r.GameObject.SetActive(false);
        using (var log = new LogCapture())
        {
            Debug.WriteToStandardError = false;
            Assert.False(r.RunRoutine(steps));
            Debug.WriteToStandardError = true;
            Assert.Single(log.Lines, l => l.Contains("inactive"));
        }

        r.GameObject.SetActive(true);
        // 70 runs go past the tidying of the running list that comes after some 64 ended entries,
        // so its one-time cost falls outside the measured part.
        for (int i = 0; i < 70; i++)
        {
            steps.Reset();
            r.RunRoutine(steps);
            Host.Run(4, 1f / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            steps.Reset();
            r.RunRoutine(steps);
            Host.Run(4, 1f / 60f);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // 4 calls from before plus 70 and 30 runs of three calls each make 304. The refused
        // routine must have added none.
        Assert.Equal(4 + (100 * 3), steps.Ran);
    }

    private sealed class Nesting : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Outer()
        {
            Log.Add("outer begins");
            // The inner routine is yielded as a plain enumerator, without StartCoroutine, so it
            // runs as part of this one and has no handle of its own.
            yield return Middle();
            Log.Add("outer after middle");
            yield return null;
            Log.Add("outer ends");
        }

        private IEnumerator Middle()
        {
            Log.Add("middle begins");
            yield return Inner();
            Log.Add("middle after inner");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner begins");
            yield return null;
            Log.Add("inner ends");
        }
    }

    [Fact]
    public void A_routine_that_yields_another_waits_inside_it_and_goes_on_at_once_when_it_ends()
    {
        var r = new GameObject("nesting").AddComponent<Nesting>();
        var co = r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer begins", "middle begins", "inner begins" }, r.Log);
        Host.Step(1f / 60f);
        // One frame ends the wait in Inner, and then Middle and Outer go on in that same frame
        // until Outer reaches its own yield of null. A frame lost at each return would make deep
        // nesting slower than it reads.
        Assert.Equal(new[] { "outer begins", "middle begins", "inner begins", "inner ends", "middle after inner", "outer after middle" }, r.Log);
        Assert.True(co.IsRunning);
        Host.Step(1f / 60f);
        Assert.Equal("outer ends", r.Log[^1]);
        Assert.False(co.IsRunning);
        Host.Step(1f / 60f);
        Assert.Equal(0, Host.RoutineCount);

        // A routine that yields no other keeps no stack of callers (a burn, a spawn run).
        var plain = MakeRunner();
        var single = plain.StartCoroutine(plain.Waits(new WaitForSeconds(0.05f), "done"));
        Host.Run(6, 1f / 60f);
        Assert.Contains("done", plain.Log);
        // Callers stays null for a routine without nesting, even after it has ended, so the common
        // case pays for no stack.
        Assert.Null(single.Callers);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stopping_one_routine_of_a_behaviour_leaves_its_others_running_and_deactivating_ends_them_all(int stopped)
    {
        var r = MakeRunner();
        var routines = new Coroutine[3];
        for (int i = 0; i < routines.Length; i++)
        {
            routines[i] = r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "r" + i));
        }

        Action call = () => r.Log.Add("call");
        r.CallAfter(0.05f, call);

        // 0 to 2 stop the oldest, middle and newest routine; 3 stops none.
        if (stopped < routines.Length)
        {
            r.StopCoroutine(routines[stopped]);
            // Stopping the same routine a second time must do nothing, in particular not unhook a
            // neighbour from the behaviour's routines.
            r.StopCoroutine(routines[stopped]);
        }

        Host.Run(10, 1f / 60f);
        for (int i = 0; i < routines.Length; i++)
        {
            // A label is missing exactly for the stopped routine; with 3 no index matches and all
            // three must appear.
            Assert.Equal(i != stopped, r.Log.Contains("r" + i));
            Assert.False(routines[i].IsRunning);
        }

        Assert.Contains("call", r.Log);
        Assert.Equal(0, Host.RoutineCount);

        // What is left of the behaviour's routines after the stop still ends with its object.
        r.Log.Clear();
        var later = r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "later"));
        var other = r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "other"));
        r.CallAfter(0.05f, call);
        // Removing one routine first means that deactivation has to walk what remains after a
        // removal. A broken link there would leave the other routine or the timed call running.
        r.StopCoroutine(later);
        r.GameObject.SetActive(false);
        Assert.False(other.IsRunning);
        r.GameObject.SetActive(true);
        Host.Run(10, 1f / 60f);
        // The two entries are the beginnings of "later" and "other". Neither label nor the timed
        // call may follow, though the object is active again.
        Assert.Equal(new[] { "begin", "begin" }, r.Log);

        // And StopAllCoroutines ends every one, after which new ones run as before.
        var a = r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "a"));
        r.CallAfter(0.05f, call);
        r.StopAllCoroutines();
        Assert.False(a.IsRunning);
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.05f), "b"));
        Host.Run(10, 1f / 60f);
        // The four beginnings belong to later, other, a and b, and b alone finishes. No "call"
        // appears, so StopAllCoroutines drops timed calls as well.
        Assert.Equal(new[] { "begin", "begin", "begin", "begin", "b" }, r.Log);
    }

    [Fact]
    public void A_failing_timed_call_is_logged_and_the_others_still_come()
    {
        using var log = new LogCapture();
        Debug.WriteToStandardError = false;
        try
        {
            var r = MakeRunner();
            // The failing call is registered first and both are due in the same frame, so the
            // exception must be caught around the single call for the second one still to come.
            r.CallAfter(0f, () => throw new InvalidOperationException("boom"));
            r.CallAfter(0f, () => r.Log.Add("after"));
            Host.Run(3);
            Assert.Single(log.Lines, l => l.Contains("boom"));
            Assert.Equal(new[] { "after" }, r.Log);
        }
        finally
        {
            // The switch is static and would stay off for later tests, so it is put back even when
            // an assertion fails.
            Debug.WriteToStandardError = true;
        }
    }
}
