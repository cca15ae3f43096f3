namespace Rockguard.Tests.Engine;

/// <summary>
/// Walking agents and playing animators keep their poses in the host's pose table and never write
/// their transforms; these cases make sure every reader still sees the right pose: the transform
/// itself, its children, the physics step, and listeners to turns, whatever game code does to the
/// objects meanwhile (moving, warping, parenting, switching agents on and off mid-frame).
/// </summary>
public sealed class CrowdPoseTests : HostTest
{
    private const float Dt = 1f / 60f;

    // Positions accumulated over many frames of float steps: a few ten-thousandths either way.
    private static void Near(float expected, float actual, float within = 0.002f) =>
        Assert.InRange(actual, expected - within, expected + within);

    private static NavMesh Field() => NavMesh.Build(new[] { NavMesh.Rectangle(-30f, -30f, 30f, 30f) }, 0.5f);

    private static NavMeshAgent Walker(string name, Vector3 at, Vector3 to, float speed = 3f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.SetDestination(to);
        return agent;
    }

    /// <summary>Runs an action in its Update, once, on the frame given.</summary>
    private sealed class OnFrame : Behaviour
    {
        public int Frame;
        public Action? Act;
        private int _seen;

        public override void Update()
        {
            if (++_seen == Frame)
            {
                Act?.Invoke();
            }
        }
    }

    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Calls = new();

        public override void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.GameObject.Name);
        public override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.GameObject.Name);
    }

    [Fact]
    public void A_walker_and_its_children_read_where_the_walk_took_them_without_the_walk_writing_them()
    {
        Host.Navigation.Mesh = Field();
        var agent = Walker("Walker", new Vector3(-9.75f, 0f, 0.25f), new Vector3(10.25f, 0f, 0.25f));
        var head = new GameObject("Head", agent.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var eye = new GameObject("Eye", head.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);

        Host.Run(60, Dt);

        // The eye is asked first, before anything reads the walker or the head.
        var eyeAt = eye.Transform.Position;
        var at = agent.Transform.Position;
        Near(-9.75f + (3f * Dt * 60), at.X);
        Near(0.25f, at.Z);
        Assert.True(Vector3.Distance(at + new Vector3(0f, 2f, 0f) + (agent.Transform.Forward * 0.5f), eyeAt) < 1e-5f, $"eye at {eyeAt}, walker at {at}");
        Assert.Equal(agent.Transform.LocalToWorldMatrix.Translation, at);

        // The walk keeps going and every read follows it, frame after frame.
        for (int i = 0; i < 10; i++)
        {
            Host.Step(Dt);
            Assert.True(head.Transform.Position.X > at.X);
            at = agent.Transform.Position;
            Assert.Equal(at.X, head.Transform.Position.X);
        }

        // The head taken off and hung under a post stays with the post; the eye goes with it.
        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(5f, 0f, 5f);
        head.Transform.SetParent(post.Transform, worldPositionStays: false);
        Host.Run(10, Dt);
        Assert.Equal(new Vector3(5f, 2f, 5f), head.Transform.Position);
        Assert.Equal(head.Transform.Position + new Vector3(0f, 0f, 0.5f), eye.Transform.Position);
    }

    public static TheoryData<string> GameMoves => new() { "position", "local position", "warp" };

    [Theory]
    [MemberData(nameof(GameMoves))]
    public void A_walker_moved_by_game_code_walks_on_from_where_it_was_put(string how)
    {
        Host.Navigation.Mesh = Field();
        var agent = Walker("Walker", new Vector3(-9.75f, 0f, 0.25f), new Vector3(10.25f, 0f, 0.25f));
        Host.Run(30, Dt);

        var put = new Vector3(0.25f, 0f, 0.25f);
        switch (how)
        {
            case "position":
                agent.Transform.Position = put;
                break;
            case "local position":
                agent.Transform.LocalPosition = put;
                break;
            default:
                agent.Warp(put);
                break;
        }

        Assert.Equal(put, agent.Transform.Position);
        Host.Step(Dt);

        // One frame's walk from the new point, toward the destination: not from where it had walked to.
        var at = agent.Transform.Position;
        Near(put.X + (3f * Dt), at.X);
        Near(put.Z, at.Z);
        Assert.True(Host.RunUntil(() => agent.ReachedDestination, 60 * 20, Dt));
        Near(10.25f, agent.Transform.Position.X);
    }

    [Fact]
    public void Agents_switched_off_and_on_mid_frame_keep_their_pose_and_the_others_walk_on()
    {
        Host.Navigation.Mesh = Field();
        var agents = new NavMeshAgent[4];
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = Walker("Walker" + i, new Vector3(-9.75f, 0f, -5.75f + (4f * i)), new Vector3(10.25f, 0f, -5.75f + (4f * i)));
        }

        Host.Run(20, Dt);
        var stopped = agents[0].Transform.Position;
        int tableBefore = Host.Poses.Count;

        // The first agent (slot 0: the last one fills its place) goes off in an Update; one more is
        // made and switched on in the same Update.
        NavMeshAgent? late = null;
        var script = new GameObject("Script").AddComponent<OnFrame>();
        script.Frame = 1;
        script.Act = () =>
        {
            agents[0].Enabled = false;
            late = Walker("Late", new Vector3(-9.75f, 0f, 10.25f), new Vector3(10.25f, 0f, 10.25f));
        };

        Host.Step(Dt);
        var lateStart = late!.Transform.Position;
        Host.Run(30, Dt);

        Near(stopped.X + (3f * Dt), agents[0].Transform.Position.X);
        Assert.Equal(Host.Poses.Count, tableBefore);
        for (int i = 1; i < agents.Length; i++)
        {
            // Twenty-one frames before, thirty after: all in a straight line at 3 m/s.
            Near(-9.75f + (3f * Dt * 51), agents[i].Transform.Position.X);
            Near(-5.75f + (4f * i), agents[i].Transform.Position.Z);
        }

        Near(lateStart.X + (3f * Dt * 30), late.Transform.Position.X);

        // Back on, the first walks on from where it stood.
        var held = agents[0].Transform.Position;
        agents[0].Enabled = true;
        Host.Step(Dt);
        Near(held.X + (3f * Dt), agents[0].Transform.Position.X);
    }

    [Fact]
    public void A_walker_hung_under_a_moving_parent_walks_in_the_world_and_back_at_the_root_again()
    {
        Host.Navigation.Mesh = Field();
        var agent = Walker("Walker", new Vector3(-9.75f, 0f, 0.25f), new Vector3(10.25f, 0f, 0.25f));
        Host.Run(10, Dt);

        var carrier = new GameObject("Carrier");
        carrier.Transform.Position = new Vector3(0f, 0f, 5f);
        var start = agent.Transform.Position;
        agent.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        var before = agent.Transform.Position;
        Host.Step(Dt);
        Assert.Equal(start, before);
        Near(before.X + (3f * Dt), agent.Transform.Position.X);

        // Moving the parent carries the walker along; its next frame starts from there.
        carrier.Transform.Position = new Vector3(0f, 0f, 7f);
        var carried = agent.Transform.Position;
        Near(before.Z + 2f, carried.Z);
        Host.Step(Dt);
        Near(3f * Dt, Vector3.Distance(carried, agent.Transform.Position));

        agent.Transform.SetParent(null, worldPositionStays: true);
        var free = agent.Transform.Position;
        carrier.Transform.Position = new Vector3(0f, 0f, 20f);
        Host.Step(Dt);
        Near(3f * Dt, Vector3.Distance(free, agent.Transform.Position));
    }

    [Fact]
    public void The_physics_step_sees_walkers_where_they_walk_and_where_game_code_puts_them()
    {
        Host.Navigation.Mesh = Field();
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 4f, 2f);
        var log = zone.AddComponent<TriggerLog>();

        var agent = Walker("Walker", new Vector3(-5.75f, 0f, 0.25f), new Vector3(20.25f, 0f, 0.25f), speed: 6f);
        var capsule = agent.GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        agent.GameObject.AddComponent<Rigidbody>().IsKinematic = true;

        // At 6 m/s it reaches the zone's edge (x -1.5 with its radius) after about 0.75 s.
        Assert.True(Host.RunUntil(() => log.Calls.Count > 0, 120, Dt));
        Assert.Equal("Enter:Walker", log.Calls[0]);
        Assert.InRange(agent.Transform.Position.X, -1.7f, -1.1f);

        // Taken out of the zone by game code: the next step sees it gone.
        agent.Transform.Position = new Vector3(15f, 0f, 15f);
        Host.Step(Time.FixedDeltaTime);
        Assert.Equal(new[] { "Enter:Walker", "Exit:Walker" }, log.Calls);

        // Put back in while its agent is off: the step reads the transform again.
        agent.Enabled = false;
        agent.Transform.Position = Vector3.Zero;
        Host.Step(Time.FixedDeltaTime);
        Assert.Equal(new[] { "Enter:Walker", "Exit:Walker", "Enter:Walker" }, log.Calls);
    }

    [Fact]
    public void A_root_pose_in_the_table_gives_the_same_world_matrix_as_its_transform_to_the_bit()
    {
        var random = new System.Random(5);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Posed");
            go.Transform.LocalPosition = new Vector3(Next(random, 100f), Next(random, 5f), Next(random, 100f));
            go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Next(random, 3f), Next(random, 1f), Next(random, 1f));
            go.Transform.LocalScale = i % 2 == 0 ? Vector3.One : new Vector3(0.5f + random.NextSingle(), 1f + random.NextSingle(), 0.7f);
            var expected = go.Transform.LocalToWorldMatrix;
            int slot = Host.Poses.Drive(go.Transform);
            Assert.Equal(expected, Host.Poses.RootMatrix(slot));
            Host.Poses.Release(go.Transform);
        }

        static float Next(System.Random r, float range) => (r.NextSingle() * 2f - 1f) * range;
    }

    // Ways the transforms above a held one turn or change, and whether the held one hears Turned.
    // Above the held bar stand a walker (at the root, walked by the table) and a carrier, which
    // takes the walker in some cases.
    public static TheoryData<string, Action<Transform, NavMeshAgent, Transform>, bool> HeldCases => new()
    {
        { "walked round", (_, walker, _) => walker.SetDestination(new Vector3(-8f, 0f, 1f)), false },
        { "turned by game code", (_, walker, _) => walker.Transform.Rotation = Rotation.Euler(0f, 77f, 0f), false },
        { "walker carried by a turning parent", (_, walker, carrier) =>
            {
                walker.Transform.SetParent(carrier);
                carrier.Rotation = Rotation.Euler(0f, -40f, 10f);
            }, false
        },
        { "hung under the carrier, world pose kept", (bar, _, carrier) =>
            {
                carrier.Rotation = Rotation.Euler(20f, 50f, 0f);
                bar.SetParent(carrier);
            }, true
        },
        { "hung under the carrier, local pose kept", (bar, _, carrier) =>
            {
                carrier.Rotation = Rotation.Euler(20f, 50f, 0f);
                bar.SetParent(carrier, worldPositionStays: false);
            }, true
        },
        { "swayed by an animator while walked round", (bar, walker, _) =>
            {
                var animator = walker.GameObject.AddComponent<Animator>();
                animator.Target = bar;
                animator.SetClip(0, ProceduralClip.WalkBob(0.1f, 2f, 6f));
                animator.SetInteger("state", 0);
                walker.SetDestination(new Vector3(-8f, 0f, 1f));
            }, true
        },
    };

    [Theory]
    [MemberData(nameof(HeldCases))]
    public void A_held_world_rotation_stays_whatever_turns_above_it_and_is_what_setting_it_gives(string change, Action<Transform, NavMeshAgent, Transform> act, bool heard)
    {
        Host.Navigation.Mesh = Field();
        var walker = Walker("Walker", new Vector3(0.25f, 0f, 0.25f), new Vector3(0.25f, 0f, 9f));
        var carrier = new GameObject("Carrier").Transform;
        var bar = new GameObject("Bar", walker.Transform).Transform;
        bar.LocalPosition = new Vector3(0f, 2f, 0f);
        var mark = new GameObject("Mark", bar).Transform;
        mark.LocalPosition = new Vector3(0f, 0f, 1f);
        var facing = Rotation.Euler(40f, 180f, 0f);
        int told = 0;
        bar.Turned += () => told++;
        Host.Run(3, Dt);

        bar.HoldWorldRotation(facing);
        Assert.True(Quaternion.Dot(facing, bar.Rotation) > 0.99999f, change);
        act(bar, walker, carrier);
        Host.Run(40, Dt);

        // Read as a bar's children are drawn: the world matrix of a child first.
        var markAt = mark.Position;
        Assert.True(Vector3.Distance(bar.Position + Vector3.Transform(Vector3.UnitZ, facing), markAt) < 1e-4f, change);
        Assert.True(Quaternion.Dot(facing, bar.Rotation) > 0.99999f, change);

        // To the bit the local turn setting the world rotation under the same parent gives.
        var twin = new GameObject("Twin", bar.Parent).Transform;
        twin.Rotation = facing;
        Assert.Equal(twin.LocalRotation, bar.LocalRotation);
        Assert.True(bar.HoldsWorldRotation);
        if (change.Contains("walked", StringComparison.Ordinal))
        {
            Assert.True(walker.Transform.Forward.X < -0.5f);
        }

        // Holding is not a turn of its own; a new parent or an animator's sway is heard as Turned.
        Assert.True(heard == (told > 0), change);
    }

    [Fact]
    public void A_held_rotation_ends_when_the_transform_is_turned_itself_and_a_released_one_keeps_its_turn()
    {
        Host.Navigation.Mesh = Field();
        var walker = Walker("Walker", new Vector3(0.25f, 0f, 0.25f), new Vector3(0.25f, 0f, 9f));
        var bar = new GameObject("Bar", walker.Transform).Transform;
        var facing = Rotation.Euler(40f, 180f, 0f);
        bar.HoldWorldRotation(facing);
        Host.Run(2, Dt);

        // Turned by code, the bar takes the turn set, says so, and turns with its walker from then on.
        int told = 0;
        bar.Turned += () => told++;
        bar.LocalRotation = Rotation.Euler(0f, 10f, 0f);
        Assert.Equal(1, told);
        Assert.False(bar.HoldsWorldRotation);
        walker.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        Assert.True(Quaternion.Dot(Rotation.Euler(0f, 100f, 0f), bar.Rotation) > 0.99999f);

        // Held again and let go, it keeps the local turn of the moment it was let go.
        bar.HoldWorldRotation(facing);
        var local = bar.LocalRotation;
        bar.ReleaseWorldRotation();
        walker.Transform.Rotation = Rotation.Euler(0f, 0f, 0f);
        Assert.Equal(local, bar.LocalRotation);
        Assert.Equal(1, told);
    }

    [Fact]
    public void Listeners_hear_a_walker_turn_and_an_animated_model_sway_when_it_happens()
    {
        Host.Navigation.Mesh = Field();
        var agent = Walker("Walker", new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f));
        int rootTurns = 0;
        agent.Transform.Turned += () => rootTurns++;
        var model = new GameObject("Model", agent.Transform);
        var animator = agent.GameObject.AddComponent<Animator>();
        animator.SetClip(0, ProceduralClip.WalkBob(0.1f, 2f, 6f));
        animator.SetInteger("state", 0);
        int modelTurns = 0;
        Quaternion heard = Quaternion.Identity;
        model.Transform.Turned += () =>
        {
            modelTurns++;
            heard = model.Transform.LocalRotation;
        };

        Host.Run(5, Dt);
        Assert.True(modelTurns >= 4);
        Assert.Equal(heard, model.Transform.LocalRotation);

        // Sent the other way, it turns round over several frames and says so each time.
        agent.SetDestination(new Vector3(0f, 0f, -10f));
        rootTurns = 0;
        Host.Run(30, Dt);
        Assert.True(rootTurns >= 3);
        Assert.True(agent.Transform.Forward.Z < -0.99f);
    }

    [Fact]
    public void Every_walker_that_turned_is_told_once_per_frame_even_when_a_listener_switches_another_off()
    {
        Host.Navigation.Mesh = Field();

        // Facing +z and sent to -z: each turns a little every frame for a while, then walks straight.
        var walkers = new[]
        {
            Walker("A", new Vector3(-4f, 0f, 0f), new Vector3(-4f, 0f, -20f)),
            Walker("B", new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -20f)),
            Walker("C", new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, -20f)),
        };
        var told = new int[3];
        var heardRight = new bool[] { true, true, true };
        for (int i = 0; i < walkers.Length; i++)
        {
            int k = i;
            var t = walkers[k].Transform;
            t.Turned += () =>
            {
                told[k]++;
                heardRight[k] &= Vector3.Dot(t.Forward, Vector3.UnitZ) < 0.999f;
                if (k == 0 && walkers[2].GameObject.ActiveSelf)
                {
                    walkers[2].GameObject.SetActive(false);
                }
            };
        }

        // C turned in the same walk as A, so it is told although A's listener switched it off first.
        Host.Step(Dt);
        Assert.Equal(new[] { 1, 1, 1 }, told);

        Host.Step(Dt);
        Assert.Equal(new[] { 2, 2, 1 }, told);

        Host.Run(30, Dt);
        Assert.True(walkers[0].Transform.Forward.Z < -0.99f);
        Assert.All(heardRight, Assert.True);

        // Held where they are, nobody turns and nobody is told again.
        walkers[0].IsStopped = true;
        walkers[1].IsStopped = true;
        int[] held = (int[])told.Clone();
        Host.Run(10, Dt);
        Assert.Equal(held, told);
    }

    [Fact]
    public void An_animated_model_and_its_parts_read_the_played_pose_and_keep_what_the_game_sets()
    {
        var root = new GameObject("Enemy");
        root.Transform.Position = new Vector3(3f, 0f, 0f);
        var model = new GameObject("Model", root.Transform);
        var part = new GameObject("Head", model.Transform);
        part.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var animator = root.AddComponent<Animator>();
        var bob = ProceduralClip.WalkBob(0.2f, 1f);
        animator.SetClip(0, bob);
        animator.SetInteger("state", 0);

        Host.Run(15, Dt);

        // A quarter period in: the bob is at its height. The part is read before the model.
        float t = animator.ClipTime;
        bob.Evaluate(t, new Pose(Vector3.Zero, Quaternion.Identity, Vector3.One), out var expected);
        Assert.Equal(root.Transform.Position + expected.Position + new Vector3(0f, 1.5f, 0f), part.Transform.Position);
        Assert.Equal(expected.Position, model.Transform.LocalPosition);

        // The bob moves only the position: a scale the game sets stays, the bob goes on on top.
        model.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Host.Run(3, Dt);
        Assert.Equal(new Vector3(2f, 2f, 2f), model.Transform.LocalScale);
        Assert.Equal(root.Transform.Position.Y + model.Transform.LocalPosition.Y + 3f, part.Transform.Position.Y, 4);

        // Switched off, the model stands in its rest pose and is its own again.
        animator.Enabled = false;
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Host.Run(3, Dt);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(root.Transform.Position + new Vector3(0f, 3f, 0f), part.Transform.Position);
    }

    [Fact]
    public void A_drawn_shape_spun_by_its_animator_is_listed_as_changed_each_frame_without_being_read()
    {
        var marker = Primitives.Create(PrimitiveType.Cube, "Marker", Color.White, null);
        var renderer = marker.GetComponent<MeshRenderer>()!;
        var animator = marker.AddComponent<Animator>();
        animator.SetClip(0, ProceduralClip.Spin(90f));
        animator.SetInteger("state", 0);
        Host.Step(Dt);

        var changes = RenderWorld.Watch();
        try
        {
            for (int frame = 0; frame < 3; frame++)
            {
                changes.Clear();
                Host.Step(Dt);
                bool listed = false;
                for (int i = 0; i < changes.Count; i++)
                {
                    listed |= ReferenceEquals(changes[i], renderer);
                }

                Assert.True(listed, $"frame {frame}: the spinning marker was not listed");
            }
        }
        finally
        {
            RenderWorld.Unwatch(changes);
        }
    }

    [Fact]
    public void A_destroyed_walker_leaves_the_table_and_the_rest_of_the_crowd_walks_on()
    {
        Host.Navigation.Mesh = Field();
        var a = Walker("A", new Vector3(-9.75f, 0f, 0.25f), new Vector3(10.25f, 0f, 0.25f));
        var b = Walker("B", new Vector3(-9.75f, 0f, 4.25f), new Vector3(10.25f, 0f, 4.25f));
        Host.Run(10, Dt);
        int before = Host.Poses.Count;

        GameObject.Destroy(a.GameObject);
        Host.Step(Dt);
        Assert.Equal(before - 1, Host.Poses.Count);

        var bAt = b.Transform.Position;
        Host.Run(10, Dt);
        Near(bAt.X + (3f * Dt * 10), b.Transform.Position.X);
    }

    [Fact]
    public void A_crowd_sorted_back_into_pose_order_after_coming_and_going_walks_and_plays_each_its_own_way()
    {
        // Enough members that the walk and the play sort their arrays by pose slot once a good share
        // came or went: each agent and animator must take its own state along into its new place.
        const int n = 400;
        Host.Navigation.Mesh = NavMesh.Build(new[] { NavMesh.Rectangle(-100f, -6f, 100f, 6f) }, 0.5f);
        var rest = new Pose(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var agents = new NavMeshAgent[n];
        var models = new Transform[n];
        var animators = new Animator[n];
        // Twenty lanes of twenty, one way to go in each lane.
        static float Lane(int i) => -5.75f + (i % 20 * 0.5f);
        for (int i = 0; i < n; i++)
        {
            agents[i] = Walker("W" + i, new Vector3(-90.25f + (i / 20 * 2f), 0f, Lane(i)), new Vector3(95.25f, 0f, Lane(i)), speed: 1f + (i * 0.01f));
            models[i] = new GameObject("Model", agents[i].Transform).Transform;
            animators[i] = agents[i].GameObject.AddComponent<Animator>();
            animators[i].SetClip(0, ProceduralClip.WalkBob(0.01f * (i + 1), 1f + (i * 0.003f)));
            animators[i].SetInteger("state", 0);
        }

        Host.Run(10, Dt);

        // Half of them leave and come back in another order, twice, so the sort is due.
        for (int round = 0; round < 2; round++)
        {
            for (int i = round; i < n; i += 2)
            {
                agents[i].GameObject.SetActive(false);
            }

            Host.Step(Dt);
            for (int i = n - 2 + round; i >= 0; i -= 2)
            {
                agents[i].GameObject.SetActive(true);
            }

            Host.Step(Dt);
        }

        var before = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            before[i] = agents[i].Transform.Position;
        }

        Host.Step(Dt);

        // The walk reads the table front to back now.
        for (int i = 1; i < Host.Navigation.AgentCount; i++)
        {
            Assert.True(Host.Navigation.WalkerAt(i - 1).PoseSlot < Host.Navigation.WalkerAt(i).PoseSlot, $"walker {i} out of pose order");
        }

        for (int i = 0; i < n; i++)
        {
            var at = agents[i].Transform.Position;
            Assert.Equal(1f + (i * 0.01f), agents[i].Speed);
            Near(Lane(i), at.Z, 1e-4f);
            Near(before[i].X + (agents[i].Speed * Dt), at.X, 1e-4f);
            animators[i].CurrentClip!.Evaluate(animators[i].ClipTime, rest, out var pose);
            Assert.Equal(pose.Position, models[i].LocalPosition);
            Assert.Equal(0.01f * (i + 1), animators[i].CurrentClip!.Amplitude);
        }
    }
}
