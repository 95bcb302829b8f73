using System.Numerics;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>The clocks and the chance the client library and the server are given, rather than the system's.</summary>
public sealed class TimeAndChanceTests
{
    [Fact]
    public void Motion_is_stamped_and_smoothed_by_the_clients_own_clocks_whatever_the_wall_clock_does()
    {
        using var f = new ServerFixture();
        var (ownerTime, viewerTime) = (new SteppedTime(), new SteppedTime());
        var owner = f.Connect(time: ownerTime);
        Assert.True(owner.CreateRoom("clocks", ServerFixture.GameOptions(2), ServerFixture.MainLobby));
        f.Until(() => owner.InRoom, "the room");
        var viewer = f.Connect(s => s.InterpolationDelayMs = 100, time: viewerTime);
        Assert.True(viewer.JoinRoom("clocks"));
        f.Until(() => viewer.InRoom, "the viewer in the room");
        var runner = owner.Instantiate("Char1", Vector3.Zero, Quaternion.Identity)!;
        f.Until(() => viewer.FindView(runner.ViewId) is not null, "the viewer's record");
        var seen = viewer.FindView(runner.ViewId)!;
        int samples = 0;
        viewer.MotionReceived += (_, _) => samples++;

        // The owner runs at 5 m/s by its clock: a sample every 50 ms, each waited for, so the server relays every one.
        for (int i = 1; i <= 10; i++)
        {
            ownerTime.Advance(TimeSpan.FromMilliseconds(50));
            runner.SetPose(new Vector3(0.25f * i, 0, 0), Quaternion.Identity, new Vector3(5, 0, 0));
            f.Until(() => samples == i, $"sample {i}");
        }

        // The viewer's clock stood still while the samples arrived: it shows the path 100 ms behind the newest sample,
        // and moves along it only as its own clock moves, up to 100 ms past the newest sample.
        foreach (var (advance, x) in new[] { (0, 2.0f), (50, 2.25f), (25, 2.375f), (100, 2.875f), (500, 3.0f) })
        {
            viewerTime.Advance(TimeSpan.FromMilliseconds(advance));
            viewer.Service();
            Assert.Equal(x, seen.Position.X, 3);
        }
    }

    [Fact]
    public void A_pose_set_just_after_a_service_with_nothing_to_send_goes_out_at_the_next_service()
    {
        using var f = new ServerFixture();
        var ownerTime = new SteppedTime();
        var owner = f.Connect(s => s.MotionSendRate = 20, time: ownerTime);
        Assert.True(owner.CreateRoom("rate", ServerFixture.GameOptions(2), ServerFixture.MainLobby));
        f.Until(() => owner.InRoom, "the room");
        var viewer = f.Connect();
        Assert.True(viewer.JoinRoom("rate"));
        f.Until(() => viewer.InRoom, "the viewer in the room");
        var runner = owner.Instantiate("Char1", Vector3.Zero, Quaternion.Identity)!;
        int samples = 0;
        viewer.MotionReceived += (_, _) => samples++;
        f.Until(() => samples == 1, "the first sample");

        // 60 ms after that send a service finds nothing to send; 10 ms later the pose changes. The rate (one send per
        // 50 ms) counts sends, so the pose goes out at once, though the owner's clock then stands still.
        ownerTime.Advance(TimeSpan.FromMilliseconds(60));
        owner.Service();
        ownerTime.Advance(TimeSpan.FromMilliseconds(10));
        runner.SetPose(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.Zero);
        f.Until(() => samples == 2, "the new pose");
    }

    public enum Jumped { TransportClock, MotionClock }

    [Theory]
    [InlineData(Jumped.TransportClock, true)]
    [InlineData(Jumped.MotionClock, false)]
    public void Only_the_transports_clock_times_the_connection_out(Jumped jumped, bool timesOut)
    {
        using var f = new ServerFixture();
        var (time, transportTime) = (new JumpableTime(), new JumpableTime());
        var client = f.Connect(s => { s.ManualTransport = true; s.DisconnectTimeoutMs = 1000; }, time, transportTime);
        Disconnection? lost = null;
        client.Disconnected += d => lost = d;

        (jumped == Jumped.TransportClock ? transportTime : time).Jump(TimeSpan.FromSeconds(30));
        for (int i = 0; i < 3; i++) client.Service();

        Assert.Equal(timesOut, lost is not null);
        if (timesOut) Assert.Equal(DisconnectCause.Timeout, lost!.Value.Cause);
        else Assert.True(client.IsConnectedAndReady);
    }

    /// <summary>Chance that always says the same: <c>Next(n)</c> is 0, or n - 1.</summary>
    private sealed class FixedChance(bool lowest) : Random
    {
        public override int Next(int maxValue) => lowest ? 0 : maxValue - 1;
    }

    [Theory]
    [InlineData(true, "third")]
    [InlineData(false, "first")]
    public void The_random_join_takes_the_room_the_servers_chance_picks(bool lowest, string expected)
    {
        using var f = new ServerFixture(random: new FixedChance(lowest));
        foreach (var name in new[] { "first", "second", "third" }) f.CreateRoom(name);
        var joiner = f.Connect();
        Assert.True(joiner.JoinRandomRoom(new RoomSearch { Lobby = ServerFixture.MainLobby, Mode = MatchingMode.Random }));
        f.Until(() => joiner.InRoom, "the random join");
        Assert.Equal(expected, joiner.CurrentRoom!.Name);
    }
}
