/*
 * Plays whole copies of the game in one room and checks that what one copy does shows in the
 * others: the motion of an owner's runner with the animation drawn from it, and the scene the room
 * host loads. Each test acts on one copy, steps the fixture until the effect has crossed the
 * network, then asserts on the other copies. xUnit builds a new instance for each test, so no room
 * or server state carries over, and Dispose ends the copies.
 */
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;

namespace QuotaRun.Online.Tests;

public sealed class MotionAndSceneTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_owners_motion_moves_the_other_clients_copy_and_makes_it_run_and_jump()
    {
        var a = _f.Host("motion", scene: "Level");
        var b = _f.Join("motion", "Level", a);
        var runner = a.Multiplayer.Instantiate("Runner", new Vector3(0, 0.05f, 0), Quaternion.Identity, 0, null)!;
        var body = runner.GetComponent<Rigidbody>()!;
        // View ids carry their owner: actor 1's first object is 1001, so this is the runner the
        // host just made.
        _f.Until(() => b.View(1001) is not null, "the copy");
        var copy = b.View(1001)!.Object;
        var animator = copy.GetComponent<Animator>()!;
        Assert.False(animator.GetBool("isRunning"));

        runner.Transform.Rotation = MathX.Euler(0, 90, 0);
        _f.Until(() =>
        {
            // The condition drives as well as checks: each evaluation restores 5 m/s along X and
            // keeps Y and Z, so contact with the ground cannot slow the run before the copy passes
            // x = 3.
            body.Velocity = body.Velocity with { X = 5 };
            return copy.Transform.Position.X > 3;
        }, "the copy running after the owner");
        // Positive while the copy trails. At 5 m/s the limits below allow it 0.4 s behind (2 m) or
        // 0.1 s ahead (0.5 m).
        float lead = runner.Transform.Position.X - copy.Transform.Position.X;
        // Behind by about the smoothing delay: neither stuck nor far ahead. The copy extrapolates by the wall clock while the
        // owner moves by game time, so a stalled frame on a busy machine can put the copy a little ahead (0.23 m was seen).
        Assert.InRange(lead, -0.5f, 2f);
        Assert.True(animator.GetBool("isRunning"));
        Assert.True(MathX.Angle(copy.Transform.Rotation, MathX.Euler(0, 90, 0)) < 1f);
        // A kinematic body ignores forces and gravity, so local physics does not compete with the
        // received motion.
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);

        body.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        _f.Until(() =>
        {
            // Only X is stopped; clearing the whole velocity would cancel the upward impulse and
            // the copy would have no jump to show.
            body.Velocity = body.Velocity with { X = 0 };
            return animator.TriggerCount("isJumping") == 1;
        }, "the copy's jump");
        // Up, down and resting on the ground, the copy with it: the landing fires no second jump.
        _f.Until(() => runner.Transform.Position.Y < 0.1f && body.Velocity.LengthSquared() < 0.01f
            && Vector3.Distance(runner.Transform.Position, copy.Transform.Position) < 0.05f, "the owner and its copy at rest on the ground");
        Assert.Equal(1, animator.TriggerCount("isJumping"));
        Assert.False(animator.GetBool("isRunning"));
    }

    [Fact]
    public void The_room_host_takes_the_clients_that_sync_into_its_scene_and_reloads_no_one()
    {
        var a = _f.Host("sync", scene: "Lobby");
        a.Multiplayer.AutomaticallySyncScene = true;
        var b = _f.Join("sync", "Lobby", a);
        b.Multiplayer.AutomaticallySyncScene = true;
        // This client leaves AutomaticallySyncScene untouched, which makes it the control case for
        // the checks below.
        var c = _f.Join("sync", "Lobby", a, b);
        var loadsOfB = new List<string>();
        b.Runtime.SceneLoaded += s => loadsOfB.Add(s.Name);

        a.Runtime.LoadScene("Level");
        _f.Until(() => b.Runtime.ActiveScene.Name == "Level", "the host's scene on the other client");
        // By now the host's scene has reached one client; the extra time lets a wrong load on the
        // third, or a second load on the synced one, show itself.
        _f.Run(TimeSpan.FromMilliseconds(200));
        Assert.Equal("Lobby", c.Runtime.ActiveScene.Name); // does not sync
        Assert.Equal(["Level"], loadsOfB);

        b.Runtime.LoadScene("Other"); // a client that is not host publishes nothing
        _f.Until(() => b.Runtime.ActiveScene.Name == "Other", "the other client's own scene");
        // The host is in Level already, yet loading it again must still bring back a client that
        // has wandered off to Other.
        a.Runtime.LoadScene("Level");
        _f.Until(() => b.Runtime.ActiveScene.Name == "Level", "the host's scene again");
        Assert.Equal(["Level", "Other", "Level"], loadsOfB);
        Assert.Equal("Level", a.Runtime.ActiveScene.Name);

        var late = _f.Start("Other");
        // Set before joining, so the scene the room already has applies on arrival; the host loads
        // nothing after this point.
        late.Multiplayer.AutomaticallySyncScene = true;
        _f.Connect(late);
        late.Multiplayer.JoinRandomRoom(new RoomSearch { Lobby = OnlineFixture.MainLobby, SqlFilter = "C0 = 0 AND C1 = 0" });
        _f.Until(() => late.Runtime.ActiveScene.Name == "Level", "the host's scene for a client that joins later");
    }
}
