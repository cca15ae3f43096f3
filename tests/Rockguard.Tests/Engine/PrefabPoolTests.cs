/*
 * Checks the pool of prefab copies through what a caller can observe: which object `Rent` hands
 * out, whether it is active, its pose, its hook counts and the pool's `IdleCount` and `MadeCount`.
 * Tests build their own `PrefabPool`, mostly over the shared `Template`, rent and return copies,
 * and move time on by stepping `Host` with a fixed frame. `Shot` records hooks and timed callbacks
 * on the copy itself, so its counters carry over from one rental to the next and show what was run
 * again and what was not. Delays pass only through `Host.Step` or `Host.Run`, so a check on a
 * delayed return must come after enough frames.
 */
using System.Collections;

namespace Rockguard.Tests.Engine;

public sealed class PrefabPoolTests : HostTest
{
    /// <summary>
    /// At this step 60 frames make one second and 40 make about 0.67 s. The frame counts below are
    /// picked against the delays on that basis: 40 frames are enough to pass a 0.5 s delay.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Counts its hooks, and runs a routine and a timed call that mark when they resume.</summary>
    private sealed class Shot : Behaviour
    {
        public int Awakes;
        public int Enables;
        public int Disables;
        public int Starts;
        public int Resumed;
        public int Called;
        /// <summary>
        /// Written from outside by the prepare step; `OnEnable` copies it to `SeenAtEnable`. The
        /// copy proves the order: a prepare step run too late would still fill this field but leave
        /// the other with the earlier value.
        /// </summary>
        public string? SetBeforeEnable;
        public string? SeenAtEnable;
        private readonly Action _call;

        public Shot()
        {
            _call = () => Called++;
        }

        public override void Awake() => Awakes++;

        public override void OnEnable()
        {
            Enables++;
            SeenAtEnable = SetBeforeEnable;
        }

        public override void OnDisable() => Disables++;

        public override void Start() => Starts++;

        /// <summary>
        /// Starts two independent timers of 0.5 s, one a coroutine and one a timed call, so a test
        /// can tell whether both kinds are dropped when the copy goes back.
        /// </summary>
        public void Wait()
        {
            StartCoroutine(Later());
            CallAfter(0.5f, _call);
        }

        private IEnumerator Later()
        {
            yield return new WaitForSeconds(0.5f);
            Resumed++;
        }
    }

    /// <summary>
    /// The values differ from a new object's defaults on purpose: root scale 2, `Tip` raised by 1,
    /// `Spare` inactive. A reset to plain defaults instead of the template's values would therefore
    /// fail. The order of creation matters too, since tests reach `Tip` as child 0 and `Spare` as
    /// child 1.
    /// </summary>
    private static readonly Prefab Template = new("Shot", () =>
    {
        var root = new GameObject("Shot");
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        root.AddComponent<Shot>();
        var tip = new GameObject("Tip", root.Transform);
        tip.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var spare = new GameObject("Spare", root.Transform, active: false);
        spare.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Count = 5;
        // Longer than the time the tests run, so particles that vanish were cleared and did not
        // die of age.
        sparks.Lifetime = 10f;
        return root;
    });

    [Fact]
    public void A_returned_copy_is_switched_off_and_the_next_rent_hands_it_back_on_with_OnEnable_again()
    {
        var pool = new PrefabPool(Template);
        var go = pool.Rent(new Vector3(1, 2, 3), Quaternion.Identity);
        var shot = go.GetComponent<Shot>()!;
        Host.Step(Frame);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal((1, 1, 1, 0), (shot.Awakes, shot.Enables, shot.Starts, shot.Disables));

        pool.Return(go);
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, shot.Disables);
        Assert.Equal(1, pool.IdleCount);

        var again = pool.Rent(new Vector3(-4, 0, 0), Quaternion.Identity);
        Host.Step(Frame);
        Assert.Same(go, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(-4, 0, 0), again.Transform.Position);
        // Only `Enables` rises on the second rental. `Awake` and `Start` belong to the object's
        // whole life, so a component that needs a reset per rental must do it in `OnEnable`.
        Assert.Equal((1, 2, 1), (shot.Awakes, shot.Enables, shot.Starts));
        Assert.Equal(1, pool.MadeCount);
        Assert.Equal(0, pool.IdleCount);

        // Two out at once need two copies.
        var second = pool.Rent(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(go, second);
        Assert.Equal(2, pool.MadeCount);
    }

    [Fact]
    public void A_copy_used_again_starts_fresh_its_routines_and_particles_gone_and_its_parts_posed_as_the_template()
    {
        var pool = new PrefabPool(Template);
        var go = pool.Rent(Vector3.Zero, Quaternion.Identity);
        var shot = go.GetComponent<Shot>()!;
        var sparks = go.GetComponent<ParticleSystem>()!;
        Host.Step(Frame);
        // Leaves the copy as dirty as possible before its return: two pending timers, live
        // particles, a moved and scaled child, an inactive child switched on and a changed root
        // scale.
        shot.Wait();
        sparks.Play();
        var tip = go.Transform.GetChild(0);
        var spare = go.Transform.GetChild(1);
        tip.LocalPosition = new Vector3(9, 9, 9);
        tip.LocalScale = new Vector3(3, 3, 3);
        spare.GameObject.SetActive(true);
        go.Transform.LocalScale = Vector3.One;
        Assert.Equal(5, sparks.ParticleCount);

        pool.Return(go);
        Assert.Equal(0, sparks.ParticleCount);
        pool.Rent(new Vector3(0, 0, 5), Quaternion.Identity);
        // One second is well past the 0.5 s timers, and the copy is active again meanwhile. A
        // timer that survived the return would have fired by now, so the zeros below mean
        // cancelled, not merely pending.
        Host.Run(60, Frame);

        Assert.Equal(0, shot.Resumed);
        Assert.Equal(0, shot.Called);
        Assert.Equal(new Vector3(0, 1, 0), tip.LocalPosition);
        Assert.Equal(Vector3.One, tip.LocalScale);
        Assert.False(spare.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);

        // Its own routines work as on a new copy.
        shot.Wait();
        Host.Run(40, Frame);
        Assert.Equal((1, 1), (shot.Resumed, shot.Called));
    }

    [Fact]
    public void The_prepare_step_runs_before_OnEnable_on_a_new_copy_and_on_one_used_again()
    {
        var pool = new PrefabPool(Template);
        string next = "first";
        // The lambda captures the variable `next`, not its value, so the same delegate writes
        // "first" on the first rental and "second" after the reassignment.
        Action<GameObject> prepare = go => go.GetComponent<Shot>()!.SetBeforeEnable = next;

        var go = pool.Rent(Vector3.Zero, Quaternion.Identity, prepare);
        Assert.Equal("first", go.GetComponent<Shot>()!.SeenAtEnable);
        pool.Return(go);
        next = "second";
        pool.Rent(Vector3.Zero, Quaternion.Identity, prepare);
        Assert.Equal("second", go.GetComponent<Shot>()!.SeenAtEnable);
    }

    [Fact]
    public void A_copy_rented_under_a_parent_takes_the_template_pose_relative_to_it()
    {
        var parent = new GameObject("mast");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var pool = new PrefabPool(Template);
        var go = pool.Rent(parent.Transform);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);

        // Moves the copy off the template pose, so the zero local position expected under the
        // second parent can only come from a reset at rental.
        go.Transform.LocalPosition = new Vector3(0, 5, 0);
        pool.Return(go);
        var other = new GameObject("other");
        var again = pool.Rent(other.Transform);
        Assert.Same(go, again);
        Assert.Same(other.Transform, again.Transform.Parent);
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);

        // Rented at a place, it leaves its parent.
        pool.Return(again);
        pool.Rent(new Vector3(0, 0, 7), Quaternion.Identity);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 7), again.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void A_delayed_return_comes_in_the_frame_a_destroy_delayed_as_long_would(float delay)
    {
        var pool = new PrefabPool(Template);
        var pooled = pool.Rent(Vector3.Zero, Quaternion.Identity);
        var twin = Template.Instantiate();
        pool.Return(pooled, delay);
        GameObject.Destroy(twin, delay);

        int frames = 0;
        // Pins the return to the exact frame of the destroy. A return that is early fails the
        // check inside the loop, and one that is late fails the `ActiveSelf` check after it. The
        // limit of 200 frames, about 3.3 s, covers the longer delay of 1.2 s and keeps a destroy
        // that never comes from hanging the test.
        while (!twin.IsDestroyed && frames < 200)
        {
            Assert.True(pooled.ActiveInHierarchy, $"back after {frames} frames, before the destroy");
            Host.Step(Frame);
            frames++;
        }

        Assert.True(twin.IsDestroyed);
        Assert.False(pooled.ActiveSelf);
        Assert.False(pooled.IsDestroyed);
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void A_return_before_a_delayed_one_is_due_takes_its_place_and_the_copy_rented_again_stays_out()
    {
        var pool = new PrefabPool(Template);
        var go = pool.Rent(Vector3.Zero, Quaternion.Identity);
        pool.Return(go, 0.5f);
        // The immediate return must cancel the 0.5 s one. Otherwise the old timer would fire
        // during the second rental and take the copy from its new user; the 60 frames below run
        // past that moment.
        pool.Return(go);
        Assert.Same(go, pool.Rent(Vector3.Zero, Quaternion.Identity));

        Host.Run(60, Frame);

        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Returning_twice_or_a_destroyed_copy_is_harmless_and_a_copy_of_another_pool_is_refused()
    {
        var pool = new PrefabPool(Template);
        var go = pool.Rent(Vector3.Zero, Quaternion.Identity);
        pool.Return(go);
        // The second return must not queue the copy again, or two later rentals could receive the
        // same object. Null is accepted and changes nothing.
        pool.Return(go);
        pool.Return(null);
        Assert.Equal(1, pool.IdleCount);

        // A waiting copy destroyed meanwhile (its scene went) is never handed out.
        GameObject.DestroyImmediate(go);
        var fresh = pool.Rent(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(go, fresh);
        Assert.False(fresh.IsDestroyed);

        // Built over the same template, which shows that ownership goes by pool and not by prefab.
        // The delayed overload throws at the call too, not when its second has passed.
        var other = new PrefabPool(Template);
        Assert.Throws<ArgumentException>(() => other.Return(fresh));
        Assert.Throws<ArgumentException>(() => other.Return(fresh, 1f));
        Assert.Throws<ArgumentException>(() => pool.Return(new GameObject("stranger")));
    }

    [Fact]
    public void A_disposed_pool_destroys_its_waiting_copies_and_each_copy_that_comes_back_later()
    {
        // Covers three states at the time of disposal: one copy idle, one out with no return
        // planned, and one out with a delayed return pending. Disposal leaves rented copies alive;
        // `Return` still accepts them afterwards but ends in their destruction, while `Rent`
        // throws.
        var pool = new PrefabPool(Template);
        var waiting = pool.Rent(Vector3.Zero, Quaternion.Identity);
        var soon = pool.Rent(Vector3.Zero, Quaternion.Identity);
        var later = pool.Rent(Vector3.Zero, Quaternion.Identity);
        pool.Return(waiting);
        pool.Return(later, 0.5f);

        pool.Dispose();
        Host.Step(Frame);
        Assert.True(waiting.IsDestroyed);
        Assert.False(soon.IsDestroyed);

        pool.Return(soon);
        Host.Run(40, Frame);
        Assert.True(soon.IsDestroyed);
        Assert.True(later.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => pool.Rent(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void ReturnOrDestroy_sends_a_copy_home_and_destroys_an_object_made_on_its_own()
    {
        var pool = new PrefabPool(Template);
        var pooled = pool.Rent(Vector3.Zero, Quaternion.Identity);
        // Made straight from the prefab, so it has no pool to go to, and the static
        // `ReturnOrDestroy` must tell the two apart from the object alone.
        var own = Template.Instantiate();

        PrefabPool.ReturnOrDestroy(pooled, 0.2f);
        PrefabPool.ReturnOrDestroy(own, 0.2f);
        Host.Run(30, Frame);

        Assert.False(pooled.IsDestroyed);
        Assert.False(pooled.ActiveSelf);
        Assert.True(own.IsDestroyed);
        Assert.Same(pooled, pool.Rent(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_new_copy_that_hands_itself_back_from_its_first_OnEnable_finds_its_pool()
    {
        var template = new Prefab("Quick", () =>
        {
            var root = new GameObject("Quick");
            root.AddComponent<ReturnsAtOnce>();
            return root;
        });
        var pool = new PrefabPool(template);

        // `OnEnable` runs inside this call, before the caller holds the copy. The copy must
        // therefore be tied to its pool before it is activated; otherwise `ReturnOrDestroy` would
        // take it for a loose object and destroy it.
        var go = pool.Rent(Vector3.Zero, Quaternion.Identity);
        Host.Run(3, Frame);

        Assert.False(go.IsDestroyed);
        Assert.False(go.ActiveSelf);
        Assert.Same(go, pool.Rent(Vector3.Zero, Quaternion.Identity));
    }

    private sealed class ReturnsAtOnce : Behaviour
    {
        /// <summary>
        /// The 0.01 s delay is shorter than one frame of about 0.017 s, so the three frames run by
        /// the test are ample.
        /// </summary>
        public override void OnEnable() => PrefabPool.ReturnOrDestroy(GameObject, 0.01f);
    }

    [Fact]
    public void Renting_and_returning_allocate_nothing_once_the_pool_is_warm()
    {
        var pool = new PrefabPool(Template);
        var parent = new GameObject("mast").Transform;
        Action<GameObject> prepare = _ => { };
        // Warms up with the same calls and the same count as the measured loop. No frame passes
        // inside either loop, so up to 100 overtaken delayed returns pile up; a measured loop with
        // more rounds could outgrow the list and allocate.
        for (int i = 0; i < 100; i++)
        {
            var a = pool.Rent(Vector3.Zero, Quaternion.Identity, prepare);
            var b = pool.Rent(parent, prepare);
            pool.Return(a, 0.1f);
            pool.Return(a);
            pool.Return(b);
        }

        // The frame's end drops the delayed returns that were overtaken; their list keeps its room.
        Host.Step(Frame);

        // Bytes are compared exactly, so anything that allocates between the two readings fails
        // the test. That is why `prepare` and `parent` are created beforehand and no assertion
        // stands inside the loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            var a = pool.Rent(new Vector3(i, 0, 0), Quaternion.Identity, prepare);
            var b = pool.Rent(parent, prepare);
            pool.Return(a, 0.1f);
            pool.Return(a);
            pool.Return(b);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(2, pool.MadeCount);
    }
}
