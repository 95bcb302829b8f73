/*
 * Builds runners from the game's real templates in a headless scene and checks the components and
 * physics values they carry. The theory places a template through scene JSON and lets it settle on
 * the floor. The fact instantiates one at run time and adds its controller by hand. Each test owns
 * and disposes its host.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class TemplateTests
{
    [Theory]
    [InlineData("Char1", false, false)]
    [InlineData("PlayerRunner", true, false)]
    [InlineData("AiRunner", false, true)]
    public void Each_runner_template_carries_what_a_runner_needs_and_stands_with_its_feet_on_the_ground(string template, bool player, bool ai)
    {
        // Starts 0.05 above the floor's top at y = 0, so the runner has to drop before its resting
        // height is checked.
        using var host = RunnerScenes.Load(RunnerScenes.Placed(template, "Runner", "\"position\": [0, 0.05, 0]"));
        var runner = host.Runtime.Find("Runner")!;
        Assert.NotNull(runner.GetComponent<PlayerData>());
        Assert.NotNull(runner.GetComponent<CollisionDetector>());
        Assert.NotNull(runner.GetComponent<Animator>());
        Assert.Equal("jump", runner.GetComponent<AudioSource>()!.Clip!.Name);
        Assert.Equal(MeshKind.Runner, runner.GetComponent<MeshRenderer>()!.mesh);
        var body = runner.GetComponent<Rigidbody>()!;
        Assert.True(body.FreezeRotation);
        Assert.False(body.CanSleep);
        Assert.Equal(1f, body.Mass);
        var capsule = runner.GetComponent<CapsuleCollider>()!;
        Assert.Equal(1.8f, capsule.height);
        Assert.Equal(0.4f, capsule.radius);
        Assert.Equal(0f, capsule.WallFriction); // slides along walls rather than hanging on them
        Assert.Equal(player, runner.GetComponents<PlayerInputController>().Count() == 1);
        Assert.Equal(ai, runner.GetComponent<AiMovement>() != null);
        Assert.Equal(ai, runner.GetComponent<NavMeshAgent>() != null);

        host.RunSeconds(1f);
        // The start height of 0.05 lies outside this range, so a runner that never fell fails, as
        // does one whose pivot sits well above its feet.
        Assert.InRange(runner.Transform.Position.Y, -0.03f, 0.03f); // the pivot is at the feet
    }

    [Fact]
    public void The_online_spawner_gets_exactly_one_controller_by_adding_it_to_Char1()
    {
        using var host = RunnerScenes.Load("");
        var runner = host.Runtime.Instantiate("Char1", new Vector3(0, 0, 0), Quaternion.Identity);
        Assert.Null(runner.GetComponent<PlayerInputController>());
        var controller = runner.AddComponent<PlayerInputController>();
        Assert.Single(runner.GetComponents<PlayerInputController>());
        // No step has run since the controller was added, so these are the values it has on
        // creation.
        Assert.False(controller.canMove);
        Assert.False(controller.canRotateCamera);
        Assert.False(controller.isInverseCamera);
        Assert.True(controller.canJump);
    }
}
