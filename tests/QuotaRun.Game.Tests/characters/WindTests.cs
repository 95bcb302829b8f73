/*
 * Measures what wind zones do to bodies by comparing velocity before and after ten physics steps.
 * The runner tests go through Floating, which builds a runner inside a zone with no floor, gravity
 * or drag, and then through Push, which steps the host and returns the change. The last test
 * builds its own scene for the obstacle wind. The caller disposes the host that Floating returns.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class WindTests
{
    /// <summary>
    /// Has to equal the default frame time of RunnerScenes.Load, because the expected velocity
    /// changes are computed from it.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// With its centre at y = 1 the box reaches from y = -1 to 3 and 5 units to each side, so a
    /// runner at y = 0.5 is inside. Empty fields leave the Wind component at its defaults.
    /// </summary>
    private static string Zone(string fields, float z = 0) =>
        "{ \"name\": \"Gust\", \"position\": [0, 1, " + z + "], \"components\": [ { \"type\": \"BoxCollider\", \"isTrigger\": true, \"size\": [10, 4, 10] }, { \"type\": \"Wind\"" + (fields.Length > 0 ? ", " + fields : "") + " } ] }";

    /// <summary>A floating runner (no gravity, no drag) in the middle of a wind zone, turned to <paramref name="yaw"/>.</summary>
    private static (HeadlessHost Host, Rigidbody Body) Floating(string template, string zoneFields, float yaw = 0)
    {
        // Gravity and drag are switched off on the runner's body so that the wind alone can change
        // its velocity.
        string runner = RunnerScenes.Placed(template, "Runner",
            "\"position\": [0, 0.5, 0], \"rotation\": [0, " + yaw + ", 0], \"components\": [ { \"type\": \"Rigidbody\", \"useGravity\": false, \"drag\": 0 } ]");
        var host = RunnerScenes.Load(runner + "," + Zone(zoneFields), floor: false, controls: false);
        // Lets the scene start up and the overlap with the zone take hold before anything is
        // measured.
        host.Step(2);
        return (host, host.Get<Rigidbody>("Runner"));
    }

    /// <summary>The change of velocity over ten physics steps.</summary>
    private static Vector3 Push(HeadlessHost host, Rigidbody body)
    {
        // Taking a difference cancels whatever speed the body gained in earlier steps.
        var before = body.Velocity;
        host.Step(10);
        return body.Velocity - before;
    }

    /// <summary>
    /// The rows give forceDir both as a number and by name. Unturned, 3 pushes toward +x; at yaw
    /// 180 the runner's own axes are reversed, so the same value has to push toward -x.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, 0f, -1f)]                        // default: 8 against the facing
    [InlineData("\"forceDir\": 1", 0f, 0f, 0f, 1f)]
    [InlineData("\"forceDir\": 3", 0f, 1f, 0f, 0f)]
    [InlineData("\"forceDir\": \"Left\"", 0f, -1f, 0f, 0f)]
    [InlineData("", 90f, -1f, 0f, 0f)]                       // turned to face +x: pushed toward -x
    [InlineData("\"forceDir\": 3", 180f, -1f, 0f, 0f)]
    public void The_wind_pushes_the_player_along_the_runners_own_directions(string fields, float yaw, float x, float y, float z)
    {
        var (host, body) = Floating("PlayerRunner", fields, yaw);
        using (host)
        {
            var dv = Push(host, body);
            // Comes to 8 * 0.02 * 10 = 1.6, so the first row expects (0, 0, -1.6). Force equals
            // acceleration here because the runner's mass is 1.
            var expected = new Vector3(x, y, z) * (8f * Step * 10f);
            Assert.True(Vector3.Distance(expected, dv) < 1e-3f, $"expected {expected}, got {dv}");
        }
    }

    /// <summary>
    /// The first three rows disable the push through a field of the zone; the last two keep the
    /// default push and change the runner instead.
    /// </summary>
    [Theory]
    [InlineData("PlayerRunner", "\"forceDir\": 0")]
    [InlineData("PlayerRunner", "\"forceDir\": 5")]
    [InlineData("PlayerRunner", "\"force\": 0")]
    [InlineData("AiRunner", "")]
    [InlineData("Char1", "")] // another player's runner carries no controller
    public void An_inert_zone_or_a_runner_without_the_controller_is_not_pushed(string template, string fields)
    {
        var (host, body) = Floating(template, fields);
        using (host) Assert.Equal(Vector3.Zero, Push(host, body));
    }

    [Fact]
    public void A_negative_force_pushes_the_other_way_and_the_push_ends_when_the_runner_leaves()
    {
        var (host, body) = Floating("PlayerRunner", "\"force\": -8");
        using (host)
        {
            // The default push is toward -z, so -8 should give about +1.6.
            Assert.True(Push(host, body).Z > 0.5f);
            // The zone ends at z = 5, so this is well outside it. The single step below lets
            // physics register the move before Push measures.
            host.Runtime.Find("Runner")!.Transform.Position = new Vector3(0, 0.5f, 30);
            body.Velocity = Vector3.Zero;
            host.Step();
            Assert.Equal(Vector3.Zero, Push(host, body));
        }
    }

    [Fact]
    public void A_big_ball_in_an_obstacle_wind_accelerates_along_world_minus_z_at_force_over_mass()
    {
        // Blower and ball are both turned, so a push along either one's own axes would miss world
        // -z. The pebble matches the ball in mass and size but lacks the BigBall tag, which leaves
        // the tag to explain why it stays still.
        const string objects =
            """{ "name": "Blower", "position": [0, 2, 0], "rotation": [0, 70, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [30, 6, 30] }, { "type": "ObstacleWind" } ] },""" +
            """{ "name": "Ball", "tag": "BigBall", "position": [-4, 2, 0], "rotation": [30, 40, 0], "components": [ { "type": "Rigidbody", "mass": 50, "useGravity": false }, { "type": "SphereCollider", "radius": 1 } ] },""" +
            """{ "name": "Pebble", "position": [4, 2, 0], "components": [ { "type": "Rigidbody", "mass": 50, "useGravity": false }, { "type": "SphereCollider", "radius": 1 } ] }""";
        using var host = RunnerScenes.Load(objects, floor: false, controls: false);
        host.Step(2);
        var ball = host.Get<Rigidbody>("Ball");
        var pebble = host.Get<Rigidbody>("Pebble");
        var dv = Push(host, ball);
        // 1500 / 50 is an acceleration of 30, and over ten steps of 0.02 that gives a change of -6
        // along z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1500f / 50f * Step * 10f), dv) < 1e-3f, $"got {dv}");
        Assert.Equal(Vector3.Zero, Push(host, pebble));
    }
}
