/*
 * Checks what players in a shared room see of each other: properties, events, the host role and
 * scene changes. ThreePlayers provides the usual cast, and its order of entry fixes the actor
 * numbers that the assertions use. Handlers record into lists that _f.Until waits on. Where
 * something must not arrive, a short _f.Pump follows, so that an unwanted message has time to show
 * up before the final check.
 */
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

public sealed class RoomPlayTests : IDisposable
{
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A creates the room and is actor 1 and host, B is actor 2 and C is actor 3. The later joins
    /// name the clients already inside.
    /// </summary>
    private (RoomClient A, RoomClient B, RoomClient C) ThreePlayers(string name = "play")
    {
        var a = _f.CreateRoom(name);
        var b = _f.JoinRoom(name, a);
        var c = _f.JoinRoom(name, a, b);
        return (a, b, c);
    }

    [Fact]
    public void Room_and_player_properties_reach_every_client_the_sender_included()
    {
        var (a, b, c) = ThreePlayers();
        var roomReports = new List<(RoomClient, IReadOnlyDictionary<string, object?>)>();
        var playerReports = new List<(RoomClient, int)>();
        foreach (var client in new[] { a, b, c })
        {
            // A foreach variable is new in each round, so each handler keeps its own client.
            client.RoomPropertiesChanged += changes => roomReports.Add((client, changes));
            client.PlayerPropertiesChanged += (p, _) => playerReports.Add((client, p.ActorNumber));
        }
        var update = new Dictionary<string, object?> { ["currentLevel"] = 1, ["maxLevel"] = 3, ["readyPlayersCount"] = 0 };
        // The sender is B, who is not the host: setting room properties is not reserved for the
        // host.
        Assert.True(b.SetRoomProperties(update));
        Assert.False(b.CurrentRoom!.Properties.ContainsKey("currentLevel")); // broadcast to all: applied when it comes back
        // One report from each of the three clients; the sender's own comes from the broadcast as
        // well.
        _f.Until(() => roomReports.Count == 3);
        foreach (var client in new[] { a, b, c })
        {
            Assert.Equal(1, client.CurrentRoom!.Properties["currentLevel"]);
            Assert.Equal(3, client.CurrentRoom.Properties["maxLevel"]);
        }

        Assert.True(c.SetLocalPlayerProperties(new Dictionary<string, object?> { ["C0"] = "blue", ["C1"] = new[] { 1, 2 } }));
        _f.Until(() => playerReports.Count == 3);
        Assert.All(playerReports, r => Assert.Equal(3, r.Item2));
        Assert.Equal("blue", a.CurrentRoom!.GetPlayer(3)!.Properties["C0"]);
        // The cast also checks that the array arrives as int[] and not as a list of boxed values.
        Assert.Equal(new[] { 1, 2 }, (int[])b.CurrentRoom!.GetPlayer(3)!.Properties["C1"]!);

        Assert.True(a.SetRoomProperties(new Dictionary<string, object?> { ["maxLevel"] = null }));
        _f.Until(() => !c.CurrentRoom!.Properties.ContainsKey("maxLevel"), "a null value to remove the key");
    }

    [Fact]
    public void Without_broadcast_to_all_the_sender_applies_at_once_and_only_the_others_hear_from_the_server()
    {
        var a = _f.CreateRoom("quiet", options: ServerFixture.GameOptions(3) with { BroadcastPropertiesToAll = false });
        var b = _f.JoinRoom("quiet", a);
        int aReports = 0, bReports = 0;
        a.RoomPropertiesChanged += _ => aReports++;
        b.RoomPropertiesChanged += _ => bReports++;
        a.SetRoomProperties(new Dictionary<string, object?> { ["k"] = 7 });
        // Checked before any pumping, so the value can only have been applied locally.
        Assert.Equal(7, a.CurrentRoom!.Properties["k"]);
        _f.Until(() => bReports == 1);
        // An echo from the server would raise aReports to 2, and this gives it time to arrive. The
        // single report expected is the one from the local change.
        _f.Pump(TimeSpan.FromMilliseconds(50));
        Assert.Equal(1, aReports);
        Assert.Equal(7, b.CurrentRoom!.Properties["k"]);
    }

    [Fact]
    public void Events_arrive_in_order_with_the_sender_the_server_stamped()
    {
        var (a, b, c) = ThreePlayers();
        var seen = new Dictionary<RoomClient, List<RoomEvent>> { [a] = new(), [b] = new(), [c] = new() };
        foreach (var client in seen.Keys) client.EventReceived += e => seen[client].Add(e);
        for (int i = 0; i < 50; i++)
        {
            // The payload carries the send order, 2000 to 2049.
            Assert.True(b.SendEvent(1, new object[] { 2000 + i }));
        }
        _f.Until(() => seen.Values.All(list => list.Count == 50));
        foreach (var list in seen.Values)
        {
            // Comparing the whole sequence catches lost, doubled and reordered events together.
            Assert.Equal(Enumerable.Range(2000, 50), list.Select(e => (int)((object?[])e.Content!)[0]!));
            Assert.All(list, e => Assert.Equal((byte)1, e.Code));
            Assert.All(list, e => Assert.Equal(2, e.SenderActorNumber));
        }
    }

    /// <summary>
    /// The sender is B, actor 2, so Others means 1 and 3, and Host means 1.
    /// </summary>
    [Theory]
    [InlineData(EventReceivers.All, EventDelivery.ReliableOrdered, new[] { 1, 2, 3 })]
    [InlineData(EventReceivers.Others, EventDelivery.ReliableOrdered, new[] { 1, 3 })]
    [InlineData(EventReceivers.Host, EventDelivery.ReliableOrdered, new[] { 1 })]
    [InlineData(EventReceivers.Others, EventDelivery.Unreliable, new[] { 1, 3 })]
    public void Receivers_pick_who_gets_an_event(EventReceivers receivers, EventDelivery delivery, int[] expected)
    {
        var (a, b, c) = ThreePlayers();
        var got = new List<int>();
        foreach (var client in new[] { a, b, c })
        {
            client.EventReceived += e =>
            {
                if (e.Code == 7) got.Add(client.LocalActorNumber);
            };
        }
        Assert.True(b.SendEvent(7, new byte[] { 1, 2, 3 }, receivers, delivery));
        b.SendEvent(8, null, EventReceivers.All); // marker: once everyone has it, event 7 had its chance
        int markers = 0;
        // Hooking up after the send is still in time, because events are raised only while the
        // clients are pumped and nothing has pumped since.
        foreach (var client in new[] { a, b, c }) client.EventReceived += e => markers += e.Code == 8 ? 1 : 0;
        _f.Until(() => markers == 3);
        // The marker is reliable and gives no ordering against an unreliable event 7, which may
        // therefore come in a little later.
        _f.Pump(TimeSpan.FromMilliseconds(30));
        // The list keeps duplicates, so an event delivered twice to one client fails the
        // comparison too.
        Assert.Equal(expected, got.Order());
    }

    [Fact]
    public void The_leaving_host_hands_over_to_the_next_higher_actor_then_wraps_to_the_lowest()
    {
        var (a, b, c) = ThreePlayers();
        var switched = new List<(int Client, int Host)>();
        foreach (var client in new[] { a, b, c })
        {
            client.HostSwitched += p => switched.Add((client.LocalActorNumber, p.ActorNumber));
        }

        a.LeaveRoom();
        // Two reports, from B and C; the client that left hears of no new host.
        _f.Until(() => switched.Count == 2);
        Assert.All(switched, s => Assert.Equal(2, s.Host));
        Assert.True(b.IsHost);
        Assert.Equal(3, b.CurrentRoom!.NextPlayerAfter(b.LocalPlayer!)!.ActorNumber);

        var d = _f.JoinRoom("play", b, c);
        Assert.Equal(4, d.LocalActorNumber); // actor numbers are never reused
        // B passes its own Player object for actor 3, looked up by number, and not the one that
        // belongs to client C.
        Assert.True(b.SetHost(c.LocalPlayer is { } cp ? b.CurrentRoom.GetPlayer(cp.ActorNumber)! : throw new InvalidOperationException()));
        _f.Until(() => c.IsHost && d.CurrentRoom!.HostActorNumber == 3);

        switched.Clear();
        // D has to go first: as actor 4 it would be next after C, and the role would not wrap
        // round.
        d.LeaveRoom();
        _f.Until(() => !d.InRoom);
        c.LeaveRoom();
        _f.Until(() => b.IsHost, "the host role to wrap round from actor 3 to actor 2");
        Assert.Contains((2, 2), switched);
        // Alone in the room, a player is its own successor.
        Assert.Equal(b.LocalPlayer, b.CurrentRoom.NextPlayerAfter(b.LocalPlayer!));
    }

    [Fact]
    public void Scene_sync_publishes_the_hosts_scenes_and_brings_late_joiners_into_the_hosts_scene()
    {
        var host = _f.CreateRoom("scenes");
        host.AutomaticallySyncScene = true;
        var guest = _f.JoinRoom("scenes", host);
        // This client never turns scene sync on, so a request recorded for it would spoil the
        // comparison below.
        var unsynced = _f.JoinRoom("scenes", host, guest);
        guest.AutomaticallySyncScene = true;
        var requests = new List<(RoomClient, string)>();
        foreach (var c in new[] { host, guest, unsynced }) c.SceneChangeRequested += s => requests.Add((c, s));

        host.NotifySceneLoaded("MatchMaking");
        guest.NotifySceneLoaded("MapSelector"); // not host: publishes nothing
        host.NotifySceneLoaded("Level1");
        _f.Until(() => requests.Count == 2);
        // Leaves time for requests that must not come: to the host itself, to the unsynced client
        // or for the guest's "MapSelector".
        _f.Pump(TimeSpan.FromMilliseconds(50));
        Assert.Equal([(guest, "MatchMaking"), (guest, "Level1")], requests);

        // Built by hand instead of through _f.JoinRoom, because the sync flag and the handler must
        // be in place before the join brings the scene.
        var late = _f.NewClient();
        late.AutomaticallySyncScene = true;
        string? lateScene = null;
        late.SceneChangeRequested += s => lateScene = s;
        late.Connect();
        _f.Until(() => late.IsConnectedAndReady);
        late.JoinRoom("scenes");
        _f.Until(() => lateScene is not null);
        // The first request a late joiner hears must already be for the host's latest scene, not
        // for "MatchMaking" before it.
        Assert.Equal("Level1", lateScene);
    }
}
