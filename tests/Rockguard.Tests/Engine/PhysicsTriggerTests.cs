/*
 * Checks which contacts the physics step finds and what it reports to behaviours: enter, stay and
 * exit for pairs with a trigger, one collision enter for solid pairs. Tower builds a trigger range
 * without a body and Mover a solid sphere that has one by default, which a pair needs on at least
 * one side to report. A Recorder on each writes down the calls, and tests step the host, edit the
 * scene between steps and compare the lists. The larger tests build random crowds from fixed seeds
 * and measure every pair directly to get the expected reports.
 */
namespace Rockguard.Tests.Engine;

public sealed class PhysicsTriggerTests : HostTest
{
    /// <summary>
    /// One frame of this length runs one fixed step, and longer frames run several, so 0.1 gives
    /// five. A frame of length 0 runs none but still carries out pending destroys.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Writes every contact report it receives as "Kind:other".</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Called after the entry is written down, so a test can change the scene in the middle of
        /// the delivery and the record still shows the call that caused it.
        /// </summary>
        public Action<Collider>? OnEnter;

        public override void OnTriggerEnter(Collider other)
        {
            Calls.Add("Enter:" + other.GameObject.Name);
            OnEnter?.Invoke(other);
        }

        public override void OnTriggerStay(Collider other) => Calls.Add("Stay:" + other.GameObject.Name);
        public override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.GameObject.Name);

        /// <summary>
        /// The prefix differs from the trigger hooks, so comparing a whole list also proves that a
        /// solid pair did not reach them.
        /// </summary>
        public override void OnCollisionEnter(Collision collision) =>
            Calls.Add("Collision:" + collision.GameObject.Name);
    }

    /// <summary>
    /// The range has no body of its own, so two towers do not report to each other. It stands along
    /// Y with height 4, and at a radius of 2 or more it is in effect a sphere.
    /// </summary>
    private static (GameObject Go, CapsuleCollider Range, Recorder Rec) Tower(string name, float radius, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var range = go.AddComponent<CapsuleCollider>();
        range.IsTrigger = true;
        range.Radius = radius;
        range.Height = 4f;
        return (go, range, go.AddComponent<Recorder>());
    }

    /// <summary>
    /// The sphere is solid. Passing false for body leaves a collider that can only report through a
    /// body on the other side or on a parent.
    /// </summary>
    private static (GameObject Go, SphereCollider Shape, Recorder Rec) Mover(string name, Vector3 at, bool body = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var shape = go.AddComponent<SphereCollider>();
        shape.Radius = 0.5f;
        if (body)
        {
            go.AddComponent<Rigidbody>();
        }

        return (go, shape, go.AddComponent<Recorder>());
    }

    /// <summary>
    /// The range ends at 2 and the enemy at x = 1 reaches from 0.5 to 1.5, so it is inside for
    /// three steps: one enter and two stays. The exit comes in the step after the move, and the
    /// last step checks that nothing follows it.
    /// </summary>
    [Fact]
    public void A_body_crossing_a_trigger_reports_enter_then_stay_each_step_then_exit_on_both_sides()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var enemy = Mover("enemy", new Vector3(10, 0, 0));

        Host.Step(Step);
        enemy.Go.Transform.Position = new Vector3(1, 0, 0);
        Host.Step(Step);
        Host.Step(Step);
        Host.Step(Step);
        enemy.Go.Transform.Position = new Vector3(10, 0, 0);
        Host.Step(Step);
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy", "Exit:enemy" }, tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower", "Stay:tower", "Stay:tower", "Exit:tower" }, enemy.Rec.Calls);
    }

    /// <summary>
    /// Has no stay handler, so it shows that leaving one out does not cost a listener its enters
    /// and exits.
    /// </summary>
    private sealed class EnterExitOnly : Behaviour
    {
        public readonly List<string> Calls = new();

        public override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.GameObject.Name);
        public override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.GameObject.Name);
    }

    private sealed class StayOnly : Behaviour
    {
        public int Stays;

        public override void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// The pair touches for four steps, and the stay handler arrives after the second, so it counts
    /// two stays while the tower hears three. It hears nothing for the steps before it was added.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_listeners_without_a_stay_handler_and_a_stay_handler_added_later_hears_the_next_steps()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var go = new GameObject("enemy");
        go.Transform.Position = Vector3.Zero;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        go.AddComponent<Rigidbody>();
        var edges = go.AddComponent<EnterExitOnly>();

        Host.Step(Step);
        Host.Step(Step);
        var stays = go.AddComponent<StayOnly>();
        Host.Step(Step);
        Host.Step(Step);
        go.Transform.Position = new Vector3(10, 0, 0);
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:tower", "Exit:tower" }, edges.Calls);
        Assert.Equal(2, stays.Stays);
        Assert.Equal(new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy", "Stay:enemy", "Exit:enemy" }, tower.Rec.Calls);
    }

    /// <summary>
    /// A frame of 0.1 holds five fixed steps of 0.02, so one enter is followed by four stays.
    /// </summary>
    [Fact]
    public void Several_fixed_steps_in_one_frame_each_report_stay()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        Mover("enemy", Vector3.Zero);

        Host.Step(0.1f);

        Assert.Equal(new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy", "Stay:enemy", "Stay:enemy" }, tower.Rec.Calls);
    }

    public static TheoryData<string, string> DropCases => new()
    {
        { "enemy", "deactivate" },
        { "enemy", "disable" },
        { "enemy", "destroy" },
        { "tower", "deactivate" },
        { "tower", "disable" },
    };

    /// <summary>
    /// An exit belongs to a pair that parts while both colliders are live. Here one side stops
    /// being live, so both lists must stay empty and the contact must be gone; bringing it back
    /// starts a new pair with an enter.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_pair_whose_collider_stops_being_live_is_dropped_without_exit_and_enters_again_on_return(string side, string how)
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var enemy = Mover("enemy", Vector3.Zero);
        Host.Step(Step);
        // The enter of the first step is cleared away, so that whatever the lists hold later was
        // caused by the drop or the return.
        tower.Rec.Calls.Clear();
        enemy.Rec.Calls.Clear();

        // The cast gives both arms of the conditional one tuple type, so the switch below can
        // treat a sphere and a capsule alike.
        var (go, collider) = side == "enemy" ? (enemy.Go, (Collider)enemy.Shape) : (tower.Go, tower.Range);
        switch (how)
        {
            case "deactivate":
                go.SetActive(false);
                break;
            case "disable":
                collider.Enabled = false;
                break;
            default:
                // Destroys land at the end of the frame; a frame without a fixed step flushes it.
                GameObject.Destroy(go);
                Host.Step(0f);
                break;
        }

        Host.Step(Step);
        Host.Step(Step);
        Assert.Empty(tower.Rec.Calls);
        Assert.Empty(enemy.Rec.Calls);
        Assert.Equal(0, Host.Physics.ContactCount);

        // A destroyed object cannot be brought back, so this case ends before the part about
        // returning.
        if (how == "destroy")
        {
            return;
        }

        if (how == "deactivate")
        {
            go.SetActive(true);
        }
        else
        {
            collider.Enabled = true;
        }

        Host.Step(Step);
        Assert.Equal(new[] { "Enter:enemy" }, tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower" }, enemy.Rec.Calls);
    }

    /// <summary>
    /// The shapes overlap at both steps, so comparing overlaps alone would give a stay. Going off
    /// must drop the pair at once, even if the collider is back before the next step looks.
    /// </summary>
    [Fact]
    public void Switching_a_collider_off_and_on_between_steps_counts_as_a_new_entry()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var enemy = Mover("enemy", Vector3.Zero);
        Host.Step(Step);

        enemy.Go.SetActive(false);
        enemy.Go.SetActive(true);
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:enemy", "Enter:enemy" }, tower.Rec.Calls);
    }

    /// <summary>
    /// All three shapes overlap one another. Running three steps also rules out a late stay or
    /// exit.
    /// </summary>
    [Fact]
    public void Colliders_without_a_body_on_either_side_never_report()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var rock = Mover("rock", Vector3.Zero, body: false);
        var other = Tower("other", 2f, new Vector3(1, 0, 0));

        Host.Run(3, Step);

        Assert.Empty(tower.Rec.Calls);
        Assert.Empty(rock.Rec.Calls);
        Assert.Empty(other.Rec.Calls);
    }

    /// <summary>
    /// The tower is told of the collider's own object, "hitbox", and not of the body's. On the
    /// other side the call goes to both objects, so a script may sit on either of them.
    /// </summary>
    [Fact]
    public void A_body_on_a_parent_makes_a_child_collider_report_to_both_the_child_and_the_body()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var root = new GameObject("enemy");
        root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<Recorder>();
        var part = new GameObject("hitbox", root.Transform);
        part.AddComponent<SphereCollider>();
        var partRec = part.AddComponent<Recorder>();
        root.Transform.Position = new Vector3(1, 0, 0);

        Host.Step(Step);

        Assert.Equal(new[] { "Enter:hitbox" }, tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower" }, partRec.Calls);
        Assert.Equal(new[] { "Enter:tower" }, rootRec.Calls);
    }

    /// <summary>
    /// SetParent keeps the world position here, so the part stays inside the tower although its new
    /// parent is 30 units away. What changes is that it now has a body above it.
    /// </summary>
    [Fact]
    public void A_collider_moved_under_a_body_at_run_time_starts_reporting()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var carrier = new GameObject("carrier");
        carrier.Transform.Position = new Vector3(30, 0, 0);
        carrier.AddComponent<Rigidbody>();
        var part = Mover("part", new Vector3(1, 0, 0), body: false);
        Host.Step(Step);
        Assert.Empty(tower.Rec.Calls);

        part.Go.Transform.SetParent(carrier.Transform);
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:part" }, tower.Rec.Calls);
    }

    /// <summary>
    /// The body appears two levels above the collider's own parent, so the change has to be noticed
    /// through objects that were not themselves moved to a new parent. When the holder leaves, both
    /// colliders are still live, so the pair ends with an exit although the shapes still overlap.
    /// </summary>
    [Fact]
    public void A_collider_whose_grandparent_moves_under_a_body_starts_reporting_and_stops_when_it_leaves()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var carrier = new GameObject("carrier");
        carrier.Transform.Position = new Vector3(30, 0, 0);
        carrier.AddComponent<Rigidbody>();
        var holder = new GameObject("holder");
        var arm = new GameObject("arm", holder.Transform);
        var part = new GameObject("part", arm.Transform);
        part.Transform.Position = new Vector3(1, 0, 0);
        part.AddComponent<SphereCollider>().Radius = 0.5f;
        Host.Step(Step);
        Assert.Empty(tower.Rec.Calls);

        holder.Transform.SetParent(carrier.Transform);
        Host.Step(Step);
        Assert.Equal(new[] { "Enter:part" }, tower.Rec.Calls);
        Assert.Same(carrier.GetComponent<Rigidbody>(), part.GetComponent<SphereCollider>()!.AttachedRigidbody);

        holder.Transform.SetParent(null);
        Host.Step(Step);
        Assert.Null(part.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Equal(new[] { "Enter:part", "Exit:part" }, tower.Rec.Calls);
    }

    /// <summary>
    /// The part and the tower overlap from the start but neither has a body, so the enter comes
    /// only once the root gets one. Destroying the body has to clear the link the collider holds to
    /// it.
    /// </summary>
    [Fact]
    public void A_body_added_or_destroyed_above_a_live_collider_changes_what_it_reports_to()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var root = new GameObject("root");
        var part = new GameObject("part", root.Transform);
        part.Transform.Position = new Vector3(1, 0, 0);
        var shape = part.AddComponent<SphereCollider>();
        Host.Step(Step);
        Assert.Null(shape.AttachedRigidbody);

        var body = root.AddComponent<Rigidbody>();
        Host.Step(Step);
        Assert.Same(body, shape.AttachedRigidbody);
        Assert.Equal(new[] { "Enter:part" }, tower.Rec.Calls);

        GameObject.Destroy(body);
        Host.Step(Step);
        Assert.Null(shape.AttachedRigidbody);
    }

    public static TheoryData<string, string[]> LiveEditCases => new()
    {
        // What a live collider's pairing depends on, changed between steps while the pair touches.
        { "layer moved to one the tower ignores", new[] { "Enter:enemy", "Exit:enemy", "Enter:enemy" } },
        { "enemy made a trigger", new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy" } },
        { "tower made solid", new[] { "Enter:enemy", "Collision:enemy" } },
        { "body switched off", new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy" } },
        { "switched-off body destroyed", new[] { "Enter:enemy", "Exit:enemy" } },
    };

    /// <summary>
    /// Each case runs three steps with the edit after the first. A tower made solid turns the pair
    /// into a collision, reported once with no trigger exit. A body that is switched off still
    /// counts, but destroying it leaves neither side with a body, so the pair exits.
    /// </summary>
    [Theory]
    [MemberData(nameof(LiveEditCases))]
    public void Changes_to_a_live_collider_take_effect_at_the_next_step(string edit, string[] expected)
    {
        var enemies = Layers.NameToLayer("Enemies");
        var towers = Layers.NameToLayer("Towers");
        // The enemy starts on the default layer, so this rule takes effect only when the first
        // case moves it to the enemies' layer.
        Physics.IgnoreLayerCollision(enemies, towers);
        var tower = Tower("tower", 2f, Vector3.Zero);
        tower.Go.Layer = towers;
        var enemy = Mover("enemy", new Vector3(1, 0, 0));
        var body = enemy.Go.GetComponent<Rigidbody>()!;
        // Switching the body off before the first step checks that a disabled body makes its
        // colliders report, and that destroying it later is noticed even though it was already
        // off.
        if (edit == "switched-off body destroyed")
        {
            body.Enabled = false;
        }

        Host.Step(Step);
        switch (edit)
        {
            case "layer moved to one the tower ignores":
                enemy.Go.Layer = enemies;
                break;
            case "enemy made a trigger":
                enemy.Shape.IsTrigger = true;
                break;
            case "tower made solid":
                tower.Range.IsTrigger = false;
                break;
            case "body switched off":
                // A switched-off body still makes its colliders report.
                body.Enabled = false;
                break;
            default:
                GameObject.Destroy(body);
                // The destroy is carried out here, without a fixed step, so the step after it
                // already sees the enemy without a body.
                Host.Step(0f);
                break;
        }

        Host.Step(Step);
        if (edit == "layer moved to one the tower ignores")
        {
            // And back again: the pair starts anew.
            enemy.Go.Layer = 0;
        }

        Host.Step(Step);

        Assert.Equal(expected, tower.Rec.Calls);
    }

    /// <summary>
    /// The collider is on the child and the new listener on the object that holds the body. It
    /// arrives after the enter, so its first call is a stay: the pair does not start again for a
    /// late listener.
    /// </summary>
    [Fact]
    public void A_contact_handler_added_at_run_time_to_the_object_of_a_parent_body_hears_the_next_steps()
    {
        Tower("tower", 2f, Vector3.Zero);
        var root = new GameObject("enemy");
        root.AddComponent<Rigidbody>();
        var part = new GameObject("hitbox", root.Transform);
        part.AddComponent<SphereCollider>();
        root.Transform.Position = new Vector3(1, 0, 0);
        Host.Step(Step);

        var late = root.AddComponent<Recorder>();
        Host.Step(Step);
        root.Transform.Position = new Vector3(10, 0, 0);
        Host.Step(Step);

        Assert.Equal(new[] { "Stay:tower", "Exit:tower" }, late.Calls);
    }

    /// <summary>
    /// "last" is built after the others, so it is the one moved when "gone" is switched off, and
    /// "filler" stands apart and touches nothing. "near" must hear no exit and no "last", while
    /// "far" and "last" go on with stays.
    /// </summary>
    [Fact]
    public void A_collider_that_fills_the_slot_of_a_removed_one_keeps_its_own_shape_and_pairs()
    {
        // Removing a collider moves the last one into its place, kept shape and all: the moved one
        // must go on reporting its own pairs and nothing of the removed one's.
        var near = Tower("near", 2f, Vector3.Zero);
        var far = Tower("far", 2f, new Vector3(50, 0, 0));
        var gone = Mover("gone", new Vector3(1, 0, 0));
        Mover("filler", new Vector3(0, 0, 200));
        var last = Mover("last", new Vector3(51, 0, 0));
        Host.Step(Step);

        gone.Shape.Enabled = false;
        Host.Step(Step);
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:gone" }, near.Rec.Calls);
        Assert.Equal(new[] { "Enter:last", "Stay:last", "Stay:last" }, far.Rec.Calls);
        Assert.Equal(new[] { "Enter:far", "Stay:far", "Stay:far" }, last.Rec.Calls);
    }

    /// <summary>Runs an edit in the FixedUpdate before the given fixed step of the frame.</summary>
    private sealed class StepEdit : Behaviour
    {
        public int AtStep;
        public Action? Edit;
        private int _steps;

        /// <summary>
        /// The count goes up before it is compared, so the first call is step 1 and the edit runs
        /// once. With AtStep left at 0 it does not run.
        /// </summary>
        public override void FixedUpdate()
        {
            if (++_steps == AtStep)
            {
                Edit?.Invoke();
            }
        }
    }

    public static TheoryData<string, string[]> BetweenStepCases => new()
    {
        // Edits made between two fixed steps of one frame, where nothing else moves.
        { "enemy moved out", new[] { "Enter:enemy", "Stay:enemy", "Exit:enemy" } },
        { "enemy set again where it stands", new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy" } },
        { "range shrunk", new[] { "Enter:enemy", "Stay:enemy", "Exit:enemy" } },
        { "layers told to ignore each other", new[] { "Enter:enemy", "Stay:enemy", "Exit:enemy" } },
        { "second enemy switched on", new[] { "Enter:enemy", "Stay:enemy", "Enter:other", "Stay:enemy" } },
    };

    /// <summary>
    /// The three steps belong to one frame, so anything worked out once per frame would miss the
    /// edit. The enemy reaches in to x = 0.5, so a range of 0.2 no longer touches it. Setting a
    /// position to the value it already has must not restart the pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(BetweenStepCases))]
    public void An_edit_between_the_fixed_steps_of_one_frame_is_seen_by_the_next_step(string edit, string[] expected)
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var enemy = Mover("enemy", new Vector3(1, 0, 0));
        // Placed two units from the enemy, so the two spheres do not touch. When it is switched on
        // for the third step its enter comes before the enemy's stay, and the comparison checks
        // that order too.
        var other = Mover("other", new Vector3(-1, 0, 0));
        other.Go.SetActive(false);
        var driver = new GameObject("driver").AddComponent<StepEdit>();
        driver.AtStep = 3;
        driver.Edit = edit switch
        {
            "enemy moved out" => () => enemy.Go.Transform.Position = new Vector3(10, 0, 0),
            "enemy set again where it stands" => () => enemy.Go.Transform.Position = new Vector3(1, 0, 0),
            "range shrunk" => () => tower.Range.Radius = 0.2f,
            "layers told to ignore each other" => () => Physics.IgnoreLayerCollision(0, 0),
            _ => () => other.Go.SetActive(true),
        };

        // Three fixed steps in one frame; the edit comes before the third.
        Host.Step(0.06f);

        Assert.Equal(expected, tower.Rec.Calls);
    }

    /// <summary>
    /// The box sits inside the trigger and a body is present, so the pair would report if the two
    /// did not share that body.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_do_not_report_against_each_other()
    {
        var root = new GameObject("tower");
        root.AddComponent<Rigidbody>();
        var range = root.AddComponent<CapsuleCollider>();
        range.IsTrigger = true;
        range.Radius = 3f;
        var rec = root.AddComponent<Recorder>();
        var model = new GameObject("model", root.Transform);
        model.AddComponent<BoxCollider>();

        Host.Run(2, Step);

        Assert.Empty(rec.Calls);
    }

    /// <summary>
    /// The missile's range is built without a body like the tower's, and adding one to it is enough
    /// for both sides to report.
    /// </summary>
    [Fact]
    public void Two_triggers_report_to_each_other_when_one_has_a_body()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var missile = Tower("missile", 0.5f, new Vector3(1, 0, 0));
        missile.Go.AddComponent<Rigidbody>();

        Host.Step(Step);

        Assert.Equal(new[] { "Enter:missile" }, tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower" }, missile.Rec.Calls);
    }

    /// <summary>
    /// Two radii of 0.5 touch when the centres are closer than 1, so 0.8 touches and 5 does not.
    /// Four steps in contact give a single report. It takes a step apart, so that the old contact
    /// ends, before the second touch can report again.
    /// </summary>
    [Fact]
    public void Solid_contact_reports_collision_enter_once_per_touch_and_no_trigger_hooks()
    {
        var target = Mover("MoveTarget", Vector3.Zero, body: false);
        var enemy = Mover("enemy", new Vector3(5, 0, 0));
        Host.Step(Step);

        enemy.Go.Transform.Position = new Vector3(0.8f, 0, 0);
        Host.Run(4, Step);
        Assert.Equal(new[] { "Collision:enemy" }, target.Rec.Calls);
        Assert.Equal(new[] { "Collision:MoveTarget" }, enemy.Rec.Calls);

        enemy.Go.Transform.Position = new Vector3(5, 0, 0);
        Host.Step(Step);
        enemy.Go.Transform.Position = new Vector3(0.8f, 0, 0);
        Host.Step(Step);
        Assert.Equal(new[] { "Collision:enemy", "Collision:enemy" }, target.Rec.Calls);
    }

    /// <summary>
    /// The target's surface is at x = 0.5 and the enemy's near side at 0.9 - 0.5 = 0.4, so a point
    /// between the shapes lies in that range. The handler copies the values out during the call and
    /// does not keep the Collision itself.
    /// </summary>
    [Fact]
    public void Collision_carries_the_other_collider_and_a_contact_point_between_the_shapes()
    {
        (Collider C, GameObject G, Vector3 P)? seen = null;
        var target = new GameObject("target");
        target.AddComponent<SphereCollider>();
        var enemy = Mover("enemy", new Vector3(0.9f, 0, 0));
        target.AddComponent<CollisionProbe>().Seen = c => seen = (c.Collider, c.GameObject, c.ContactPoint);

        Host.Step(Step);

        Assert.NotNull(seen);
        Assert.Same(enemy.Shape, seen!.Value.C);
        Assert.Same(enemy.Go, seen.Value.G);
        Assert.InRange(seen.Value.P.X, 0.4f, 0.5f);
    }

    /// <summary>
    /// Left and right are 1.8 apart and do not touch each other, so the target has exactly two
    /// contacts. The sign of X ties each point to its own collider, which would fail if the second
    /// contact's data replaced the first's.
    /// </summary>
    [Fact]
    public void Two_contacts_in_one_step_each_report_their_own_collider_and_point()
    {
        var seen = new List<(Collider C, Vector3 P)>();
        var target = new GameObject("target");
        target.AddComponent<SphereCollider>();
        target.AddComponent<CollisionProbe>().Seen = c => seen.Add((c.Collider, c.ContactPoint));
        var left = Mover("left", new Vector3(-0.9f, 0, 0));
        var right = Mover("right", new Vector3(0.9f, 0, 0));

        Host.Step(Step);

        Assert.Equal(2, seen.Count);
        Assert.Contains(seen, s => s.C == left.Shape && s.P.X < 0f);
        Assert.Contains(seen, s => s.C == right.Shape && s.P.X > 0f);
    }

    private sealed class CollisionProbe : Behaviour
    {
        public Action<Collision>? Seen;

        public override void OnCollisionEnter(Collision collision) => Seen?.Invoke(collision);
    }

    /// <summary>
    /// The enemy's near side is at 3 - 0.5 = 2.5. A radius of 2 falls short, 2 + 1.5 = 3.5 reaches
    /// it, and 1 lets it go again with an exit, since both colliders stay live.
    /// </summary>
    [Fact]
    public void A_range_radius_raised_at_run_time_takes_effect_at_the_next_step()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        Mover("enemy", new Vector3(3, 0, 0));
        Host.Run(2, Step);
        Assert.Empty(tower.Rec.Calls);

        tower.Range.Radius += 1.5f;
        Host.Step(Step);

        Assert.Equal(new[] { "Enter:enemy" }, tower.Rec.Calls);
        tower.Range.Radius = 1f;
        Host.Step(Step);
        Assert.Equal(new[] { "Enter:enemy", "Exit:enemy" }, tower.Rec.Calls);
    }

    /// <summary>
    /// Both pairs are found in the same step, but the second must not be delivered once its
    /// collider is off. The test does not rely on which mover comes first: the handler picks the
    /// other one. In the next step the survivor gives a stay and the victim no exit.
    /// </summary>
    [Fact]
    public void A_handler_that_switches_off_a_collider_mid_delivery_stops_the_reports_of_its_pairs()
    {
        var tower = Tower("tower", 3f, Vector3.Zero);
        var a = Mover("a", new Vector3(1, 0, 0));
        var b = Mover("b", new Vector3(-1, 0, 0));

        // Whoever enters first switches the other off before its report comes.
        tower.Rec.OnEnter = other =>
        {
            var victim = other.GameObject == a.Go ? b.Shape : a.Shape;
            victim.Enabled = false;
        };
        Host.Step(Step);
        Assert.Single(tower.Rec.Calls, c => c.StartsWith("Enter:", StringComparison.Ordinal));
        // One call between the two movers: the survivor's enter, and nothing for the one that was
        // switched off.
        Assert.Equal(1, a.Rec.Calls.Count + b.Rec.Calls.Count);

        Host.Step(Step);
        Assert.Equal(2, tower.Rec.Calls.Count);
        Assert.StartsWith("Stay:", tower.Rec.Calls[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The missile is gone before the delivery of its step has ended. Whether the tower still hears
    /// its enter is left open; what counts is that no exit follows and that the enemy's pair runs
    /// on for all three steps.
    /// </summary>
    [Fact]
    public void A_handler_that_destroys_its_own_object_on_entry_breaks_nothing()
    {
        var tower = Tower("tower", 3f, Vector3.Zero);
        var missile = Mover("missile", new Vector3(1, 0, 0));
        missile.Rec.OnEnter = _ => GameObject.DestroyImmediate(missile.Go);
        var enemy = Mover("enemy", new Vector3(-1, 0, 0));

        Host.Run(3, Step);

        Assert.True(missile.Go.IsDestroyed);
        Assert.Contains("Enter:enemy", tower.Rec.Calls);
        Assert.DoesNotContain("Exit:missile", tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower", "Stay:tower", "Stay:tower" }, enemy.Rec.Calls);
    }

    private sealed class Faulty : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The throwing behaviour shares its object with a Recorder, so the test covers both a
    /// neighbour on the same object and the other side of the pair. The log line has to name the
    /// hook and the object, so that the failing script can be found.
    /// </summary>
    [Fact]
    public void A_faulty_handler_is_logged_as_one_line_and_the_other_reports_still_arrive()
    {
        using var log = new LogCapture();
        var tower = Tower("tower", 2f, Vector3.Zero);
        tower.Go.AddComponent<Faulty>();
        var enemy = Mover("enemy", Vector3.Zero);

        Host.Step(Step);

        Assert.Equal(new[] { "Enter:enemy" }, tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower" }, enemy.Rec.Calls);
        var line = Assert.Single(log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("OnTriggerEnter", line);
        Assert.Contains("tower", line);
    }

    /// <summary>
    /// The broken handler is subscribed first, so "counting" is heard in the first step only if the
    /// exception is caught per handler. Each handler is removed after one more step, which gives
    /// one "broken" and two "counting" over three steps, while the contact reports carry on.
    /// </summary>
    [Fact]
    public void A_step_end_handler_that_throws_is_logged_and_the_later_ones_and_steps_still_run()
    {
        using var log = new LogCapture();
        var tower = Tower("tower", 2f, Vector3.Zero);
        var enemy = Mover("enemy", Vector3.Zero);
        var heard = new List<string>();
        Action broken = () =>
        {
            heard.Add("broken");
            throw new InvalidOperationException("step end broke");
        };
        Action counting = () => heard.Add("counting");
        Host.Physics.StepEnded += broken;
        Host.Physics.StepEnded += counting;

        Host.Step(Step);
        Host.Physics.StepEnded -= broken;
        Host.Step(Step);
        Host.Physics.StepEnded -= counting;
        Host.Step(Step);

        Assert.Equal(new[] { "broken", "counting", "counting" }, heard);
        Assert.Equal(new[] { "Enter:enemy", "Stay:enemy", "Stay:enemy" }, tower.Rec.Calls);
        var line = Assert.Single(log.Lines, l => l.Contains("step end broke", StringComparison.Ordinal));
        Assert.Contains("StepEnded", line);
    }

    /// <summary>
    /// Switching off the listener is not the same as switching off the collider: the pair still
    /// exists, and the enemy hears of it.
    /// </summary>
    [Fact]
    public void A_disabled_behaviour_gets_no_reports_while_the_collider_still_counts()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        tower.Rec.Enabled = false;
        var enemy = Mover("enemy", Vector3.Zero);

        Host.Step(Step);

        Assert.Empty(tower.Rec.Calls);
        Assert.Equal(new[] { "Enter:tower" }, enemy.Rec.Calls);
    }

    /// <summary>
    /// The rule is set as enemy and tower and asked for as tower and enemy, so it has to hold both
    /// ways round. Passing false lifts it, and the overlap that was there all along then counts as
    /// an enter.
    /// </summary>
    [Fact]
    public void Layers_told_to_ignore_each_other_do_not_report()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var enemy = Mover("enemy", Vector3.Zero);
        enemy.Go.Layer = Layers.NameToLayer("Enemies");
        tower.Go.Layer = Layers.NameToLayer("Towers");
        Physics.IgnoreLayerCollision(enemy.Go.Layer, tower.Go.Layer);
        Assert.True(Physics.GetIgnoreLayerCollision(tower.Go.Layer, enemy.Go.Layer));

        Host.Step(Step);
        Assert.Empty(tower.Rec.Calls);

        Physics.IgnoreLayerCollision(enemy.Go.Layer, tower.Go.Layer, false);
        Host.Step(Step);
        Assert.Equal(new[] { "Enter:enemy" }, tower.Rec.Calls);
    }

    [Theory]
    [InlineData(30f, WorkerMode.Auto)]
    [InlineData(3_000f, WorkerMode.Auto)]
    [InlineData(30f, WorkerMode.Parallel)]
    [InlineData(3_000f, WorkerMode.Parallel)]
    public void A_mixed_crowd_reports_exactly_the_pairs_its_layers_and_bodies_allow(float area, WorkerMode workers)
    {
        Host.Physics.Workers = workers;

        // Dense crowds on a layer that ignores itself, with triggers, solids and scenery of other
        // layers among them: every allowed overlap once, no ignored or static pair ever.
        var enemies = Layers.NameToLayer("Enemies");
        var towers = Layers.NameToLayer("Towers");
        Physics.IgnoreLayerCollision(enemies, enemies);
        Physics.IgnoreLayerCollision(towers, 0);
        // The fixed seed makes every run build the same crowd. The draws below are taken in order,
        // so adding or removing one changes all objects after it.
        var rng = new System.Random(11);
        var all = new List<(GameObject Go, Vector3 P, float R, bool Body, Recorder Rec)>();
        for (int i = 0; i < 400; i++)
        {
            // Kinds 0 and 1 are solid enemies, 2 is a large trigger on the towers' layer, 3 a
            // small trigger and 4 a solid, both on the default layer. Kind 4 has no body, and the
            // others get one three times out of four.
            int kind = rng.Next(5);
            var go = new GameObject("o" + i) { Layer = kind switch { 0 or 1 => enemies, 2 => towers, _ => 0 } };
            var p = new Vector3(rng.NextSingle() * area, 0, rng.NextSingle() * area);
            // The large area folds the positions into squares of 25 units at x = 0, 1000 and 2000,
            // so dense spots lie far apart.
            if (area > 100f)
            {
                // Keep most of them bunched on a few spots so far-apart clusters still crowd their cells.
                p = new Vector3(p.X % 25f, 0, p.Z % 25f) + new Vector3(1000f * rng.Next(3), 0, 0);
            }

            go.Transform.Position = p;
            var shape = go.AddComponent<SphereCollider>();
            shape.Radius = kind == 2 ? 2f + (rng.NextSingle() * 3f) : 0.3f + (rng.NextSingle() * 0.5f);
            shape.IsTrigger = kind is 2 or 3;
            bool body = kind != 4 && rng.Next(4) != 0;
            if (body)
            {
                go.AddComponent<Rigidbody>();
            }

            all.Add((go, p, shape.Radius, body, go.AddComponent<Recorder>()));
        }

        Host.Step(Step);

        // The expected list comes from measuring every object against every other. A pair is left
        // out if it has no body, if its layers ignore each other or if the centres are further
        // apart than the radii together. Every object is checked as its own listener, so both
        // sides of a pair are covered.
        for (int i = 0; i < all.Count; i++)
        {
            var expected = new List<string>();
            for (int j = 0; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                if (i == j || (!a.Body && !b.Body) || Physics.GetIgnoreLayerCollision(a.Go.Layer, b.Go.Layer) ||
                    Vector3.Distance(a.P, b.P) > a.R + b.R)
                {
                    continue;
                }

                bool trigger = a.Go.GetComponent<SphereCollider>()!.IsTrigger || b.Go.GetComponent<SphereCollider>()!.IsTrigger;
                expected.Add((trigger ? "Enter:" : "Collision:") + b.Go.Name);
            }

            // Both lists are sorted because the order of reports within a step is not part of this
            // check. A pair reported twice still fails, since duplicates stay in the list.
            expected.Sort(StringComparer.Ordinal);
            var actual = all[i].Rec.Calls.ToList();
            actual.Sort(StringComparer.Ordinal);
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData(1, 40f, WorkerMode.Auto)]
    [InlineData(2, 120f, WorkerMode.Auto)]
    [InlineData(3, 6_000f, WorkerMode.Auto)]
    [InlineData(1, 40f, WorkerMode.Parallel)]
    [InlineData(3, 6_000f, WorkerMode.Parallel)]
    public void Tower_ranges_over_a_moving_crowd_hear_exactly_the_pairs_that_touch_step_after_step(int seed, float area, WorkerMode workers)
    {
        Host.Physics.Workers = workers;

        // Overlapping ranges of many sizes over a crowd that walks, jumps, switches off and comes
        // back: at every step each range hears an enter for every collider that came to touch it, a
        // stay for every one still touching and an exit for every one that left while live, checked
        // against every range and mover measured directly.
        var enemies = Layers.NameToLayer("Enemies");
        var towers = Layers.NameToLayer("Towers");
        // With movers ignoring each other and the ranges having no bodies, the only pairs left are
        // between a range and a mover.
        Physics.IgnoreLayerCollision(enemies, enemies);
        var rng = new System.Random(seed);
        // The remainder applies to the product, so Z is folded into a strip of 30 units while X
        // spreads over the whole area. This keeps ranges and movers close enough to meet even at
        // 6000.
        Vector3 Anywhere() => new(rng.NextSingle() * area, 0, rng.NextSingle() * area % 30f);
        var ranges = new List<(CapsuleCollider Range, Recorder Rec)>();
        for (int i = 0; i < 40; i++)
        {
            var (_, range, rec) = Tower("t" + i, 0.5f + (rng.NextSingle() * 8f), Anywhere());
            range.GameObject.Layer = towers;
            ranges.Add((range, rec));
        }

        var movers = new List<(GameObject Go, SphereCollider Shape)>();
        for (int i = 0; i < 300; i++)
        {
            var (go, shape, _) = Mover("m" + i, Anywhere());
            go.Layer = enemies;
            shape.Radius = 0.2f + (rng.NextSingle() * 0.8f);
            movers.Add((go, shape));
        }

        bool Live(Collider c) => c.Enabled && c.GameObject.ActiveInHierarchy;
        // Distance is measured flat because everything stays at y = 0, where an upright range has
        // its full radius. Both colliders must be live, and shapes that just touch count.
        bool Touch(CapsuleCollider r, SphereCollider m)
        {
            var d = r.Transform.Position - m.Transform.Position;
            return Live(r) && Live(m) && new Vector2(d.X, d.Z).Length() <= r.Radius + m.Radius;
        }

        // Holds for each range and mover whether they touched at the previous step, which decides
        // between enter and stay now and whether an exit is due.
        var before = new bool[ranges.Count, movers.Count];
        for (int step = 0; step < 12; step++)
        {
            foreach (var (_, rec) in ranges)
            {
                rec.Calls.Clear();
            }

            Host.Step(Step);

            for (int t = 0; t < ranges.Count; t++)
            {
                var expected = new List<string>();
                for (int m = 0; m < movers.Count; m++)
                {
                    bool now = Touch(ranges[t].Range, movers[m].Shape);
                    var name = movers[m].Go.Name;
                    if (now)
                    {
                        // A pair that was not touching at the last step owes an enter, one that
                        // was owes a stay. A collider that was off for a step counts as not
                        // touching, so its return is an enter.
                        expected.Add((before[t, m] ? "Stay:" : "Enter:") + name);
                    }
                    else if (before[t, m] && Live(ranges[t].Range) && Live(movers[m].Shape))
                    {
                        expected.Add("Exit:" + name);
                    }

                    // Also set to false when one side is switched off. No exit is expected then,
                    // and none may follow later when the collider comes back somewhere else.
                    before[t, m] = now;
                }

                expected.Sort(StringComparer.Ordinal);
                var actual = ranges[t].Rec.Calls.ToList();
                actual.Sort(StringComparer.Ordinal);
                Assert.Equal(expected, actual);
            }

            // Most walk a little, some jump across the field, some switch off or come back.
            foreach (var (go, shape) in movers)
            {
                // Each mover gets one roll between two steps, so it cannot go off and on again
                // within the same gap; that would owe an enter where the table above expects a
                // stay. Rolls 1 and 2 switch the collider and the object separately, so a mover
                // may have both off and needs both back to be live.
                int roll = rng.Next(20);
                if (roll == 0)
                {
                    go.Transform.Position = Anywhere();
                }
                else if (roll == 1)
                {
                    shape.Enabled = !shape.Enabled;
                }
                else if (roll == 2)
                {
                    go.SetActive(!go.ActiveSelf);
                }
                else
                {
                    // The X draw is shifted by 0.3 and not by 0.5, so the walkers drift slowly
                    // towards +X and keep crossing the edges of the ranges.
                    go.Transform.Position += new Vector3(rng.NextSingle() - 0.3f, 0, rng.NextSingle() - 0.5f);
                }
            }

            // Every fourth round one range is switched as well, which drops or starts all of its
            // pairs at once.
            if (step % 4 == 3)
            {
                var (range, _) = ranges[rng.Next(ranges.Count)];
                range.Enabled = !range.Enabled;
            }
        }
    }

    public enum Shape
    {
        Sphere,
        Capsule,
        Box,
    }

    // Shape B (with the body) against shape A at the origin; A is a unit-ish shape, B sits at the offset.
    public static TheoryData<Shape, float, Shape, float, float, float, bool> Pairs => new()
    {
        // a, a's yaw, b, b's x, b's y, b's scale, expected
        { Shape.Sphere, 0f, Shape.Sphere, 0.99f, 0f, 1f, true },
        { Shape.Sphere, 0f, Shape.Sphere, 1.01f, 0f, 1f, false },
        { Shape.Sphere, 0f, Shape.Sphere, 1.4f, 0f, 2f, true },
        { Shape.Capsule, 0f, Shape.Sphere, 0.99f, 0.5f, 1f, true },
        { Shape.Capsule, 0f, Shape.Sphere, 0.99f, 1.6f, 1f, false },
        { Shape.Capsule, 0f, Shape.Capsule, 0.5f, 1.5f, 1f, true },
        { Shape.Capsule, 0f, Shape.Capsule, 0.99f, 1.9f, 1f, false },
        { Shape.Box, 0f, Shape.Sphere, 0.99f, 0f, 1f, true },
        { Shape.Box, 0f, Shape.Sphere, 0.9f, 0.9f, 1f, false },
        { Shape.Box, 45f, Shape.Sphere, 1.15f, 0f, 1f, true },
        { Shape.Box, 45f, Shape.Sphere, 1.25f, 0f, 1f, false },
        { Shape.Box, 0f, Shape.Box, 0.99f, 0f, 1f, true },
        { Shape.Box, 45f, Shape.Box, 1.15f, 0f, 1f, true },
        { Shape.Box, 45f, Shape.Box, 1.25f, 0f, 1f, false },
        { Shape.Box, 0f, Shape.Capsule, 0.99f, 0f, 1f, true },
        { Shape.Box, 0f, Shape.Capsule, 0.9f, 2.0f, 1f, false },
        { Shape.Box, 45f, Shape.Capsule, 1.15f, 1f, 1f, true },
        { Shape.Box, 45f, Shape.Capsule, 1.25f, 1f, 1f, false },
    };

    /// <summary>
    /// A is the trigger and the listener, and B brings the body, so one step gives "Enter:b"
    /// exactly when the shapes touch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlap_is_exact_for_every_shape_pair_with_rotation_and_scale(Shape a, float yaw, Shape b, float x, float y, float scale, bool expected)
    {
        // A: sphere radius 0.5, capsule radius 0.5 height 2, box 1x1x1; B the same shapes.
        var ga = new GameObject("a");
        ga.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        AddShape(ga, a).IsTrigger = true;
        var rec = ga.AddComponent<Recorder>();
        var gb = new GameObject("b");
        gb.Transform.Position = new Vector3(x, y, 0);
        gb.Transform.LocalScale = new Vector3(scale);
        AddShape(gb, b);
        gb.AddComponent<Rigidbody>();

        Host.Step(Step);

        Assert.Equal(expected, rec.Calls.Contains("Enter:b"));
    }

    /// <summary>
    /// Returns the collider with its default size, so that the rows of Pairs can rely on it. Any
    /// value other than Sphere and Capsule gives a box.
    /// </summary>
    private static Collider AddShape(GameObject go, Shape s) => s switch
    {
        Shape.Sphere => go.AddComponent<SphereCollider>(),
        Shape.Capsule => go.AddComponent<CapsuleCollider>(),
        _ => go.AddComponent<BoxCollider>(),
    };

    /// <summary>
    /// Comparisons with NaN are false, so a check that only rules out pairs for being too far apart
    /// would let this collider touch everything. It must neither appear in a report nor disturb the
    /// pair and the ray of the enemy beside it.
    /// </summary>
    [Fact]
    public void A_collider_at_an_undefined_position_touches_nothing_and_is_never_hit()
    {
        var tower = Tower("tower", 2f, Vector3.Zero);
        var lost = Mover("lost", new Vector3(float.NaN, 0, 0));
        Mover("enemy", new Vector3(1, 0, 0));

        Host.Step(Step);

        Assert.Equal(new[] { "Enter:enemy" }, tower.Rec.Calls);
        Assert.Empty(lost.Rec.Calls);
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("enemy", hit.GameObject.Name);
    }

    /// <summary>
    /// The scale of 2 along X applies to the centre as well: 10 + 1 * 2 = 12, with a size of 1 * 2
    /// = 2 on that axis. A yaw of 90 swaps the X and Z sizes.
    /// </summary>
    [Fact]
    public void Bounds_follow_centre_scale_and_rotation()
    {
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 0, 0);
        box.Size = new Vector3(1, 2, 4);

        var b = box.Bounds;
        AssertNear(new Vector3(12, 0, 0), b.Center);
        AssertNear(new Vector3(2, 2, 4), b.Size);

        go.Transform.Rotation = Rotation.Euler(0, 90, 0);
        b = box.Bounds;
        AssertNear(new Vector3(2, 2, 4) with { X = 4, Z = 2 }, b.Size);

        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 1f;
        capsule.Height = 6f;
        go.Transform.Rotation = Quaternion.Identity;
        // The capsule's radius takes the larger of the X and Z scales, 2, on both axes, so it is 4
        // wide each way although Z is not scaled. The height follows the Y scale of 1 and stays 6.
        AssertNear(new Vector3(4, 6, 4), capsule.Bounds.Size);
    }

    /// <summary>
    /// The distance is taken over all three axes together, with room for the rounding that
    /// rotations bring. The message shows both vectors when the check fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(5_000f)]
    public void Many_bodies_report_the_same_pairs_as_a_pair_by_pair_check(float area)
    {
        // The grid must find every overlap exactly once: shapes spanning many cells, and worlds far
        // larger than the cell table (which then folds over) included.
        var rng = new System.Random(7);
        var towers = new List<(Vector3 P, float R, Recorder Rec)>();
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector3(rng.NextSingle() * area, 0, rng.NextSingle() * area);
            // The first range has a radius of 30 and the others 1 to 5, so one shape covers many
            // cells while the rest cover few.
            float r = i == 0 ? 30f : 1f + (rng.NextSingle() * 4f);
            var t = Tower("t" + i, r, p);
            towers.Add((p, r, t.Rec));
        }

        var enemies = new List<Vector3>();
        for (int i = 0; i < 300; i++)
        {
            // Enemies are scattered up to 7 units either way around a random tower, so there are
            // overlaps to find even when the area is 5000.
            var near = towers[rng.Next(towers.Count)].P;
            var p = near + new Vector3((rng.NextSingle() - 0.5f) * 14f, 0, (rng.NextSingle() - 0.5f) * 14f);
            Mover("e" + i, p);
            enemies.Add(p);
        }

        Host.Step(Step);

        foreach (var (p, r, rec) in towers)
        {
            int expected = 0;
            foreach (var e in enemies)
            {
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(e.X, e.Z)) <= r + 0.5f - 1e-3f)
                {
                    expected++;
                }
            }

            // After a single step each pair can only have given an enter, so the number of calls
            // is the number of overlaps. Comparing it with the distinct calls shows that no pair
            // was found twice through a shared cell.
            Assert.Equal(expected, rec.Calls.Count);
            Assert.Equal(rec.Calls.Count, rec.Calls.Distinct().Count());
        }
    }

    [Theory]
    [InlineData("standing")] // the last step's pairs are taken over as they stand
    [InlineData("nudged")] // the grid and the pairs are found again
    public void Stays_come_in_the_last_steps_pair_order_while_the_crowd_keeps_its_cells(string between)
    {
        // Tower ranges match each stay to the report in its place last step; this is the order they
        // count on. The movers sit in the middle of the grid's cells (a range of 6 and twelve shapes
        // of 1 make cells of about 3.7), so a nudge leaves every one in its cells.
        var tower = Tower("tower", 6f, Vector3.Zero);
        var at = new[] { -5.54f, -1.85f, 1.85f, 5.54f };
        var crowd = new List<GameObject>();
        foreach (float x in at)
        {
            foreach (float z in at)
            {
                // Leaves out the four corners, where |x| + |z| is 11.08, and keeps twelve movers.
                // The furthest of these is about 5.84 from the centre, within the 6 + 0.5 at which
                // it touches the range.
                if (MathF.Abs(x) + MathF.Abs(z) < 8f)
                {
                    crowd.Add(Mover($"e{crowd.Count}", new Vector3(x, 0, z)).Go);
                }
            }
        }

        Host.Step(Step);
        // The first step gives enters only; the second gives the stays whose order is taken as the
        // reference.
        Host.Step(Step);
        var before = tower.Rec.Calls.Where(c => c.StartsWith("Stay:")).ToList();
        Assert.Equal(crowd.Count, before.Count);
        tower.Rec.Calls.Clear();

        if (between == "nudged")
        {
            foreach (var go in crowd)
            {
                go.Transform.Position += new Vector3(0.01f, 0, -0.01f);
            }
        }

        Host.Step(Step);
        var after = tower.Rec.Calls.Where(c => c.StartsWith("Stay:")).ToList();
        // The lists are compared unsorted, because here the order itself is what is being checked.
        Assert.Equal(before, after);
    }
}
