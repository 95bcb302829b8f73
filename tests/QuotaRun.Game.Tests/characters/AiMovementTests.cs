/*
 * Checks how AI runners start, stop, jump, wander and choose routes, by playing real scenes on a
 * headless host. Tests of one runner use Fixture, which places it 16 m from its goal and exposes
 * its components; tests of several use Field or a course of their own with four runners and a
 * fork. A test calls the AiMovement methods or sets its fields, runs the host, and reads
 * positions, agent state and animator values. AiMovement shares control with the NavMeshAgent: the
 * agent is off during a jump and takes over again at the landing. Random draws come from the
 * host's seed, so runs can be repeated.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class AiMovementTests
{
    /// <summary>
    /// Owns the host, and disposing the fixture disposes it. The component fields are looked up
    /// once after loading and stay valid as long as the runner does.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly SceneObject Runner;
        public readonly AiMovement Ai;
        public readonly NavMeshAgent Agent;
        public readonly Animator Animator;
        public readonly Rigidbody Body;

        /// <summary>
        /// Each argument is a piece of JSON without a leading comma. runnerExtra must not be empty,
        /// because ", \"components\"" is put straight after it, while the other two get a comma
        /// only when they hold something.
        /// </summary>
        public Fixture(string aiFields = "", string runnerExtra = "\"position\": [0, 0, -8]", string objects = "")
        {
            string ai = "{ \"type\": \"AiMovement\", \"target\": \"Area/Goal\"" + (aiFields.Length > 0 ? ", " + aiFields : "") + " }";
            string runner = RunnerScenes.Placed("AiRunner", "Runner", runnerExtra + ", \"components\": [ " + ai + " ]");
            // The goal is a child 4 ahead of an area at z = 4, so its world position is z = 8. A
            // runner that took the local position for the world one would head for z = 4.
            string area = """{ "name": "Area", "position": [0, 0, 4], "children": [ { "name": "Goal", "position": [0, 0, 4] } ] }""";
            Host = RunnerScenes.Load(runner + "," + area + (objects.Length > 0 ? "," + objects : ""), controls: false);
            Runner = Host.Runtime.Find("Runner")!;
            Ai = Runner.GetComponent<AiMovement>()!;
            Agent = Runner.GetComponent<NavMeshAgent>()!;
            Animator = Runner.GetComponent<Animator>()!;
            Body = Runner.GetComponent<Rigidbody>()!;
            // One frame passes before a test looks at the runner, so the scene has already run
            // when startMoving is called.
            Host.Step();
        }

        public bool Running => Animator.GetBool("isRunning");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A trigger box round the runner's starting place, reaching from z = -9.5 to -6.5. It starts
    /// inactive, so a test chooses the moment of entry by switching it on. Other tests change it
    /// with text replacements that must match this string exactly, spaces included.
    /// </summary>
    private const string JumpPad = """{ "name": "Pad", "tag": "JumpCollider", "active": false, "position": [0, 2, -8], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [3, 6, 3] } ] }""";

    [Fact]
    public void An_AI_runner_waits_then_races_to_its_target_and_stops_when_told()
    {
        using var f = new Fixture();
        // Two seconds without an order: the runner must neither plan a path nor drift from z = -8.
        f.Host.RunSeconds(2f);
        Assert.False(f.Running);
        Assert.False(f.Agent.hasPath);
        Assert.InRange(f.Runner.Transform.Position.Z, -8.05f, -7.95f);

        f.Ai.startMoving();
        Assert.True(f.Ai.canMove);
        // The orders take effect inside startMoving, before any frame is run.
        Assert.Equal(new Vector3(0, 0, 8), f.Agent.destination);
        Assert.Equal(new Vector3(0, 0, 8), f.Ai.simpleDest);
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Running);
        Assert.True(f.Runner.Transform.Position.Z > -7f);

        // The running animation ends within 2 m of the target, though the agent may still be
        // moving. The extra Step lets the animator see the new distance.
        Assert.True(f.Host.RunUntil(() => f.Agent.remainingDistance <= 2f, 6f));
        f.Host.Step();
        Assert.False(f.Running);

        f.Ai.stopMoving();
        Assert.False(f.Ai.canMove);
        Assert.True(f.Agent.isStopped);
        f.Host.RunSeconds(1f);
        Assert.False(f.Running);
        Assert.True(f.Body.Velocity.Length() < 0.1f);
    }

    /// <summary>
    /// One row for each state. Without wandering, the agent must be on and on its navigation data,
    /// and have more than 2 m to go. Wandering by translation goes by the distance to simpleDest,
    /// with a limit of 1 m.
    /// </summary>
    [Theory]
    [InlineData("waiting", false)]
    [InlineData("jumping", false)]
    [InlineData("wander, translation, far", true)]
    [InlineData("wander, translation, within 1", false)]
    [InlineData("wander, agent disabled", false)]
    [InlineData("wander, agent, far", true)]
    [InlineData("wander, agent, off the data but far", true)]
    [InlineData("wander, agent, within 2", false)]
    [InlineData("agent disabled", false)]
    [InlineData("agent, off the data", false)]
    [InlineData("agent, far", true)]
    [InlineData("agent, within 2", false)]
    public void The_running_animation_follows_the_table_of_states(string state, bool running)
    {
        using var f = new Fixture();
        f.Ai.startMoving();
        f.Host.Step();
        // The row's name sets both flags: a leading "wander" turns wandering on, and "agent"
        // anywhere in the name selects the agent, "agent disabled" included. A new row must be
        // worded with that in mind.
        f.Ai.isRandomAiMovementActive = state.StartsWith("wander");
        f.Ai.movementWithNavAgent = state.Contains("agent");
        switch (state)
        {
            case "waiting": f.Ai.canMove = false; break;
            case "jumping": f.Ai.isJumping = true; break;
            case "wander, translation, far": f.Ai.simpleDest = f.Runner.Transform.Position + new Vector3(0, 0, 5); break;
            // 0.5 along both x and z is about 0.71 m, inside the limit of 1.
            case "wander, translation, within 1": f.Ai.simpleDest = f.Runner.Transform.Position + new Vector3(0.5f, 0, 0.5f); break;
            case "wander, agent disabled":
            case "agent disabled": f.Agent.Enabled = false; break;
            case "wander, agent, off the data but far":
            // Lifts the runner 5 m off the navigation data. The two rows differ in their result: a
            // wandering runner still shows running, the other does not.
            case "agent, off the data": f.Runner.Transform.Position += new Vector3(0, 5, 0); break;
            case "wander, agent, within 2":
            // 1.5 m ahead is nearer than the limit of 2.
            case "agent, within 2": f.Agent.SetDestination(f.Runner.Transform.Position + new Vector3(0, 0, 1.5f)); break;
        }
        // The state is changed by hand between frames; this frame turns it into the animator's
        // flag.
        f.Host.Step();
        Assert.Equal(running, f.Running);
    }

    [Fact]
    public void A_jump_pad_launches_up_then_forward_and_hands_back_to_the_agent_after_2_seconds()
    {
        using var f = new Fixture(objects: JumpPad);
        f.Ai.startMoving();
        f.Host.Step();
        var audio = f.Runner.GetComponent<AudioSource>()!;
        int plays = audio.PlayCount;
        // The plain Find is not enough for an inactive object, so the pad is searched for among
        // all objects. Switching it on round the runner counts as entering it.
        f.Host.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Pad").SetActive(true);
        f.Host.Step();
        // Without a reaction range the jump begins in the very next frame. The agent is switched
        // off so that it does not steer the body in flight.
        Assert.True(f.Ai.isJumping);
        Assert.False(f.Agent.Enabled);
        Assert.Equal(1, f.Animator.TriggerCount("isJumping"));
        Assert.Equal(plays + 1, audio.PlayCount);
        Assert.InRange(f.Body.Velocity.Y, 5.5f, 6.1f);
        // The runner may already be moving forward, so the push is measured as a gain over this
        // speed and not as a total.
        float forwardBefore = Vector3.Dot(f.Body.Velocity, f.Runner.Transform.Forward);

        f.Host.RunSeconds(0.2f);
        // The forward push of about 4 m/s comes a little after the upward one, within 0.2 s.
        Assert.InRange(Vector3.Dot(f.Body.Velocity, f.Runner.Transform.Forward) - forwardBefore, 3.7f, 4.05f);
        Assert.False(f.Running);

        // One frame and 1.9 s after the pad came on the jump still lasts; 0.1 s more takes it past
        // 2 s, and the agent is back with a path.
        f.Host.RunSeconds(1.7f);
        Assert.True(f.Ai.isJumping);
        f.Host.RunSeconds(0.1f);
        Assert.False(f.Ai.isJumping);
        Assert.True(f.Agent.Enabled);
        Assert.True(f.Agent.hasPath);
    }

    [Fact]
    public void Standing_in_a_jump_pad_jumps_again_at_the_first_check_after_each_jump_even_before_the_start()
    {
        // A pad over the whole floor: each landing hands the runner back to its agent, which heads for the goal.
        using var f = new Fixture(objects: JumpPad.Replace("\"active\": false, ", "").Replace("[0, 2, -8]", "[0, 2, 0]").Replace("[3, 6, 3]", "[40, 6, 40]"));
        var times = new List<float>();
        int seen = 0;
        // The condition never becomes true on purpose: RunUntil serves to look at the runner after
        // each frame for 9 s. A rise in the trigger count marks a jump.
        f.Host.RunUntil(() =>
        {
            int n = f.Animator.TriggerCount("isJumping");
            if (n != seen) { seen = n; times.Add(f.Host.Time); }
            return false;
        }, 9f);
        Assert.False(f.Ai.canMove);
        Assert.True(times.Count >= 3, $"jumps at {string.Join(", ", times)}");
        // A jump lasts 2 s and the next can begin only at a check, which comes once a second, so
        // the gap lies between 2 and 3 s. The first jump is left out of the whole-second test
        // below, since entering the pad can start it without a check.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1.99f, 3.01f);
        // The checks fall on whole seconds after set-up.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] % 1f, 0f, 0.05f);
    }

    [Fact]
    public void Stopping_in_mid_jump_only_clears_canMove_and_the_landing_sets_off_again()
    {
        using var f = new Fixture(objects: JumpPad);
        f.Ai.startMoving();
        f.Host.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Pad").SetActive(true);
        f.Host.Step();
        // Takes the pad away, so that the landing is not followed by another jump.
        f.Host.Runtime.Find("Pad")!.SetActive(false);
        // In flight the agent is disabled, so stopMoving leaves its isStopped alone. At the
        // landing the agent is switched on and sent to the target again, in spite of the stop.
        f.Ai.stopMoving();
        Assert.False(f.Ai.canMove);
        Assert.False(f.Agent.Enabled);
        Assert.False(f.Agent.isStopped);
        f.Host.RunSeconds(2.05f);
        Assert.True(f.Agent.Enabled);
        Assert.True(f.Agent.hasPath);
        Assert.Equal(new Vector3(0, 0, 8), f.Agent.destination);
    }

    /// <summary>
    /// Bounds are whole numbers with the upper one left out: x from 0 to 1 can only give 0, and z
    /// from -2 to 2 gives -2, -1, 0 or 1. The points are local to the area, whereas simpleDest
    /// holds the world position.
    /// </summary>
    [Fact]
    public void Wandering_picks_whole_points_with_the_upper_bounds_never_drawn_and_only_while_moving()
    {
        using var f = new Fixture("\"isRandomAiMovementActive\": true, \"minX\": 0, \"maxX\": 1, \"minZ\": -2, \"maxZ\": 2, \"Y\": 0");
        var goal = f.Host.Runtime.Find("Area/Goal")!.Transform;
        // Long enough for several draws if they took place before the start; the goal stays where
        // the scene put it.
        f.Host.RunSeconds(7f);
        Assert.Equal(new Vector3(0, 0, 4), goal.LocalPosition); // not moving yet: no new points

        f.Ai.startMoving();
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            // Runs 3 s between looks, so that new points can be drawn, and checks that the goal
            // and simpleDest moved together.
            f.Host.RunSeconds(3f);
            Assert.Equal(0f, goal.LocalPosition.X);
            seen.Add(goal.LocalPosition.Z);
            Assert.Equal(goal.Position, f.Ai.simpleDest);
        }
        Assert.Subset(new HashSet<float> { -2, -1, 0, 1 }, seen);
        // Thirty looks at four possible values must show at least three of them, so the point is
        // really drawn anew.
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void Simple_translation_closes_in_on_the_point_whatever_way_the_runner_faces()
    {
        // Turned by 180 degrees, the runner starts with its back to the goal. Movement along its
        // own forward axis would carry it away.
        using var f = new Fixture("\"isRandomAiMovementActive\": true, \"movementSpeed\": 2", "\"position\": [0, 0, -8], \"rotation\": [0, 180, 0]");
        f.Ai.startMoving();
        // With the agent off, only the runner's own translation can move it.
        f.Agent.Enabled = false;
        var facing = f.Runner.Transform.Rotation;
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Running);
        Assert.True(f.Host.RunUntil(() => !f.Running, 5f));
        // It stops in the first frame that brings it within 1 m, so it ends just inside that
        // distance. The rotation must be exactly as before, since translation does not turn the
        // runner.
        Assert.InRange(Vector3.Distance(f.Runner.Transform.Position, f.Ai.simpleDest), 0.9f, 1.01f);
        Assert.Equal(facing, f.Runner.Transform.Rotation);
    }

    /// <summary>
    /// Nothing switches the agent on again while the runner merely stands there; the end of a jump
    /// does. So the runner waits through the outage, and a direct call to jump, without a pad, gets
    /// it going again.
    /// </summary>
    [Fact]
    public void Agents_switched_off_behind_its_back_leave_the_runner_standing_until_its_next_jump_ends()
    {
        using var f = new Fixture(objects: JumpPad);
        f.Ai.startMoving();
        f.Host.RunSeconds(0.5f);
        foreach (var agent in f.Host.Runtime.FindAll<NavMeshAgent>()) agent.Enabled = false;
        f.Host.Step();
        Assert.False(f.Running);
        f.Ai.jump();
        // A little more than the 2 s of a jump.
        f.Host.RunSeconds(2.05f);
        Assert.True(f.Agent.Enabled);
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Running);
    }

    [Fact]
    public void An_AI_runner_finds_its_way_round_a_wall_between_it_and_its_target()
    {
        // A static wall across the floor at z = 0, open only beyond x = 12.
        const string wall = """{ "name": "Wall", "static": true, "position": [-4, 1, 0], "components": [ { "type": "BoxCollider", "size": [32, 2, 1] } ] }""";
        using var f = new Fixture(objects: wall);
        f.Ai.startMoving();
        Assert.True(f.Agent.pathComplete);
        // The path is known as soon as startMoving returns. Going by the point (12, 0) alone would
        // take two legs of about 14.4 m each, 28.8 m in all.
        Assert.True(f.Agent.remainingDistance > 30f); // round the wall's end, not the 16 m straight line
        // Kept while running, because at the end the runner is back near x = 0. Passing x = 12
        // proves that it went round the wall and not through it.
        float widest = 0;
        Assert.True(f.Host.RunUntil(() =>
        {
            widest = MathF.Max(widest, f.Runner.Transform.Position.X);
            return f.Agent.remainingDistance <= 0.5f;
        }, 20f));
        Assert.True(widest > 12f);
        Assert.InRange(Vector3.Distance(f.Runner.Transform.Position, new Vector3(0, 0, 8)), 0f, 0.8f);
        f.Host.Step();
        Assert.False(f.Running);
    }

    /// <summary>
    /// Four runners abreast at z = -8 with the given AiMovement fields, heading for a goal at z = 10, with a
    /// route choice at z = 0 (facing +z, the way to the goal) between a point far left and one far right.
    /// </summary>
    private static HeadlessHost Field(int seed, string fields)
    {
        // The four start at x = -3, -1, 1 and 3. The doubled braces are single ones in the JSON,
        // because the string is interpolated.
        var runners = Enumerable.Range(0, 4).Select(i => RunnerScenes.Placed("AiRunner", "Runner" + i,
            $"\"position\": [{i * 2 - 3}, 0, -8], \"components\": [ {{ \"type\": \"AiMovement\", \"target\": \"Goal\", {fields} }} ]"));
        const string course =
            """{ "name": "Goal", "position": [0, 0, 10] },""" +
            """{ "name": "Fork", "children": [ { "name": "Left", "position": [-7, 0, 0] }, { "name": "Right", "position": [7, 0, 0] } ] }""";
        var host = RunnerScenes.Load(string.Join(",", runners) + "," + course, controls: false, seed: seed);
        // Speed, reaction and route are drawn by the time this frame has run, so callers can read
        // them at once.
        host.Step();
        return host;
    }

    /// <summary>
    /// Only part of a component's JSON: Field puts it after the target, so it must have no comma at
    /// either end.
    /// </summary>
    private const string Variety = "\"minSpeedFactor\": 0.8, \"maxSpeedFactor\": 1.2, \"minReaction\": 0.1, \"maxReaction\": 0.4, \"routeChoices\": [ \"Fork\" ]";

    /// <summary>
    /// Tuples compare by value, so the lists of two hosts can be compared directly, in the order
    /// FindAll gives. Assert.Single also requires that the route has exactly one point.
    /// </summary>
    private static List<(float Speed, float Reaction, string Via)> Draws(HeadlessHost host) =>
        host.Runtime.FindAll<AiMovement>().Select(a => (a.GetComponent<NavMeshAgent>()!.speed, a.reaction, Assert.Single(a.route).Name)).ToList();

    [Fact]
    public void Each_runner_draws_its_speed_reaction_and_route_from_the_seed_within_the_ranges()
    {
        // Two fields with the same seed must agree in every draw, and one with another seed must
        // differ.
        using var first = Field(1, Variety);
        using var again = Field(1, Variety);
        using var other = Field(2, Variety);
        var draws = Draws(first);

        // The agent's own speed, as a runner without ranges keeps it.
        var plain = first.Runtime.Instantiate("AiRunner", new Vector3(0, 0, -15), Quaternion.Identity);
        first.Step();
        float speed = plain.GetComponent<NavMeshAgent>()!.speed;
        Assert.All(first.Runtime.FindAll<AiMovement>().Where(a => a.Object != plain), a =>
        {
            Assert.InRange(a.speedFactor, 0.8f, 1.2f);
            Assert.Equal(speed * a.speedFactor, a.GetComponent<NavMeshAgent>()!.speed, 3);
            // The factor also scales the speed for simple translation, whose base is 2: a factor
            // of 0.8 gives 1.6.
            Assert.Equal(2f * a.speedFactor, a.movementSpeed, 3);
            Assert.InRange(a.reaction, 0.1f, 0.4f);
        });
        Assert.Equal(4, draws.Select(d => d.Speed).Distinct().Count());
        Assert.Equal(draws, Draws(again));
        Assert.NotEqual(draws, Draws(other));
        // A single field may send all four runners the same way, so the ways of three seeds are
        // put together before both are expected.
        Assert.Equal(new[] { "Left", "Right" }, new[] { 1, 2, 3 }.SelectMany(seed =>
        {
            using var host = Field(seed, Variety);
            return Draws(host).Select(d => d.Via);
        }).Distinct().Order());
    }

    [Fact]
    public void A_runner_runs_by_its_via_point_to_its_target()
    {
        using var host = Field(3, Variety);
        var ais = host.Runtime.FindAll<AiMovement>();
        foreach (var ai in ais) ai.startMoving();
        // Where each runner crosses z = 0, the line of the fork.
        var crossing = ais.ToDictionary(a => a, _ => (Z: float.PositiveInfinity, X: 0f));
        bool arrived = host.RunUntil(() =>
        {
            foreach (var a in ais)
            {
                var p = a.Transform.Position;
                if (MathF.Abs(p.Z) < crossing[a].Z) crossing[a] = (MathF.Abs(p.Z), p.X);
            }
            return ais.All(a => Vector3.Distance(a.Transform.Position, new Vector3(0, 0, 10)) < 1f);
        }, 20f);
        Assert.True(arrived, string.Join(", ", ais.Select(a => a.Transform.Position)));
        Assert.All(ais, a =>
        {
            // One via point passed: the index now stands behind the end of the route, and the
            // runner heads for its target.
            Assert.Equal(1, a.routeIndex);
            float viaX = a.route[0].Transform.Position.X;
            // A straight run would cross the fork close to the middle: from x = -3 it passes z = 0
            // at about x = -1.7. Being more than 4.5 out on the via point's side therefore shows
            // that the runner took its way.
            Assert.True(MathF.Sign(crossing[a].X) == MathF.Sign(viaX) && MathF.Abs(crossing[a].X) > 4.5f,
                $"{a.Name} crossed the fork at x = {crossing[a].X:0.0}, its via point is at x = {viaX}");
        });
    }

    [Fact]
    public void A_way_with_points_of_its_own_leads_the_runner_by_each_of_them_in_turn()
    {
        // Each way round is a chain of two points, before and after the line of the fork.
        var runners = Enumerable.Range(0, 4).Select(i => RunnerScenes.Placed("AiRunner", "Runner" + i,
            $"\"position\": [{i * 2 - 3}, 0, -8], \"components\": [ {{ \"type\": \"AiMovement\", \"target\": \"Goal\", \"routeChoices\": [ \"Fork\" ] }} ]"));
        const string course =
            """{ "name": "Goal", "position": [0, 0, 10] },""" +
            """{ "name": "Fork", "children": [""" +
            """  { "name": "Left", "children": [ { "name": "In", "position": [-7, 0, -3] }, { "name": "Out", "position": [-7, 0, 3] } ] },""" +
            """  { "name": "Right", "children": [ { "name": "In", "position": [7, 0, -3] }, { "name": "Out", "position": [7, 0, 3] } ] } ] }""";
        using var host = RunnerScenes.Load(string.Join(",", runners) + "," + course, controls: false, seed: 5);
        host.Step();
        var ais = host.Runtime.FindAll<AiMovement>();
        // The children replace their parent in the route: it holds "In" and "Out" in scene order,
        // and not "Left" or "Right". Both must come from the same side.
        Assert.All(ais, a => Assert.Equal(new[] { "In", "Out" }, a.route.Select(r => r.Name)));
        Assert.All(ais, a => Assert.Same(a.route[0].Transform.Parent, a.route[1].Transform.Parent));
        foreach (var ai in ais) ai.startMoving();
        // How far out each runner is where it crosses z = -3 and z = 3.
        var wide = ais.ToDictionary(a => a, _ => new[] { (Z: float.PositiveInfinity, X: 0f), (Z: float.PositiveInfinity, X: 0f) });
        bool arrived = host.RunUntil(() =>
        {
            foreach (var a in ais)
            {
                var p = a.Transform.Position;
                for (int k = 0; k < 2; k++)
                    if (MathF.Abs(p.Z - (k * 6 - 3)) < wide[a][k].Z) wide[a][k] = (MathF.Abs(p.Z - (k * 6 - 3)), p.X);
            }
            return ais.All(a => Vector3.Distance(a.Transform.Position, new Vector3(0, 0, 10)) < 1f);
        }, 25f);
        Assert.True(arrived, string.Join(", ", ais.Select(a => a.Transform.Position)));
        Assert.All(ais, a =>
        {
            Assert.Equal(2, a.routeIndex);
            float side = MathF.Sign(a.route[0].Transform.Position.X);
            // Being wide at both lines, on one side, shows that the runner did not cut back to the
            // middle after the first point.
            Assert.All(wide[a], w => Assert.True(MathF.Sign(w.X) == side && MathF.Abs(w.X) > 4.5f, $"{a.Name} passed its way at x = {w.X:0.0}"));
        });
    }

    /// <summary>
    /// When the pad is destroyed no exit is reported, so the runner has to notice by itself that
    /// the volume is gone. Otherwise isOnJumpTrigger would stay set and each check would start
    /// another jump.
    /// </summary>
    [Fact]
    public void A_jump_volume_that_vanishes_with_the_runner_inside_no_longer_makes_it_jump()
    {
        // A pad over the whole floor, as one riding on a moving obstacle: it reports no exit when it goes.
        using var f = new Fixture(objects: JumpPad.Replace("\"active\": false, ", "").Replace("[0, 2, -8]", "[0, 2, 0]").Replace("[3, 6, 3]", "[40, 6, 40]"));
        Assert.True(f.Host.RunUntil(() => f.Ai.isJumping, 1.5f));
        // Destroyed during the jump; the 2.5 s that follow let this jump end before the count is
        // taken.
        f.Host.Runtime.Destroy(f.Host.Runtime.Find("Pad")!);
        f.Host.RunSeconds(2.5f);
        Assert.False(f.Ai.isJumping);
        int jumps = f.Animator.TriggerCount("isJumping");
        // Several of the once-a-second checks fall into these 3 s, and none may start a jump.
        f.Host.RunSeconds(3f);
        Assert.Equal(jumps, f.Animator.TriggerCount("isJumping"));
        Assert.False(f.Ai.isOnJumpTrigger);
    }

    [Fact]
    public void The_reaction_time_holds_back_the_start_and_a_jump_and_a_stop_cancels_a_start_to_come()
    {
        // With equal bounds the drawn reaction is exactly 0.3 s, so the waits can be measured.
        using var f = new Fixture("\"minReaction\": 0.3, \"maxReaction\": 0.3", objects: JumpPad);
        Assert.Equal(0.3f, f.Ai.reaction);
        f.Ai.startMoving();
        // 0.25 s is still inside the reaction time; the 0.1 s after it goes past, to 0.35 s.
        f.Host.RunSeconds(0.25f);
        Assert.False(f.Ai.canMove);
        Assert.False(f.Agent.hasPath);
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Ai.canMove);
        Assert.True(f.Agent.hasPath);

        // (The pad comes on between the routine's checks of the volume, on whole seconds.)
        f.Host.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Pad").SetActive(true);
        // Taken before the frame in which the runner meets the pad. The jump must come at least
        // 0.3 s later, with 0.06 s allowed for whole frames.
        float entered = f.Host.Time;
        f.Host.Step();
        Assert.False(f.Ai.isJumping);
        Assert.True(f.Host.RunUntil(() => f.Ai.isJumping, 1f));
        Assert.InRange(f.Host.Time - entered, 0.3f, 0.36f);

        // Three calls with no frame between them: the last must cancel the start that is still
        // waiting for its reaction time. The second that follows is longer than the 0.3 s wait but
        // shorter than the jump in progress, so no landing interferes.
        f.Ai.stopMoving();
        f.Ai.startMoving();
        f.Ai.stopMoving();
        f.Host.RunSeconds(1f);
        Assert.False(f.Ai.canMove);
    }

    [Fact]
    public void The_balance_counters_start_at_5()
    {
        // Created with plain "new", without a host or scene, so the values come from the class
        // itself.
        var balance = new BalanceAIMovement();
        Assert.Equal(5, balance.leftSideCount);
        Assert.Equal(5, balance.rightSideCount);
    }
}
