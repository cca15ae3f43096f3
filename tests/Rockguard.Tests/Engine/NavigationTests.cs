/*
 * Tests navigation at two levels: NavMesh, which turns outlines into a grid of walkable cells and
 * answers queries on it, and NavMeshAgent, which walks over the mesh installed in Host.Navigation.
 * Agent tests install a mesh, place a walker, give it a destination and run frames, then compare
 * its position with speed times time. Mesh tests call the queries directly, without running
 * frames. Most layouts come from the U-shaped road or the open field built by the helpers below,
 * so the expected coordinates depend on the sizes given there.
 */
namespace Rockguard.Tests.Engine;

public sealed class NavigationTests : HostTest
{
    /// <summary>
    /// Sixty frames make one second, so after Host.Run(60, Dt) an unhindered agent has moved by its
    /// speed in units.
    /// </summary>
    private const float Dt = 1f / 60f;

    // A U-shaped road: down the left arm, along the bottom, up the right arm. The wall between the arms
    // (x 4..6, z 2..10) forces a detour around its lower end.
    private static NavMesh UMesh() => NavMesh.Build(
        new[]
        {
            NavMesh.Rectangle(0f, 0f, 4f, 10f),
            NavMesh.Rectangle(4f, 0f, 6f, 2f),
            NavMesh.Rectangle(6f, 0f, 10f, 10f),
        },
        0.5f);

    /// <summary>
    /// A square of 40 by 40 units around the origin with cells of 0.5. Cell centres therefore lie
    /// at 0.25, 0.75 and so on, which is where many tests start their agents.
    /// </summary>
    private static NavMesh OpenField(float height = 0f) => NavMesh.Build(new[] { NavMesh.Rectangle(-20f, -20f, 20f, 20f) }, 0.5f, height);

    /// <summary>
    /// The object is placed before the component is added, so the agent begins at the wanted point
    /// rather than at the origin.
    /// </summary>
    private NavMeshAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var go = new GameObject("Walker");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Fact]
    public void Agent_walks_around_the_wall_of_a_U_shaped_road_and_stops_at_the_destination()
    {
        // The mesh goes in first because SetDestination returns false while none is installed.
        Host.Navigation.Mesh = UMesh();
        var agent = Agent(new Vector3(2f, 0f, 9f), speed: 4f);
        var target = new Vector3(8f, 0f, 9f);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);

        float gridDistance = Host.Navigation.Mesh.PathDistance(agent.Transform.Position, target);
        Assert.InRange(gridDistance, 18f, 22f); // down 7, across 6, up 7, give or take the corners

        // Adds up the path frame by frame and checks each position, so an agent that cut through
        // the wall would fail even if it arrived.
        float walked = 0f;
        var last = agent.Transform.Position;
        bool arrived = Host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.True(Host.Navigation.Mesh.IsWalkable(p), $"left the ground at {p}");
            walked += Vector3.Distance(p, last);
            last = p;
            return agent.ReachedDestination;
        }, maxFrames: 60 * 20, dt: Dt);

        Assert.True(arrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, target) < 1e-3f);
        // Smoothing cuts corners rather than zig-zagging along cells: never longer than the grid route.
        Assert.InRange(walked, 16.5f, gridDistance + 0.5f);
        Assert.Equal(0f, agent.RemainingDistance, 3);

        // After arrival the agent must hold exactly the same position with zero velocity, not
        // hover around the target.
        var rest = agent.Transform.Position;
        Host.Run(30, Dt);
        Assert.Equal(rest, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    /// <summary>
    /// With cells of 0.5, the points (8, 9) and (8.1, 9.1) fall in the same cell, so both agents
    /// can use one cached field. A destination in another cell adds a second field at once, without
    /// a frame being run.
    /// </summary>
    [Fact]
    public void Agents_heading_to_one_cell_share_one_distance_field()
    {
        var mesh = UMesh();
        Host.Navigation.Mesh = mesh;
        var village = new Vector3(8f, 0f, 9f);
        var a = Agent(new Vector3(1f, 0f, 9f));
        var b = Agent(new Vector3(3f, 0f, 1f));
        a.SetDestination(village);
        b.SetDestination(village + new Vector3(0.1f, 0f, 0.1f)); // same cell, other point
        Host.Run(10, Dt);
        Assert.Equal(1, mesh.CachedFieldCount);

        // Steering every step toward the same point plans nothing new.
        for (int i = 0; i < 100; i++)
        {
            a.SetDestination(village);
        }

        Assert.Equal(1, mesh.CachedFieldCount);

        b.SetDestination(new Vector3(1f, 0f, 1f));
        Assert.Equal(2, mesh.CachedFieldCount);
    }

    [Fact]
    public void Disabled_agent_stands_still_and_walks_on_when_enabled_again()
    {
        Host.Navigation.Mesh = OpenField();
        var start = new Vector3(0.25f, 0f, 0.25f);
        var agent = Agent(start, speed: 2f);
        agent.SetDestination(new Vector3(10.25f, 0f, 0.25f));
        // Disabling takes the agent out of the navigation world, so the count drops to 0, but the
        // destination is kept: it walks on below without a new SetDestination.
        agent.Enabled = false;
        Host.Run(60, Dt);
        Assert.Equal(start, agent.Transform.Position);
        Assert.Equal(0, Host.Navigation.AgentCount);

        agent.Enabled = true;
        Host.Run(60, Dt);
        // One second at speed 2 from x = 0.25. The disabled second must not be made up for.
        Assert.Equal(2.25f, agent.Transform.Position.X, 2);

        // An inactive object's agent stands as well.
        agent.GameObject.SetActive(false);
        Host.Run(60, Dt);
        Assert.Equal(2.25f, agent.Transform.Position.X, 2);
    }

    /// <summary>
    /// Expected is speed x timeScale x one second, so 2 x 3 gives 6. The target is 25 units away,
    /// so arriving early does not cut any case short.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2.5f, 1f, 2.5f)]
    [InlineData(2f, 3f, 6f)]    // fast game speed
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(2f, 0f, 0f)]    // paused game
    [InlineData(0f, 1f, 0f)]
    public void Distance_walked_in_one_second_is_speed_times_game_time(float speed, float timeScale, float expected)
    {
        Host.Navigation.Mesh = OpenField();
        var agent = Agent(new Vector3(-10f, 0f, 0.25f), speed);
        agent.SetDestination(new Vector3(15f, 0f, 0.25f));
        Time.TimeScale = timeScale;
        Host.Run(60, Dt);
        Assert.Equal(-10f + expected, agent.Transform.Position.X, 2);
        Assert.Equal(0.25f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void IsStopped_holds_the_agent_and_keeps_its_destination()
    {
        Host.Navigation.Mesh = OpenField();
        var start = new Vector3(0.25f, 0f, 0.25f);
        var agent = Agent(start, speed: 1f);
        agent.SetDestination(new Vector3(5.25f, 0f, 0.25f));
        // Stopping differs from disabling: the path stays in place while the agent stands, and
        // HasPath remains true.
        agent.IsStopped = true;
        Host.Run(30, Dt);
        Assert.Equal(start, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Host.Run(60, Dt);
        Assert.Equal(1.25f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void StoppingDistance_halts_the_agent_short_of_its_destination()
    {
        Host.Navigation.Mesh = OpenField();
        var agent = Agent(new Vector3(0.25f, 0f, 0.25f), speed: 5f);
        // The agent should halt at 6.25 - 1.5 = 4.75. The 30 extra frames after arrival would show
        // it creeping closer.
        agent.StoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(6.25f, 0f, 0.25f));
        Assert.False(agent.ReachedDestination);
        Assert.True(Host.RunUntil(() => agent.ReachedDestination, 120, Dt));
        Host.Run(30, Dt);
        Assert.Equal(4.75f, agent.Transform.Position.X, 2);
        Assert.Equal(1.5f, agent.RemainingDistance, 2);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_nearest_ground_and_keeps_the_destination()
    {
        Host.Navigation.Mesh = UMesh();
        var agent = Agent(new Vector3(1f, 0f, 1f));
        var target = new Vector3(8f, 0f, 1f);
        agent.SetDestination(target);

        // Inside the wall, nearer the right arm.
        Assert.True(agent.Warp(new Vector3(5.8f, 3f, 6f)));
        var p = agent.Transform.Position;
        Assert.True(Host.Navigation.Mesh!.IsWalkable(p));
        // Leaves room for a point placed slightly inside the edge, so that it still counts as
        // walkable.
        Assert.InRange(p.X, 6f, 6.05f);
        Assert.Equal(6f, p.Z, 2);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(target, agent.Destination);

        Assert.True(Host.RunUntil(() => agent.ReachedDestination, 60 * 10, Dt));
    }

    [Fact]
    public void Destination_off_the_ground_becomes_the_nearest_walkable_point()
    {
        Host.Navigation.Mesh = UMesh();
        var agent = Agent(new Vector3(1f, 0f, 1f));
        // Beyond the right edge of the road: the nearest ground is its edge at x = 10.
        Assert.True(agent.SetDestination(new Vector3(13f, 0f, 5f)));
        // Destination reports the corrected point, not the one passed in: x = 13 is pulled back to
        // the edge and z is kept.
        Assert.InRange(agent.Destination.X, 9.95f, 10f);
        Assert.Equal(5f, agent.Destination.Z, 2);

        Assert.True(Host.RunUntil(() => agent.ReachedDestination, 60 * 10, Dt));
        Assert.InRange(agent.Transform.Position.X, 9.95f, 10f);
    }

    [Fact]
    public void Unreachable_destination_leaves_the_agent_standing()
    {
        // Two squares with a gap from x = 4 to 6. Both ends are walkable, so only the missing
        // connection prevents a path.
        var islands = NavMesh.Build(new[] { NavMesh.Rectangle(0f, 0f, 4f, 4f), NavMesh.Rectangle(6f, 0f, 10f, 4f) }, 0.5f);
        Host.Navigation.Mesh = islands;
        var agent = Agent(new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(8f, 0f, 2f));
        Host.Run(120, Dt);
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.ReachedDestination);
        // Infinity marks a destination without a route; a 0 here could be mistaken for arrival.
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
    }

    [Fact]
    public void Agent_off_the_ground_is_put_back_on_it_at_the_ground_height()
    {
        // The start lies 10 units beyond the field's edge at x = 20. One step brings the agent
        // back, at the mesh height plus its offset: 1.5 + 0.25 = 1.75.
        Host.Navigation.Mesh = OpenField(height: 1.5f);
        var agent = Agent(new Vector3(30f, 7f, 0f));
        agent.BaseOffset = 0.25f;
        Host.Step(Dt);
        var p = agent.Transform.Position;
        Assert.InRange(p.X, 19.95f, 20f);
        Assert.Equal(1.75f, p.Y, 3);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void Agent_turns_to_face_its_way_about_the_vertical_only()
    {
        Host.Navigation.Mesh = OpenField();
        var agent = Agent(Vector3.Zero);
        // Unlimited turning makes the agent face its way within these few frames, which gives a
        // known heading of about -90 degrees for the second half.
        agent.AngularSpeed = float.PositiveInfinity;
        agent.SetDestination(new Vector3(-10f, 0f, 0f));
        Host.Run(5, Dt);
        var forward = agent.Transform.Forward;
        Assert.Equal(-1f, forward.X, 2);
        Assert.Equal(0f, forward.Y, 3);

        // A limited turning speed turns gradually: 90 degrees a second gets 45 degrees in half a second.
        float Yaw() => MathF.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * Mathf.Rad2Deg;
        float before = Yaw();
        agent.AngularSpeed = 90f;
        // The new way is nearly along +Z, a turn of almost 90 degrees. The 45 degrees allowed in
        // half a second are thus the limit, and the yaw rises from about -90 to -45 without
        // wrapping at 180.
        agent.SetDestination(new Vector3(-1f, 0f, 15f));
        Host.Run(30, Dt);
        Assert.Equal(45f, Yaw() - before, 1);
    }

    [Fact]
    public void Without_a_mesh_agents_stand_and_walk_once_one_is_installed()
    {
        var start = new Vector3(0.25f, 0f, 0.25f);
        var agent = Agent(start, speed: 1f);
        // The call reports failure but the wish is remembered: once a mesh is installed the agent
        // walks there without being told again.
        Assert.False(agent.SetDestination(new Vector3(5.25f, 0f, 0.25f)));
        Assert.False(agent.HasPath);
        Host.Run(30, Dt);
        Assert.Equal(start, agent.Transform.Position);

        Host.Navigation.Mesh = OpenField();
        Host.Run(60, Dt);
        Assert.Equal(1.25f, agent.Transform.Position.X, 2);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agent_under_a_moved_parent_walks_in_world_space()
    {
        Host.Navigation.Mesh = OpenField();
        var parent = new GameObject("Group");
        // The parent is moved off the origin so that local and world positions differ. Two units
        // of walking must show as z = 7.25 in the world and 2 in local space.
        parent.Transform.Position = new Vector3(5.25f, 0f, 5.25f);
        var child = new GameObject("Walker", parent.Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        var agent = child.AddComponent<NavMeshAgent>();
        agent.Speed = 2f;
        agent.SetDestination(new Vector3(5.25f, 0f, 15.25f));
        Host.Run(60, Dt);
        Assert.Equal(7.25f, child.Transform.Position.Z, 2);
        Assert.Equal(5.25f, child.Transform.Position.X, 3);
        Assert.Equal(2f, child.Transform.LocalPosition.Z, 2);
    }

    [Fact]
    public void Surface_installs_its_mesh_while_live_and_a_scene_load_removes_it()
    {
        // The first scene's builder adds a surface holding this mesh. Loading the second scene,
        // which builds nothing, must take the mesh away again; no frame is run between a load and
        // its check.
        var mesh = OpenField();
        Host.SetBuildList(new[]
        {
            new SceneDefinition("Level01", _ => new GameObject("NavMesh").AddComponent<NavMeshSurface>().Mesh = mesh),
            new SceneDefinition("Menu", _ => { }),
        });
        SceneManager.LoadScene("Level01");
        Assert.Same(mesh, Host.Navigation.Mesh);

        SceneManager.LoadScene("Menu");
        Assert.Null(Host.Navigation.Mesh);
    }

    /// <summary>
    /// When nothing lies within the distance, the result is false and the point itself comes back:
    /// (-3, 5) is 3 from the ground, too far for a reach of 2. The diagonal case is about 2.83 from
    /// the corner (10, 10), inside its reach of 5.
    /// </summary>
    public static TheoryData<Vector3, float, bool, float, float> Samples => new()
    {
        // point, max distance, found, nearest x, nearest z
        { new Vector3(2f, 0f, 5f), 0.1f, true, 2f, 5f },            // on the ground: itself
        { new Vector3(4.8f, 0f, 6f), 2f, true, 4f, 6f },            // in the wall, nearer the left arm
        { new Vector3(5f, 0f, 1f), 0.1f, true, 5f, 1f },            // the bottom link is ground
        { new Vector3(-3f, 0f, 5f), 5f, true, 0f, 5f },             // beyond the grid
        { new Vector3(-3f, 0f, 5f), 2f, false, -3f, 5f },           // beyond the search distance
        { new Vector3(12f, 0f, 12f), 5f, true, 10f, 10f },          // diagonal off a corner
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_finds_the_nearest_walkable_point(Vector3 point, float maxDistance, bool found, float x, float z)
    {
        var mesh = UMesh();
        Assert.Equal(found, mesh.SamplePosition(point, out var nearest, maxDistance));
        // One decimal is enough to tell the edges apart and allows for a point set slightly inside
        // the ground.
        Assert.Equal(x, nearest.X, 1);
        Assert.Equal(z, nearest.Z, 1);
        if (found)
        {
            Assert.True(mesh.IsWalkable(nearest));
        }
    }

    [Fact]
    public void Build_rasterises_concave_outlines_holes_and_heights()
    {
        // An L of two arms outlined as one concave polygon, with a hole in the long arm.
        var l = new[]
        {
            new Vector3(0f, 2f, 0f), new Vector3(10f, 2f, 0f), new Vector3(10f, 2f, 2f),
            new Vector3(2f, 2f, 2f), new Vector3(2f, 2f, 10f), new Vector3(0f, 2f, 10f),
        };
        // The hole is given at height 0 while the outline is at 2. HeightAt still gives 2, and the
        // walkable checks ignore the height of the point asked about.
        var hole = new[] { new Vector3(4f, 0f, 0f), new Vector3(6f, 0f, 0f), new Vector3(6f, 0f, 2f), new Vector3(4f, 0f, 2f) };
        var mesh = NavMesh.Build(new[] { l }, 0.5f, new[] { hole });
        Assert.True(mesh.IsWalkable(new Vector3(1f, 0f, 9f)));
        Assert.True(mesh.IsWalkable(new Vector3(9f, 0f, 1f)));
        Assert.False(mesh.IsWalkable(new Vector3(5f, 0f, 5f)));  // inside the L's notch
        Assert.False(mesh.IsWalkable(new Vector3(5f, 0f, 1f)));  // in the hole
        Assert.Equal(2f, mesh.HeightAt(new Vector3(1f, 0f, 9f)));
        // The hole cuts the long arm in two.
        Assert.True(float.IsPositiveInfinity(mesh.PathDistance(new Vector3(9f, 0f, 1f), new Vector3(1f, 0f, 9f))));
        // Each cell covers 0.25 square units: the long arm of 10 x 2 gives 80 cells, the rest of
        // the other arm, 2 x 8, gives 64, and the hole of 2 x 2 removes 16.
        Assert.Equal(80 + 64 - 16, mesh.WalkableCellCount);
    }

    /// <summary>
    /// Refused are a cell size of zero or NaN, an outline of only two points, and a grid far too
    /// large to hold: 1e5 / 0.01 is ten million cells along each side.
    /// </summary>
    [Fact]
    public void Build_refuses_meaningless_input()
    {
        var square = new[] { NavMesh.Rectangle(0f, 0f, 1f, 1f) };
        Assert.Throws<ArgumentException>(() => NavMesh.Build(square, 0f));
        Assert.Throws<ArgumentException>(() => NavMesh.Build(square, float.NaN));
        Assert.Throws<ArgumentException>(() => NavMesh.Build(new[] { new[] { Vector2.Zero, Vector2.One } }, 0.5f));
        Assert.Throws<ArgumentException>(() => NavMesh.Build(new[] { NavMesh.Rectangle(0f, 0f, 1e5f, 1e5f) }, 0.01f));
    }

    /// <summary>
    /// Both ends of each segment are on walkable ground, so the result depends only on what lies
    /// between them.
    /// </summary>
    [Fact]
    public void Segment_test_blocks_lines_through_walls_and_across_wall_tips()
    {
        var mesh = UMesh();
        Assert.True(mesh.IsSegmentWalkable(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 1f)));
        Assert.False(mesh.IsSegmentWalkable(new Vector3(1f, 0f, 5f), new Vector3(9f, 0f, 5f)));
        // Exactly through the wall's lower-left corner (4, 2): the diagonal must not slip past its tip.
        Assert.False(mesh.IsSegmentWalkable(new Vector3(3.75f, 0f, 2.25f), new Vector3(4.25f, 0f, 1.75f)));
        // Straight down inside the left arm, from the same start: being close to the wall's corner
        // does not block a segment by itself.
        Assert.True(mesh.IsSegmentWalkable(new Vector3(3.75f, 0f, 2.25f), new Vector3(3.75f, 0f, 1.75f)));
    }

    /// <summary>
    /// Following is applied in the physics step, not when Followed is set or the target moves. Each
    /// check of a new destination is therefore preceded by a Host.Step.
    /// </summary>
    [Fact]
    public void A_followed_transform_becomes_the_destination_at_each_physics_step()
    {
        Host.Navigation.Mesh = OpenField();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var agent = Agent(Vector3.Zero);
        agent.Followed = target.Transform;
        Assert.False(agent.HasDestination);  // not before a physics step

        Host.Step(0.02f);
        Assert.Equal(new Vector3(10f, 0f, 0f), agent.Destination);

        // The target moves; so does the destination, at the next step.
        target.Transform.Position = new Vector3(-5f, 0f, 3f);
        Host.Step(0.02f);
        Assert.Equal(new Vector3(-5f, 0f, 3f), agent.Destination);

        // A destination set by other code lasts only until the next step.
        agent.SetDestination(new Vector3(0f, 0f, 9f));
        Assert.Equal(new Vector3(0f, 0f, 9f), agent.Destination);
        Host.Step(0.02f);
        Assert.Equal(new Vector3(-5f, 0f, 3f), agent.Destination);

        // Switched off, the agent is not steered; switched on again, it is from the next step.
        agent.Enabled = false;
        target.Transform.Position = new Vector3(7f, 0f, 7f);
        Host.Step(0.02f);
        Assert.Equal(new Vector3(-5f, 0f, 3f), agent.Destination);
        agent.Enabled = true;
        Host.Step(0.02f);
        Assert.Equal(new Vector3(7f, 0f, 7f), agent.Destination);

        // Paused: no physics step, no steering.
        Time.TimeScale = 0f;
        target.Transform.Position = new Vector3(1f, 0f, 1f);
        Host.Step(0.02f);
        Assert.Equal(new Vector3(7f, 0f, 7f), agent.Destination);
        // Time must run again before the last check; otherwise the destination would stay put
        // merely because no physics step took place.
        Time.TimeScale = 1f;

        // Ending the following keeps the last destination instead of clearing it.
        agent.Followed = null;
        target.Transform.Position = new Vector3(2f, 0f, 2f);
        Host.Step(0.02f);
        Assert.Equal(new Vector3(7f, 0f, 7f), agent.Destination);
    }

    [Fact]
    public void Followers_of_many_targets_keep_their_own_when_others_come_and_go()
    {
        // Agents leaving the world move the last one into their slot: what it follows must move too.
        Host.Navigation.Mesh = OpenField();
        var targets = new GameObject[3];
        var agents = new NavMeshAgent[6];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = new GameObject("T" + i);
            targets[i].Transform.Position = new Vector3(i * 3f, 0f, 5f);
        }

        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = Agent(new Vector3(i, 0f, -5f));
            // Each target gets two followers (0 and 3, 1 and 4, 2 and 5), so an agent that picked
            // up a neighbour's target would show a wrong destination.
            agents[i].Followed = targets[i % 3].Transform;
        }

        // The two agents leave in different ways, one by its component and one by its object, and
        // before the first physics step, so neither should ever receive a destination.
        agents[0].Enabled = false;
        agents[2].GameObject.SetActive(false);
        Host.Step(0.02f);
        for (int i = 0; i < agents.Length; i++)
        {
            if (i is 0 or 2)
            {
                Assert.False(agents[i].HasDestination);
            }
            else
            {
                Assert.Equal(targets[i % 3].Transform.Position, agents[i].Destination);
            }
        }
    }
}
