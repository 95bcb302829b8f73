/*
 * Checks the objects that players create in a room: their ids and owners, their replicated motion
 * and their removal. View ids follow the owner's actor number, so actor 2's first object is 2001,
 * and the order in which clients enter a room decides the ids expected here. Instantiate and
 * SetPose act on the owner's copy at once, while the other clients' copies follow as _f.Until
 * drives the fixture.
 */
using System.Numerics;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

public sealed class NetworkObjectTests : IDisposable
{
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Instantiate_returns_the_local_copy_at_once_and_every_client_sees_the_same_id_and_owner()
    {
        var a = _f.CreateRoom("objects");
        var b = _f.JoinRoom("objects", a);
        var created = new List<(int Client, NetworkView View)>();
        a.ObjectCreated += v => created.Add((1, v));
        b.ObjectCreated += v => created.Add((2, v));

        var local = b.Instantiate("Char1", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object[] { 155 });
        // These checks run before any pumping, so the copy and its id must come from the client
        // itself, without an answer from the server.
        Assert.NotNull(local);
        Assert.Equal(2001, local.ViewId);
        Assert.True(local.IsMine);
        Assert.True(b.IsMine(2001));
        var second = b.Instantiate("Char1", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2002, second!.ViewId);

        // Two objects seen by two clients make four reports; the creator gets ObjectCreated for
        // its own objects too.
        _f.Until(() => created.Count == 4);
        var remote = a.FindView(2001)!;
        Assert.Equal((2001, 2, "Char1", false), (remote.ViewId, remote.OwnerActorNumber, remote.TemplateName, remote.IsMine));
        Assert.Equal(new Vector3(1, 2, 3), remote.Position);
        Assert.Equal(155, ((object?[])remote.CreationData!)[0]);
        Assert.False(a.IsMine(2001));

        // A client that joins after the creations must still receive both objects.
        var late = _f.JoinRoom("objects", a, b);
        Assert.Equal([2001, 2002], late.Views.Keys.Order());
    }

    [Fact]
    public void Motion_from_the_owner_reaches_the_others_as_a_smoothed_pose()
    {
        var a = _f.CreateRoom("motion");
        var b = _f.JoinRoom("motion", a);
        var runner = a.Instantiate("Char1", Vector3.Zero, Quaternion.Identity)!;
        _f.Until(() => b.FindView(runner.ViewId) is not null);
        var remote = b.FindView(runner.ViewId)!;
        int samples = 0;
        b.MotionReceived += (_, _) => samples++;

        var turned = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition does work of its own: each call moves the runner along at 5 units a
        // second, so there is fresh motion to send for as long as the test waits.
        _f.Until(() =>
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            runner.SetPose(new Vector3(5 * t, 0, 0), turned, new Vector3(5, 0, 0));
            // Ten samples and one unit of progress, which takes the owner 0.2 s, make sure the
            // remote copy is really under way before it is measured.
            return samples >= 10 && remote.Position.X > 1;
        }, "replicated motion");

        float lead = runner.Position.X - remote.Position.X;
        // At 5 units a second, the upper bound of 2 units allows a delay of 0.4 s.
        Assert.InRange(lead, 0f, 2f); // behind the owner by about the interpolation delay, not stuck and not ahead
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(remote.Rotation, turned)) > 0.999f);
        Assert.Equal(5f, remote.Velocity.X, 1);
        // On the owner's side the view holds the pose just set, with no smoothing delay.
        Assert.Equal(Vector3.Zero, a.FindView(runner.ViewId)!.Position - runner.Position);
    }

    [Fact]
    public void The_objects_of_a_player_who_leaves_are_removed_everywhere()
    {
        var a = _f.CreateRoom("leaving");
        var b = _f.JoinRoom("leaving", a);
        var c = _f.JoinRoom("leaving", a, b);
        c.Instantiate("Char1", Vector3.Zero, Quaternion.Identity);
        a.Instantiate("Char1", Vector3.Zero, Quaternion.Identity);
        _f.Until(() => a.Views.Count == 2 && b.Views.Count == 2);
        var removed = new List<int>();
        b.ObjectRemoved += v => removed.Add(v.ViewId);
        var left = new List<int>();
        b.PlayerLeft += p => left.Add(p.ActorNumber);

        c.LeaveRoom();
        // The leaver's own views must be emptied as well, not only those of the players who stay.
        _f.Until(() => left.Count == 1 && a.Views.Count == 1 && c.Views.Count == 0);
        // Actor 3's object goes and actor 1's stays, so removal follows the owner and does not
        // clear the room.
        Assert.Equal([3001], removed);
        Assert.Equal([1001], a.Views.Keys);
        Assert.Equal([1001], b.Views.Keys);
        Assert.Empty(c.Views);
    }
}
