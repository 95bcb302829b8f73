/*
 * Tests how a GameTimeController holds the scene objects it lists until startGame, and freezes
 * them again after stopGame. The scene tests build a level from JSON through Level, load it in a
 * headless host, advance simulated time and compare rotations, positions, component switches and
 * spawned objects. Free is left off the list as the control: it must turn during the countdown,
 * which shows that the clock runs. The last test needs no controller and asks
 * ScriptComponents.IsScript directly which component types count as scripts.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class GameTimeControllerTests
{
    /// <summary>
    /// LISTED is a bare marker inside the JSON array, which Level replaces with text as it stands.
    /// The replacement must therefore carry its own quotes and commas, and may also be empty or
    /// hold null.
    /// </summary>
    private const string Switch = """{ "name": "Switch", "components": [ { "type": "GameTimeController", "gameObjects": [ LISTED ] } ] }""";

    /// <summary>
    /// A level with a held spinner (with an animator, an active and an inactive spinning child), a
    /// held oscillator, pendulum and cannon, and a spinner that is not held. The switch comes first
    /// or last, so that the listed parts have their first run before or after it in scene order.
    /// </summary>
    private static string Level(bool switchFirst, string listed = "\"Held\", \"Platform\", \"Pendulum\", \"Cannon\"")
    {
        // Held has the only collider over the origin, which the downward ray in the stop test
        // relies on. The arm hangs 3 below the pendulum with its anchor 3 above itself, so the
        // hinge turns about the pendulum's own position. The last entry has no trailing comma
        // because the return line adds the separator.
        string parts = """
            { "name": "Held", "components": [ { "type": "Rotation", "speed": 90 }, { "type": "Animator" }, { "type": "BoxCollider", "size": [4, 0.5, 0.5] } ],
              "children": [
                { "name": "ActiveArm", "components": [ { "type": "Rotation", "speed": 90, "rotationAxis": "Forward" } ] },
                { "name": "Resting", "active": false, "components": [ { "type": "Rotation", "speed": 90 }, { "type": "Animator" } ] } ] },
            { "name": "Free", "components": [ { "type": "Rotation", "speed": 90 } ] },
            { "name": "Platform", "position": [0, 1, 0], "components": [ { "type": "Oscillator", "movementVector": [0, 0, 4], "peroid": 2 } ] },
            { "name": "Pendulum", "position": [10, 6, 0], "components": [ { "type": "Pendulum" } ],
              "children": [ { "name": "Arm", "position": [0, -3, 0], "components": [
                { "type": "Rigidbody", "useGravity": false },
                { "type": "BoxCollider", "size": [0.3, 3, 0.3] },
                { "type": "HingeJoint", "anchor": [0, 3, 0], "axis": [0, 0, 1], "useMotor": true, "motor": { "targetVelocity": 90, "force": 1000 } } ] } ] },
            { "name": "Cannon", "position": [-10, 2, 0], "template": "Cannon" }
            """;
        string control = Switch.Replace("LISTED", listed);
        // Two dollar signs make double braces the interpolation holes, so the single braces stay
        // plain JSON.
        return $$"""{ "objects": [ {{(switchFirst ? control + ", " + parts : parts + ", " + control)}} ] }""";
    }

    /// <summary>
    /// Looks the name up on each call and throws when no active object matches, so Resting can't be
    /// read this way while it is inactive.
    /// </summary>
    private static Quaternion Spin(HeadlessHost host, string name) => host.Object(name).Transform.Rotation;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Listed_parts_are_held_until_startGame_and_do_their_first_run_work_then(bool switchFirst)
    {
        using var host = ObstacleHost.WithScene(Level(switchFirst));
        var gameTime = host.Find<GameTimeController>()!;
        var held = host.Object("Held");
        var platform = host.Object("Platform");
        var hinge = host.Get<HingeJoint>("Arm");

        // These 4 seconds outlast the pendulum's 3-second motor run. If the hold had failed, the
        // motor would be off by now and the check on useMotor below would catch it.
        host.RunSeconds(4f); // the start countdown
        Assert.Equal(Quaternion.Identity, Spin(host, "Held"));
        // ActiveArm is not listed itself; it is held because it is an active descendant of Held.
        Assert.Equal(Quaternion.Identity, Spin(host, "Held/ActiveArm"));
        Assert.NotEqual(Quaternion.Identity, Spin(host, "Free"));
        Assert.False(held.GetComponent<Animator>()!.Enabled);
        Assert.Equal(new Vector3(0, 1, 0), platform.Transform.Position);
        Assert.True(hinge.useMotor);
        Assert.Empty(host.Named("CannonBall"));
        Assert.False(host.Get<Animator>("Cannon/Head").Enabled);

        // The level designer moved the platform before the start: its travel is measured from here.
        platform.Transform.Position = new Vector3(0, 2, 0);
        gameTime.startGame();
        float go = host.Time;
        host.Step();
        // startingPos is taken on the oscillator's first run, which comes only after startGame. It
        // therefore shows the moved height of 2 and not the 1 from the scene.
        Assert.Equal(new Vector3(0, 2, 0), platform.GetComponent<Oscillator>()!.startingPos);
        Assert.NotEqual(Quaternion.Identity, Spin(host, "Held"));
        Assert.True(held.GetComponent<Animator>()!.Enabled);

        // The pendulum's 3 seconds and the cannon's first interval count from the start.
        Assert.True(host.RunUntil(() => !hinge.useMotor, 4f));
        // The clock is read before the step in which the pendulum first runs, and the wait itself
        // can end up to a frame late. Two frames of slack at 1/60 put the upper limit near 3.034
        // seconds.
        Assert.InRange(host.Time - go, 3f - 1e-3f, 3f + 2 * host.FrameTime + 1e-3f);
        Assert.Single(host.Named("CannonBall"));
    }

    [Fact]
    public void Inactive_descendants_are_not_visited()
    {
        using var host = ObstacleHost.WithScene(Level(switchFirst: true));
        // One step is enough for the controller to have held the active parts, so the switches
        // read next show what it left alone.
        host.Step();
        // The search has to include inactive objects, and Single fails if the name is missing or
        // used twice.
        var resting = host.Runtime.AllObjects(includeInactive: true).Single(o => o.Name == "Resting");
        Assert.True(resting.GetComponent<Rotation>()!.Enabled);
        Assert.True(resting.GetComponent<Animator>()!.Enabled);

        // Woken during the countdown, it was never held and spins at once.
        resting.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.NotEqual(Quaternion.Identity, resting.Transform.Rotation);
        // Held is still unturned, so the turn seen in Resting is its own and not taken over from
        // its parent.
        Assert.Equal(Quaternion.Identity, Spin(host, "Held"));
    }

    [Fact]
    public void After_stopGame_the_parts_freeze_where_they_are_still_active_and_solid()
    {
        using var host = ObstacleHost.WithScene(Level(switchFirst: true));
        var gameTime = host.Find<GameTimeController>()!;
        host.RunSeconds(1f);
        gameTime.startGame();
        host.RunSeconds(2.5f);

        gameTime.stopGame();
        // The rotation, position and shot count are read right after stopGame with no step
        // between, so the comparisons below can ask for exact equality.
        var frozen = Spin(host, "Held");
        var platformAt = host.Object("Platform").Transform.Position;
        int shots = host.Get<Animator>("Cannon/Head").TriggerCount("isShooting");
        host.RunSeconds(2f);

        Assert.Equal(frozen, Spin(host, "Held"));
        Assert.Equal(platformAt, host.Object("Platform").Transform.Position);
        Assert.False(host.Get<Animator>("Held").Enabled);
        Assert.True(host.Object("Held").ActiveInHierarchy);
        Assert.True(host.Get<BoxCollider>("Held").Enabled);
        // The ray drops along the y axis from height 10. Held's box is centred on that axis and
        // turns about it, so it is hit at whatever angle it froze. Platform passes over the same
        // spot but has no collider.
        Assert.True(host.Runtime.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("Held", hit.Object.Name);
        // Switching a component off leaves a timed routine already under way running.
        Assert.True(host.Get<Animator>("Cannon/Head").TriggerCount("isShooting") > shots);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"Held\", \"Held\"")]
    [InlineData("null, \"Held\"")]
    public void Empty_repeated_and_missing_entries_behave_like_the_plain_list(string listed)
    {
        using var host = ObstacleHost.WithScene(Level(switchFirst: false, listed));
        var gameTime = host.Find<GameTimeController>()!;
        // The empty list is the only case that does not hold the spinner. The repeated name and
        // the null entry must give the same outcome as Held listed once.
        bool holdsHeld = listed.Contains("Held");
        host.RunSeconds(1f);
        // Comparing two booleans covers both outcomes: a listed Held must be unturned, an unlisted
        // one must have turned.
        Assert.Equal(holdsHeld, Spin(host, "Held") == Quaternion.Identity);
        Assert.NotEqual(Quaternion.Identity, Spin(host, "Free"));

        gameTime.startGame();
        host.RunSeconds(0.5f);
        var running = Spin(host, "Held");
        Assert.NotEqual(Quaternion.Identity, running);

        gameTime.stopGame();
        host.RunSeconds(0.5f);
        // At 90 degrees per second, an unlisted Held turns another 45 degrees in this half second,
        // so equality with the earlier rotation can only come from the freeze.
        Assert.Equal(holdsHeld, Spin(host, "Held") == running);
    }

    [Fact]
    public void A_destroyed_entry_is_passed_over()
    {
        using var host = ObstacleHost.WithScene(Level(switchFirst: true));
        var gameTime = host.Find<GameTimeController>()!;
        // Destroying a listed object before startGame leaves the controller with an entry whose
        // object is gone; the other entries must still be released.
        host.Runtime.Destroy(host.Object("Platform"));
        host.Step();
        gameTime.startGame();
        host.RunSeconds(0.5f);
        Assert.NotEqual(Quaternion.Identity, Spin(host, "Held"));
    }

    [Fact]
    public void Engine_facilities_are_not_scripts()
    {
        using var host = ObstacleHost.Empty();
        var o = host.Spawn("Everything", Vector3.Zero);
        Component[] facilities = [o.AddComponent<Rigidbody>(), o.AddComponent<BoxCollider>(), o.AddComponent<HingeJoint>(),
            o.AddComponent<Animator>(), o.AddComponent<MeshRenderer>(), o.AddComponent<AudioSource>(), o.AddComponent<Text>()];
        // Scripts and facilities sit on the same object, so the answer has to come from the
        // component's type and not from its owner.
        Component[] scripts = [o.AddComponent<Rotation>(), o.AddComponent<PlayerData>()];
        Assert.All(facilities, c => Assert.False(ScriptComponents.IsScript(c), c.GetType().Name));
        Assert.All(scripts, c => Assert.True(ScriptComponents.IsScript(c), c.GetType().Name));
    }
}
