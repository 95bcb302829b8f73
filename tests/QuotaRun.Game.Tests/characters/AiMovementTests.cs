using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class AiMovementTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly SceneObject Runner;
        public readonly AiMovement Ai;
        public readonly NavMeshAgent Agent;
        public readonly Animator Animator;
        public readonly Rigidbody Body;

        public Fixture(string aiFields = "", string runnerExtra = "\"position\": [0, 0, -8]", string objects = "")
        {
            string ai = "{ \"type\": \"AiMovement\", \"target\": \"Area/Goal\"" + (aiFields.Length > 0 ? ", " + aiFields : "") + " }";
            string runner = RunnerScenes.Placed("AiRunner", "Runner", runnerExtra + ", \"components\": [ " + ai + " ]");
            string area = """{ "name": "Area", "position": [0, 0, 4], "children": [ { "name": "Goal", "position": [0, 0, 4] } ] }""";
            Host = RunnerScenes.Load(runner + "," + area + (objects.Length > 0 ? "," + objects : ""), controls: false);
            Runner = Host.Runtime.Find("Runner")!;
            Ai = Runner.GetComponent<AiMovement>()!;
            Agent = Runner.GetComponent<NavMeshAgent>()!;
            Animator = Runner.GetComponent<Animator>()!;
            Body = Runner.GetComponent<Rigidbody>()!;
            Host.Step();
        }

        public bool Running => Animator.GetBool("isRunning");

        public void Dispose() => Host.Dispose();
    }

    private const string JumpPad = """{ "name": "Pad", "tag": "JumpCollider", "active": false, "position": [0, 2, -8], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [3, 6, 3] } ] }""";

    [Fact]
    public void An_AI_runner_waits_then_races_to_its_target_and_stops_when_told()
    {
        using var f = new Fixture();
        f.Host.RunSeconds(2f);
        Assert.False(f.Running);
        Assert.False(f.Agent.hasPath);
        Assert.InRange(f.Runner.Transform.Position.Z, -8.05f, -7.95f);

        f.Ai.startMoving();
        Assert.True(f.Ai.canMove);
        Assert.Equal(new Vector3(0, 0, 8), f.Agent.destination);
        Assert.Equal(new Vector3(0, 0, 8), f.Ai.simpleDest);
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Running);
        Assert.True(f.Runner.Transform.Position.Z > -7f);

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
        f.Ai.isRandomAiMovementActive = state.StartsWith("wander");
        f.Ai.movementWithNavAgent = state.Contains("agent");
        switch (state)
        {
            case "waiting": f.Ai.canMove = false; break;
            case "jumping": f.Ai.isJumping = true; break;
            case "wander, translation, far": f.Ai.simpleDest = f.Runner.Transform.Position + new Vector3(0, 0, 5); break;
            case "wander, translation, within 1": f.Ai.simpleDest = f.Runner.Transform.Position + new Vector3(0.5f, 0, 0.5f); break;
            case "wander, agent disabled":
            case "agent disabled": f.Agent.Enabled = false; break;
            case "wander, agent, off the data but far":
            case "agent, off the data": f.Runner.Transform.Position += new Vector3(0, 5, 0); break;
            case "wander, agent, within 2":
            case "agent, within 2": f.Agent.SetDestination(f.Runner.Transform.Position + new Vector3(0, 0, 1.5f)); break;
        }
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
        f.Host.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Pad").SetActive(true);
        f.Host.Step();
        Assert.True(f.Ai.isJumping);
        Assert.False(f.Agent.Enabled);
        Assert.Equal(1, f.Animator.TriggerCount("isJumping"));
        Assert.Equal(plays + 1, audio.PlayCount);
        Assert.InRange(f.Body.Velocity.Y, 5.5f, 6.1f);
        float forwardBefore = Vector3.Dot(f.Body.Velocity, f.Runner.Transform.Forward);

        f.Host.RunSeconds(0.2f);
        Assert.InRange(Vector3.Dot(f.Body.Velocity, f.Runner.Transform.Forward) - forwardBefore, 3.7f, 4.05f);
        Assert.False(f.Running);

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
        f.Host.RunUntil(() =>
        {
            int n = f.Animator.TriggerCount("isJumping");
            if (n != seen) { seen = n; times.Add(f.Host.Time); }
            return false;
        }, 9f);
        Assert.False(f.Ai.canMove);
        Assert.True(times.Count >= 3, $"jumps at {string.Join(", ", times)}");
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
        f.Host.Runtime.Find("Pad")!.SetActive(false);
        f.Ai.stopMoving();
        Assert.False(f.Ai.canMove);
        Assert.False(f.Agent.Enabled);
        Assert.False(f.Agent.isStopped);
        f.Host.RunSeconds(2.05f);
        Assert.True(f.Agent.Enabled);
        Assert.True(f.Agent.hasPath);
        Assert.Equal(new Vector3(0, 0, 8), f.Agent.destination);
    }

    [Fact]
    public void Wandering_picks_whole_points_with_the_upper_bounds_never_drawn_and_only_while_moving()
    {
        using var f = new Fixture("\"isRandomAiMovementActive\": true, \"minX\": 0, \"maxX\": 1, \"minZ\": -2, \"maxZ\": 2, \"Y\": 0");
        var goal = f.Host.Runtime.Find("Area/Goal")!.Transform;
        f.Host.RunSeconds(7f);
        Assert.Equal(new Vector3(0, 0, 4), goal.LocalPosition); // not moving yet: no new points

        f.Ai.startMoving();
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Host.RunSeconds(3f);
            Assert.Equal(0f, goal.LocalPosition.X);
            seen.Add(goal.LocalPosition.Z);
            Assert.Equal(goal.Position, f.Ai.simpleDest);
        }
        Assert.Subset(new HashSet<float> { -2, -1, 0, 1 }, seen);
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void Simple_translation_closes_in_on_the_point_whatever_way_the_runner_faces()
    {
        using var f = new Fixture("\"isRandomAiMovementActive\": true, \"movementSpeed\": 2", "\"position\": [0, 0, -8], \"rotation\": [0, 180, 0]");
        f.Ai.startMoving();
        f.Agent.Enabled = false;
        var facing = f.Runner.Transform.Rotation;
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Running);
        Assert.True(f.Host.RunUntil(() => !f.Running, 5f));
        Assert.InRange(Vector3.Distance(f.Runner.Transform.Position, f.Ai.simpleDest), 0.9f, 1.01f);
        Assert.Equal(facing, f.Runner.Transform.Rotation);
    }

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
        Assert.True(f.Agent.remainingDistance > 30f); // round the wall's end, not the 16 m straight line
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

    [Fact]
    public void The_balance_counters_start_at_5()
    {
        var balance = new BalanceAIMovement();
        Assert.Equal(5, balance.leftSideCount);
        Assert.Equal(5, balance.rightSideCount);
    }
}
