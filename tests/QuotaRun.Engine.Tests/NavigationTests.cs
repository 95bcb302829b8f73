/*
 * Checks navigation from the baked walkable grid up to agents that walk on it. Scenes are
 * assembled from JSON, loaded into a headless host and queried directly through the grid and
 * CalculatePath, or indirectly by giving an agent a destination and running simulated time. The
 * first class uses a small 20 m floor, the second a 200 m floor whose long searches have to be
 * spread over several frames. Expected ranges follow from the geometry in the scene strings, so
 * changing a size or position there means working out the numbers again.
 */
using System.Numerics;

namespace QuotaRun.Engine.Tests;

public class NavigationTests
{
    /// <summary>A 20 x 20 floor (top at y = 0) tagged Ground, with extra objects given as JSON.</summary>
    private static HeadlessHost Level(string extraObjects = "", float frameTime = 0.02f)
    {
        string objects = """{ "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] }""";
        // The extra text is spliced into the object array after a comma, so it must be one or more
        // complete JSON objects without a leading or trailing comma.
        if (extraObjects.Length > 0) objects += "," + extraObjects;
        var host = TestScenes.Host(ContentLibrary.Empty.AddScene("Nav", "{\"objects\": [" + objects + "]}"), frameTime);
        host.Load("Nav");
        return host;
    }

    /// <summary>A static wall across the floor at z = 0 from x = -10 to x = 6, leaving a gap on the +x side.</summary>
    private const string Wall = """{ "name": "Wall", "static": true, "position": [-2, 1, 0], "components": [ { "type": "BoxCollider", "size": [16, 2, 1] } ] }""";

    /// <summary>
    /// False means either outside the grid or on a blocked cell; a failed check does not tell the
    /// two apart.
    /// </summary>
    private static bool Walkable(NavGrid grid, float x, float z) =>
        grid.TryCell(new Vector3(x, 0, z), out int cx, out int cz) && grid.IsWalkable(cx, cz);

    [Fact]
    public void Loading_a_scene_bakes_its_ground_and_keeps_the_agent_radius_from_its_edges()
    {
        using var host = Level();
        var grid = host.Runtime.Navigation.Grid!;
        Assert.NotNull(grid);
        Assert.Equal(0.5f, grid.CellSize);
        Assert.True(Walkable(grid, 0, 0));
        Assert.True(Walkable(grid, 9.3f, 0));   // cell centre 9.25, 0.75 from the edge
        Assert.False(Walkable(grid, 9.8f, 0));  // cell centre 9.75: closer than the radius to the drop
        // The floor ends at x = 10, so this point has no ground under it at all.
        Assert.False(Walkable(grid, 12f, 0));
        Assert.True(grid.TryCell(Vector3.Zero, out int x, out int z));
        Assert.Equal(0f, grid.HeightAt(x, z), 4);
    }

    [Theory]
    [InlineData("\"static\": true", true)]
    [InlineData("\"static\": false", false)]
    [InlineData("\"static\": false, \"components\": [ { \"type\": \"BoxCollider\" }, { \"type\": \"NavMeshObstacle\" } ]", true)]
    [InlineData("\"static\": true, \"components\": [ { \"type\": \"BoxCollider\" }, { \"type\": \"NavMeshObstacle\", \"carve\": false } ]", false)]
    [InlineData("\"static\": true, \"components\": [ { \"type\": \"BoxCollider\" }, { \"type\": \"Rigidbody\" } ]", false)]
    [InlineData("\"static\": true, \"components\": [ { \"type\": \"BoxCollider\", \"isTrigger\": true } ]", false)]
    [InlineData("\"static\": true, \"position\": [0, 2.5, 0]", false)] // above the agent's head
    public void Static_and_marked_obstacles_carve_the_surface_and_nothing_else_does(string crate, bool carves)
    {
        // The fragment follows a default position, and a collider is added only if the fragment
        // brings no components. The last case repeats the "position" key and so relies on the
        // later value winning: the crate then spans y 2 to 3 instead of 0 to 1.
        string json = "{ \"name\": \"Crate\", \"position\": [0, 0.5, 0], " + crate + (crate.Contains("components") ? "" : ", \"components\": [ { \"type\": \"BoxCollider\" } ]") + " }";
        using var host = Level(json);
        var grid = host.Runtime.Navigation.Grid!;
        Assert.Equal(!carves, Walkable(grid, 0.25f, 0.25f));
        // The clearance reaches the agent radius past the crate's side (at 0.5) and no further.
        Assert.Equal(!carves, Walkable(grid, 0.75f, 0.25f));
        // The centre of this cell is 0.75 m past the crate's side. At the floor's edge the same
        // 0.75 m was walkable and 0.25 m was not.
        Assert.True(Walkable(grid, 1.25f, 0.25f));
    }

    [Fact]
    public void A_path_goes_round_a_wall_through_its_gap_and_never_cuts_through_it()
    {
        using var host = Level(Wall);
        var nav = host.Runtime.Navigation;
        var corners = new List<Vector3>();
        var start = new Vector3(-5, 0, -5);
        var goal = new Vector3(-5, 0, 5);
        Assert.True(nav.CalculatePath(start, goal, corners, out bool complete));
        Assert.True(complete);
        Assert.Equal(goal, corners[^1]);
        Assert.Contains(corners, c => c.X > 6.3f && MathF.Abs(c.Z) < 1.5f); // through the gap beside the wall's end

        // Every leg stays on walkable cells.
        var points = new List<Vector3> { start };
        // The returned corners leave out the starting point, so it is put in front to have the
        // first leg checked as well.
        points.AddRange(corners);
        var grid = nav.Grid!;
        float length = 0;
        for (int i = 1; i < points.Count; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
            // Fifty steps over the longest leg, some 12 m, are about 0.25 m apart, half a cell, so
            // a blocked cell crossed by more than a corner is sampled.
            for (float t = 0; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(points[i - 1], points[i], t);
                Assert.True(Walkable(grid, p.X, p.Z), $"leg {i} crosses blocked ground at {p}");
            }
        }
        // The wall ends at x = 6. From (-5, -5) to about (6.5, -1) is 12.2 m, then 2 m past the
        // wall's end and 12.2 m back: 26.4 m.
        Assert.InRange(length, 24f, 30f); // round the end of the wall, not straight through (10)
    }

    [Fact]
    public void A_destination_cut_off_by_obstacles_gets_the_nearest_reachable_end()
    {
        // At 24 m the wall is longer than the 20 m floor is wide, so no gap is left at either end.
        const string fullWall = """{ "name": "Wall", "static": true, "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [24, 2, 1] } ] }""";
        using var host = Level(fullWall);
        var corners = new List<Vector3>();
        // The call still returns true for a partial path; only the out value says that the goal
        // was not reached.
        Assert.True(host.Runtime.Navigation.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), corners, out bool complete));
        Assert.False(complete);
        // The wall's near face is at z = -0.5, so the path ends 0.4 to 1.1 m short of it, on the
        // side where it started.
        Assert.InRange(corners[^1].Z, -1.6f, -0.9f); // the wall side
        // This goal lies far off the floor. It gives false, unlike a goal that is on the surface
        // but cut off.
        Assert.False(host.Runtime.Navigation.CalculatePath(new Vector3(0, 0, -5), new Vector3(40, 0, 40), corners));
    }

    [Fact]
    public void Ramps_connect_levels_and_a_step_higher_than_the_climb_limit_does_not()
    {
        // A 1 m high platform on the +z side, reachable only over a 20 degree ramp on the +x side
        // (its top rises from the floor at z = -0.75 to the platform's edge at z = 2).
        string objects =
            """{ "name": "Platform", "tag": "Ground", "static": true, "position": [0, 0.5, 6], "components": [ { "type": "BoxCollider", "size": [20, 1, 8] } ] },""" +
            """{ "name": "Ramp", "tag": "Ground", "static": true, "position": [7, 0.406, 0.659], "rotation": [-20, 0, 0], "components": [ { "type": "BoxCollider", "size": [4, 0.2, 2.93] } ] }""";
        // The ramp's numbers fit together: 2.93 m at 20 degrees gives a run of 2.93 x cos 20 =
        // 2.75 m, from z = -0.75 to 2, and a rise of 2.93 x sin 20 = 1.0 m, the platform's height.
        // Changing one of them opens a step or a gap at the ramp's ends.
        using var host = Level(objects);
        var nav = host.Runtime.Navigation;
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(-6, 0, -6), new Vector3(-6, 1, 6), corners, out bool complete));
        Assert.True(complete);
        Assert.Equal(1f, corners[^1].Y, 2);
        // The platform's front edge runs the full width of the floor, so a corner beyond x = 5
        // shows that the path made the detour to the ramp at x 5 to 9.
        Assert.Contains(corners, c => c.X > 5f); // by way of the ramp
        Assert.True(nav.Grid!.TryCell(new Vector3(7, 0, 0.6f), out int rx, out int rz));
        // The cell holding z = 0.6 has its centre at 0.75, which is 1.5 m up the ramp's run: 1.5 x
        // tan 20 = 0.55 m.
        Assert.InRange(nav.Grid.HeightAt(rx, rz), 0.35f, 0.65f);
        // Straight across the platform's 1 m side there is no way up.
        Assert.False(Walkable(nav.Grid, -6, 1.9f));
    }

    /// <summary>
    /// Builds an agent that moves through a physics body. The speed, acceleration, turning rate and
    /// stopping distance set here are what the ranges in the agent tests are worked out from,
    /// unless a test overrides them after the call.
    /// </summary>
    private static (SceneObject Runner, NavMeshAgent Agent, Rigidbody Body) Runner(HeadlessHost host, Vector3 at)
    {
        var o = host.Runtime.CreateObject("Runner");
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        rb.CanSleep = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        // Half the height, which puts the capsule's foot at the object's origin. A runner standing
        // on the floor therefore has position y = 0.
        capsule.center = new Vector3(0, 0.9f, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.speed = 4f;
        agent.acceleration = 16f;
        agent.angularSpeed = 360f;
        agent.stoppingDistance = 0.5f;
        return (o, agent, rb);
    }

    [Fact]
    public void An_agent_drives_its_body_round_the_wall_and_stops_at_its_stopping_distance()
    {
        using var host = Level(Wall);
        var (runner, agent, rb) = Runner(host, new Vector3(-5, 0, -5));
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        Assert.True(agent.isOnNavMesh);
        // Read straight after SetDestination, this is already the length of the way round the
        // wall, 24 to 30 m, and not the 10 m between the two points.
        float before = agent.remainingDistance;
        Assert.InRange(before, 24f, 30f);

        float topSpeed = 0;
        bool crossedGap = false;
        // The condition doubles as a probe: each evaluation updates the top speed and notes
        // whether the runner is in the gap. It ends the run only once the agent is both close and
        // at rest, so the position checked below is where it settled.
        host.RunUntil(() =>
        {
            var v = rb.Velocity;
            topSpeed = MathF.Max(topSpeed, new Vector2(v.X, v.Z).Length());
            crossedGap |= MathF.Abs(runner.Transform.Position.Z) < 0.5f && runner.Transform.Position.X > 6f;
            return agent.remainingDistance <= 0.5f && rb.Velocity.Length() < 0.05f;
        }, 15f);
        Assert.True(crossedGap);
        // The upper bound is just over the agent's speed of 4; the lower one shows that it comes
        // near that speed on the way.
        Assert.InRange(topSpeed, 3.5f, 4.05f);
        // Centred on the stopping distance of 0.5 m, with 0.2 m either way. Height is left out and
        // checked separately.
        Assert.InRange(Vector2.Distance(new Vector2(runner.Transform.Position.X, runner.Transform.Position.Z), new Vector2(-5, 5)), 0.3f, 0.7f);
        Assert.InRange(runner.Transform.Position.Y, -0.05f, 0.05f);
        // It faces where it last went (toward -x on the final leg, give or take).
        Assert.True(runner.Transform.Forward.X < -0.5f, $"forward {runner.Transform.Forward}");
    }

    [Fact]
    public void An_agent_speeds_up_at_its_acceleration_and_turns_at_its_angular_speed()
    {
        using var host = Level();
        var (runner, agent, rb) = Runner(host, new Vector3(0, 0, 0));
        agent.acceleration = 5f;
        agent.angularSpeed = 90f;
        host.Step();
        // Half a second at 5 m/s² covers only about 0.6 m of the 8 m, so braking for the goal does
        // not disturb the measured speed.
        agent.SetDestination(new Vector3(8, 0, 0)); // to the right: a quarter turn from facing +z
        host.RunSeconds(0.5f);
        // 5 x 0.5 = 2.5 m/s, reached although the body has turned only halfway toward its goal:
        // speeding up does not wait for the turn.
        Assert.InRange(rb.Velocity.X, 2.2f, 2.6f);          // 5 m/s² for 0.5 s
        float yaw = runner.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 40f, 50f);                       // 90 degrees per second for 0.5 s
    }

    [Fact]
    public void A_disabled_agent_leaves_its_body_to_physics_and_attaches_again_from_where_it_lies()
    {
        using var host = Level(Wall);
        var (runner, agent, rb) = Runner(host, new Vector3(-5, 0, -5));
        host.Step();
        agent.SetDestination(new Vector3(-5, 0, 5));
        host.RunSeconds(1f);
        agent.Enabled = false;
        // Disabling drops the path at once, without a frame in between. The remaining distance
        // then reads 0, so a wait on that distance alone would end immediately for an agent that
        // has no path.
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        rb.Velocity = new Vector3(-3, 0, 0); // a knock the agent does not fight
        host.RunSeconds(0.2f);
        Assert.True(rb.Velocity.X < -2f);

        runner.Transform.Position = new Vector3(8.2f, 0, -8f); // over an eroded edge cell
        agent.Enabled = true;
        // No frame runs between enabling and this call, so the agent must attach to the surface
        // from its new position straight away.
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        Assert.True(agent.isOnNavMesh);
        Assert.True(host.RunUntil(() => agent.remainingDistance <= 0.5f, 15f));
    }

    [Fact]
    public void An_agent_off_the_surface_is_not_on_the_navigation_data_and_gets_no_path()
    {
        using var host = Level();
        // Both beyond the floor's edge at x = 10 and 5 m below its top.
        var (runner, agent, _) = Runner(host, new Vector3(30, -5, 0));
        host.Step();
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.hasPath);
        runner.Transform.Position = new Vector3(0, 0, 0);
        // The answer follows the transform without a Step. The disabled agent below gives false at
        // the very same spot, so being enabled is part of the condition.
        Assert.True(agent.isOnNavMesh);
        agent.Enabled = false;
        Assert.False(agent.isOnNavMesh);
    }

    [Fact]
    public void A_stopped_agent_brakes_and_holds_its_path()
    {
        using var host = Level();
        var (_, agent, rb) = Runner(host, new Vector3(-8, 0, 0));
        host.Step();
        agent.SetDestination(new Vector3(8, 0, 0));
        host.RunSeconds(1f);
        // After 1 s at up to 4 m/s at least 12 of the 16 m are left, so the agent halts because it
        // was told to and not because it arrived.
        agent.Stop();
        host.RunSeconds(0.5f);
        Assert.True(agent.hasPath);
        // Braking from 4 m/s at 16 m/s² takes 0.25 s, half the time allowed.
        Assert.True(rb.Velocity.Length() < 0.05f);
        float held = agent.remainingDistance;
        host.RunSeconds(0.5f);
        Assert.Equal(held, agent.remainingDistance, 2);
        agent.Resume();
        host.RunSeconds(0.5f);
        Assert.True(agent.remainingDistance < held - 0.5f);
    }

    [Fact]
    public void An_agent_without_a_body_moves_its_transform_on_the_surface()
    {
        using var host = Level();
        var o = host.Runtime.CreateObject("Walker");
        // Starts 3 m above the floor, so the final height of 1 has to come from the surface plus
        // the base offset and not from where the object was placed.
        o.Transform.Position = new Vector3(-6, 3, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.baseOffset = 1f;
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(host.RunUntil(() => agent.remainingDistance < 0.06f, 10f));
        Assert.InRange(o.Transform.Position.X, 5.9f, 6.1f);
        Assert.Equal(1f, o.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_same_scene_steers_to_the_same_positions()
    {
        // Builds a fresh host each time, so nothing carries over between runs. Three seconds at 4
        // m/s cover at most 12 m of a path of 24 m or more, so the sample is taken while the agent
        // is still steering. The two results are compared exactly, without a tolerance.
        Vector3 Run()
        {
            using var host = Level(Wall);
            var (runner, agent, _) = Runner(host, new Vector3(-5, 0, -5));
            host.Step();
            agent.SetDestination(new Vector3(-5, 0, 5));
            host.RunSeconds(3f);
            return runner.Transform.Position;
        }
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Covers searches too long for one frame: SetDestination accepts the request, pathPending stays
/// true, and later frames work the requests off. The wall reaches from x = -100 to 90 on a floor
/// 200 m wide, so a route between its two sides on the -x end must run almost the whole width and
/// back.
/// </summary>
public class PathBudgetTests
{
    [Fact]
    public void Agents_setting_off_together_share_the_frames_budget_and_get_the_same_paths_in_the_order_they_asked()
    {
        // A wide floor with a wall across it but for a gap at the far +x end: each path searches most of the floor.
        var content = ContentLibrary.Empty.AddScene("Wide", """
            { "objects": [
                { "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] },
                { "name": "Wall", "static": true, "position": [-5, 1, 0], "components": [ { "type": "BoxCollider", "size": [190, 2, 1] } ] } ] }
            """);
        using var host = TestScenes.Host(content);
        host.Load("Wide");
        var nav = host.Runtime.Navigation;
        var destination = new Vector3(-90, 0, 90);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 6; i++)
        {
            var o = host.Runtime.CreateObject("Agent" + i);
            // The starts differ by 3 m, so the paths differ too and an agent handed another's path
            // would fail the comparison at the end.
            o.Transform.Position = new Vector3(-90 + i * 3, 0, -90);
            agents.Add(o.AddComponent<NavMeshAgent>());
        }
        host.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(destination));
        Assert.True(agents.All(a => a.pathPending), "one search is longer than a frame's budget");

        // Holds the frame in which each agent's path arrived. Zero means not yet, which is why the
        // frame count starts at 1.
        var arrived = new int[agents.Count];
        for (int frame = 1; agents.Any(a => a.pathPending); frame++)
        {
            Assert.True(frame < 200, "the paths did not all arrive");
            host.Step();
            for (int i = 0; i < agents.Count; i++)
                if (arrived[i] == 0 && !agents[i].pathPending) arrived[i] = frame;
        }
        // Equal to its sorted self means the frames never decrease in the order of asking; two
        // paths may still arrive in the same frame.
        Assert.Equal(arrived.Order(), arrived);
        Assert.True(arrived[^1] > arrived[0], "the searches were spread over frames");
        for (int i = 0; i < agents.Count; i++)
        {
            var corners = new List<Vector3>();
            // The direct call returns its result at once, with no frame in between, and serves as
            // the reference: spreading a search over frames must not change a single corner.
            Assert.True(nav.CalculatePath(new Vector3(-90 + i * 3, 0, -90), destination, corners));
            Assert.Equal(corners, agents[i].corners);
            Assert.True(agents[i].pathComplete);
        }
    }

    [Fact]
    public void A_new_destination_or_a_disabled_agent_drops_the_search_it_waited_for()
    {
        var content = ContentLibrary.Empty.AddScene("Floor", """
            { "objects": [ { "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] },
                           { "name": "Wall", "static": true, "position": [-5, 1, 0], "components": [ { "type": "BoxCollider", "size": [190, 2, 1] } ] } ] }
            """);
        using var host = TestScenes.Host(content);
        host.Load("Floor");
        // The position is set after the agent is added but before the first Step and the first
        // destination.
        var first = host.Runtime.CreateObject("First").AddComponent<NavMeshAgent>();
        first.Transform.Position = new Vector3(-90, 0, -90);
        var second = host.Runtime.CreateObject("Second").AddComponent<NavMeshAgent>();
        second.Transform.Position = new Vector3(-80, 0, -90);
        host.Step();
        first.SetDestination(new Vector3(-90, 0, 90));
        second.SetDestination(new Vector3(-80, 0, 90));
        // Both searches must really be waiting here, or the checks on dropping them would prove
        // nothing.
        Assert.Equal(2, host.Runtime.Navigation.PendingPaths);

        // The first changes its mind for a point on its own side, the second is switched off.
        first.SetDestination(new Vector3(-90, 0, -80));
        // Disabling must also withdraw the request; left in the queue, it would keep the pending
        // count from reaching 0.
        second.Enabled = false;
        Assert.True(host.RunUntil(() => !first.pathPending, 1f));
        Assert.Equal(0, host.Runtime.Navigation.PendingPaths);
        // The last corner tells the two requests apart: the dropped one would have ended at z =
        // 90.
        Assert.Equal(new Vector3(-90, 0, -80), first.corners[^1]);
        Assert.False(second.hasPath);
    }
}
