/*
 * Checks that a room server's limits fall on the client that exceeds them while the others go on
 * playing or matching. Each test starts its own ServerFixture with limits tuned for its case,
 * drives several clients, and ends by showing that a well-behaved one can still join, match or
 * receive events. Outcomes arrive later through client events, so handlers are attached before the
 * provoking call and write into locals, which Until then waits on. The matching tests also need
 * GameSearch and ServerFixture.GameOptions to agree on the room properties.
 */
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>Clients that send too much, create too much or read too little, beside honest clients whose play goes on.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// The filter passes over rooms with C0 = 1, so tests use that value for rooms that take up
    /// capacity without ever being matched.
    /// </summary>
    private static RoomSearch GameSearch(byte maxPlayers = 2) =>
        new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = maxPlayers, Filter = "C0 = 0 AND C1 = 0" };

    [Fact]
    public void A_client_over_its_rate_is_throttled_and_told_and_far_over_it_is_disconnected_with_its_cause()
    {
        using var f = new ServerFixture(s => s with { MaxMessagesPerSecond = 50, DisconnectAtRateMultiple = 4 });
        var honest = f.CreateRoom("room_1", maxPlayers: 3);
        var noisy = f.JoinRoom("room_1", honest);
        var refusals = new List<RequestRefusal>();
        noisy.RequestRefused += refusals.Add;
        Disconnection? ended = null;
        noisy.Disconnected += d => ended = d;
        int heard = 0;
        // Counts only code 7, the code the noisy client sends, so other traffic cannot distort the
        // range checked below.
        honest.EventReceived += e => heard += e.Code == 7 ? 1 : 0;

        // twice its burst at once: half passes, the rest is dropped and the sender hears so once
        for (int i = 0; i < 100; i++) noisy.SendEvent(7, i, EventReceivers.Others, EventDelivery.Unreliable);
        f.Until(() => refusals.Count > 0, "the rate refusal");
        Assert.Equal(RoomErrorCode.RateLimited, refusals[0].Code);
        Assert.Contains("50 messages", refusals[0].Message);
        f.Until(() => heard >= 40, "the events within the rate");
        f.Pump(TimeSpan.FromMilliseconds(100)); // and no more than that after them
        // The nominal figure is the 50 allowed messages; ten either way leaves room for unreliable
        // delivery and for timing.
        Assert.InRange(heard, 40, 60);
        Assert.Null(ended);
        Assert.Single(refusals);

        // far over it: disconnected, with the cause, and the honest client's room goes on without it
        Player? left = null;
        honest.PlayerLeft += p => left = p;
        // 3000 is only an upper bound, since the loop ends once the disconnection is seen. That
        // needs the servicing every 50 sends, because the handler sets the variable from within
        // it.
        for (int i = 0; i < 3000 && ended is null; i++)
        {
            noisy.SendEvent(7, i, EventReceivers.Others, EventDelivery.Unreliable);
            if (i % 50 == 0) f.ServiceAll();
        }
        f.Until(() => ended is not null && left is not null, "the noisy client's disconnection");
        Assert.Equal(DisconnectCause.RateExceeded, ended!.Value.Cause);
        Assert.Contains("limit", ended.Value.Message);
        Assert.Equal(2, left!.ActorNumber);
        Assert.Contains(f.Log, line => line.Contains("WARN") && line.Contains("RateExceeded"));

        var newcomer = f.Connect();
        Assert.True(newcomer.JoinRoom("room_1"));
        // The room seats three, so a count of 2 shows more than the join: had the noisy client
        // kept its seat, the count would be 3.
        f.Until(() => newcomer.InRoom && honest.CurrentRoom!.PlayerCount == 2, "a newcomer to take the seat");
    }

    [Fact]
    public void A_flood_of_creations_and_long_lived_rooms_leaves_honest_clients_able_to_match()
    {
        using var f = new ServerFixture(s => s with { MaxRooms = 12 });
        var flooders = Enumerable.Range(0, 3).Select(_ => f.Connect()).ToArray();
        var failures = new List<OperationFailure>();
        foreach (var c in flooders) c.CreateRoomFailed += failures.Add;
        var lingering = ServerFixture.GameOptions(4) with
        {
            Properties = new Dictionary<string, object?> { ["C0"] = 1, ["C1"] = 0 },
            EmptyRoomTimeToLive = 300_000,
            PlayerTimeToLive = 300_000,
        };

        // True here means only that the request went out; the refusal comes back through
        // CreateRoomFailed. The 300,000 ms named in its message is the very value that the
        // lingering options use, so those are accepted.
        Assert.True(flooders[0].CreateRoom("", lingering with { EmptyRoomTimeToLive = int.MaxValue }, ServerFixture.MainLobby));
        f.Until(() => failures.Count == 1, "the refused time to live");
        Assert.Equal(RoomErrorCode.InvalidRequest, failures[0].Code);
        Assert.Contains("300000 ms", failures[0].Message);
        failures.Clear();

        // each flooder creates and leaves until the server refuses it
        foreach (var c in flooders)
        {
            for (int i = 0; i < 10; i++)
            {
                // The flooders share one failure list, so a new refusal shows as growth past this
                // count, not as a non-empty list.
                int before = failures.Count;
                Assert.True(c.CreateRoom("", lingering, ServerFixture.MainLobby));
                f.Until(() => c.InRoom || failures.Count > before, "the creation's outcome");
                if (!c.InRoom) break;
                c.LeaveRoom();
                f.Until(() => c.IsConnectedAndReady && !c.InRoom, "the leave");
            }
        }
        Assert.All(failures, failure => Assert.Equal(RoomErrorCode.LimitReached, failure.Code));
        Assert.Equal(flooders.Length, failures.Count);
        // Three rooms for each of three flooders makes 9 of the 12 allowed. They still count after
        // everyone has left because of their long time to live, and 3 places remain for honest
        // clients.
        f.Until(() => f.Server.Stats.Rooms == 3 * flooders.Length, "the rooms' count");

        var honest = new[] { f.Connect(), f.Connect() };
        foreach (var h in honest) Assert.True(h.JoinOrCreateRoom(GameSearch(), "room_1", ServerFixture.GameOptions(2)));
        f.Until(() => honest.All(h => h.CurrentRoom?.PlayerCount == 2), "the honest pair in one room");
        Assert.Equal(honest[0].CurrentRoom!.Name, honest[1].CurrentRoom!.Name);
    }

    [Fact]
    public void A_full_server_refuses_a_creation_with_its_reason_and_a_waiting_room_is_still_joined()
    {
        using var f = new ServerFixture(s => s with { MaxRooms = 2 });
        // Takes one of the two places with C0 = 1, so the search below cannot match it and has to
        // create room_1, which fills the server.
        f.CreateRoom("other", options: ServerFixture.GameOptions(2) with { Properties = new Dictionary<string, object?> { ["C0"] = 1, ["C1"] = 0 } });
        var first = f.Connect();
        first.JoinOrCreateRoom(GameSearch(), "room_1", ServerFixture.GameOptions(2));
        f.Until(() => first.InRoom);

        var late = f.Connect();
        OperationFailure? refused = null;
        late.CreateRoomFailed += x => refused = x;
        late.CreateRoom("room_2", ServerFixture.GameOptions(2), ServerFixture.MainLobby);
        f.Until(() => refused is not null, "the refused creation");
        Assert.Equal(RoomErrorCode.LimitReached, refused!.Value.Code);
        Assert.Contains("limit of 2 rooms", refused.Value.Message);

        late.JoinOrCreateRoom(GameSearch(), "room_2", ServerFixture.GameOptions(2));
        f.Until(() => late.InRoom, "the join of the waiting room");
        // The request offered room_2 as the name to create, so finding room_1 proves a join and
        // not a creation.
        Assert.Equal("room_1", late.CurrentRoom!.Name);
    }

    [Fact]
    public void A_client_that_stops_reading_is_disconnected_and_the_others_play_on()
    {
        // Only the queue limit should trip: the rates are raised well above the 400 events of 900
        // bytes, about 360 kB, that the host sends.
        using var f = new ServerFixture(s => s with { MaxQueuedReliablePerClient = 64, MaxMessagesPerSecond = 10_000, MaxBytesPerSecond = 10_000_000, MaxEventsPerSecond = 10_000, EventBurst = 10_000 });
        var host = f.CreateRoom("room_1", maxPlayers: 3);
        var other = f.JoinRoom("room_1", host);
        var sleeper = f.NewClient(s => s.ManualTransport = true);
        sleeper.Connect();
        f.Until(() => sleeper.IsConnectedAndReady);
        sleeper.JoinRoom("room_1");
        f.Until(() => sleeper.InRoom && host.CurrentRoom!.PlayerCount == 3);
        // Done only after the join has completed, since the sleeper must be serviced normally to
        // get into the room.
        f.Asleep.Add(sleeper);

        Player? left = null;
        host.PlayerLeft += p => left = p;
        int heard = 0;
        other.EventReceived += e => heard += e.Code == 3 ? 1 : 0;
        for (int i = 0; i < 400; i++)
        {
            host.SendEvent(3, new byte[900]); // one to a datagram, so each is a packet of its own
            // Servicing every 20 sends lets the other client read long before 64 events could pile
            // up for it, so only the sleeper falls behind.
            if (i % 20 == 0) f.ServiceAll();
        }
        f.Until(() => left is not null && heard == 400, "the sleeper's disconnection and every event at the other client");
        Assert.Equal(3, left!.ActorNumber);
        Assert.Contains(f.Log, line => line.Contains("TooFarBehind"));
    }
}
