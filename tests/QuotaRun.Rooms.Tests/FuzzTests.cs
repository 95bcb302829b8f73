/*
 * Sends two waves of bad input to a live server and then proves by ordinary play that it still
 * works. The first wave is raw UDP from a socket without a session; the second goes through
 * connected clients, so that it gets as far as the message decoder. A marker request then shows
 * when the backlog has been handled, because the counters and the room checks mean little before
 * that. At the end everyone disconnects and the injected clock jumps ahead, so that the rooms left
 * behind expire.
 */
using System.Net;
using System.Net.Sockets;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>Random and truncated packets, bounded in count, at a server that must keep serving everyone else.</summary>
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// Together with Messages this makes the hundred thousand of the test's name.
    /// </summary>
    private const int Datagrams = 50_000;
    private const int Messages = 50_000;

    /// <summary>
    /// The server's clock, moved by the test so that times to live run out without waiting.
    /// </summary>
    private readonly JumpableTime _time = new();
    private readonly ServerFixture _f;

    public FuzzTests()
    {
        // the attackers are let past the rate limits, so that every message reaches the decoder
        _f = new ServerFixture(s => s with { MaxMessagesPerSecond = 1_000_000, MaxBytesPerSecond = 1_000_000_000, MaxEventsPerSecond = 1_000_000, EventBurst = 1_000_000, MaxMotionMessagesPerSecond = 1_000_000, MaxRoomCreationsPerMinute = 1_000_000 }, _time);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_hundred_thousand_garbage_datagrams_and_malformed_messages_harm_no_one_and_leave_nothing_behind()
    {
        var host = _f.CreateRoom("fuzz");
        var bystander = _f.JoinRoom("fuzz", host);
        // One of the three sits in the room and two are connected without a room, so the server is
        // hit in both states. The joining order matters: the bystander comes second, which the
        // sender check further down relies on.
        var attackers = new[] { _f.JoinRoom("fuzz", host, bystander), _f.Connect(), _f.Connect() };
        var random = new Random(1234);

        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, _f.Server.Port);
            for (int i = 0; i < Datagrams; i++)
            {
                // The upper bound is exclusive, so lengths run from 0 to 1499 and empty datagrams
                // are included.
                var datagram = new byte[random.Next(0, 1500)];
                random.NextBytes(datagram);
                // some look like the transport's own packets: a known first byte before the garbage
                if (i % 4 == 0 && datagram.Length > 0) datagram[0] = (byte)random.Next(0, 20);
                udp.Send(datagram, datagram.Length, target);
                if (i % 500 == 0) _f.ServiceAll();
            }
        }

        var valid = ValidMessages();
        for (int i = 0; i < Messages; i++)
        {
            // Pure noise mostly fails early, while cut or altered real messages can get deeper
            // into the decoder before they go wrong.
            byte[] message = (i % 3) switch
            {
                0 => RandomBytes(random, random.Next(1, 200)),
                1 => Truncated(random, valid[random.Next(valid.Count)]),
                _ => Mutated(random, valid[random.Next(valid.Count)]),
            };
            var attacker = attackers[i % attackers.Length];
            // A client that has lost its connection is passed over. Reliability alternates by 2
            // and the kind of damage by 3, so each kind travels both ways: noise is reliable at i
            // = 0 and unreliable at i = 3.
            if (attacker.IsConnected) attacker.SendRaw(message, reliable: i % 2 == 0);
            if (i % 100 == 0) _f.ServiceAll();
        }

        // a reliable request after the fuzz, answered in every state: once its answer is back, the fuzz before it was handled
        var answered = new HashSet<RoomClient>();
        var marker = new WireWriter();
        SmallMessages.Empty(marker, MessageKind.LeaveLobby);
        foreach (var attacker in attackers)
        {
            attacker.LeftLobby += () => answered.Add(attacker);
            // A refusal is an answer too, but only one for the marker's own request counts.
            attacker.RequestRefused += r => { if (r.Request == MessageKind.LeaveLobby) answered.Add(attacker); };
            attacker.SendRaw(marker.WrittenSpan, reliable: true);
        }
        // A client that was disconnected will not answer any more, so it counts as done; otherwise
        // the wait could not end.
        _f.Until(() => attackers.All(a => answered.Contains(a) || !a.IsConnected), "the attackers' fuzz to be handled");
        // The floor shows that the fuzz really reached the decoder; without it, a server that had
        // dropped everything earlier would pass the test.
        Assert.True(_f.Server.Stats.MalformedDropped > 1000, $"{_f.Server.Stats.MalformedDropped} malformed");
        Assert.Equal(0, _f.Server.Stats.Faults); // every bad message was refused as such, none broke a handler

        int markers = 0;
        // The fuzz may itself raise events in this room, so both the code and the bystander's
        // actor number must match.
        host.EventReceived += e => markers += e.Code == 250 && e.SenderActorNumber == 2 ? 1 : 0;
        // SendEvent is tried again until it returns true, and not before the bystander is in the
        // room.
        _f.Until(() => bystander.InRoom && bystander.SendEvent(250, "still here") && true);
        _f.Until(() => markers >= 1, "the bystander's event after the fuzzing");
        Assert.True(_f.Server.Stats.MalformedDropped > 0);

        // the attacker in the room may have closed it, as any member may: the host opens it again for the newcomer
        host.CurrentRoom!.IsOpen = true;
        // Waits on another member's copy of the flag, so the newcomer does not ask to join before
        // the change has gone round.
        _f.Until(() => bystander.CurrentRoom!.IsOpen, "the room open again");
        var newcomer = _f.Connect();
        newcomer.JoinRoom("fuzz");
        _f.Until(() => newcomer.InRoom);
        newcomer.SendEvent(251, 1);
        int seen = 0;
        bystander.EventReceived += e => seen += e.Code == 251 ? 1 : 0;
        _f.Until(() => seen == 1, "a newcomer to play after the fuzzing");

        // when everyone has gone and every time to live has run out, nothing is left
        _f.DisconnectAll();
        _f.Until(() => _f.Server.Stats.Sessions == 0, "every session to end");
        // The jump comes after the sessions have ended, because a room's time to live as an empty
        // room runs only once nobody is in it.
        _time.Jump(TimeSpan.FromMinutes(6));
        _f.Until(() => _f.Server.Stats.Rooms == 0, "every room to close");
    }

    /// <summary>
    /// Builds one or more real messages for a range of requests with the protocol's own encoders,
    /// so that the damage done later is the only thing wrong with them.
    /// </summary>
    private static List<byte[]> ValidMessages()
    {
        var list = new List<byte[]>();
        // One writer serves the whole list, so each message is copied out with ToArray before the
        // next is written.
        var w = new WireWriter();
        var lobby = new LobbyDescriptor("MainLobby", LobbyKind.SqlFilter);
        var options = new RoomOptions { MaxPlayers = 2, Properties = new Dictionary<string, object?> { ["C0"] = 0 }, LobbyProperties = ["C0"], EmptyRoomTimeToLive = 1000, PlayerTimeToLive = 1000 };
        new JoinOrCreateRequest(new RoomSearch { Lobby = lobby, ExpectedMaxPlayers = 2, Filter = "C0 = 0" }, new CreateRoomRequest("x", lobby, options, [])).Write(w);
        list.Add(w.ToArray());
        SmallMessages.Lobby(w, MessageKind.JoinLobby, lobby);
        list.Add(w.ToArray());
        SmallMessages.LeaveRoom(w, true);
        list.Add(w.ToArray());
        SmallMessages.Text(w, MessageKind.JoinRoom, "fuzz");
        list.Add(w.ToArray());
        SmallMessages.PlayerProperties(w, MessageKind.SetPlayerProperties, 3, new Dictionary<string, object?> { ["C0"] = "x" });
        list.Add(w.ToArray());
        SmallMessages.Flags(w, MessageKind.SetRoomFlags, RoomSwitches.SetsOpen);
        list.Add(w.ToArray());
        SmallMessages.Int(w, MessageKind.SetHost, 1);
        list.Add(w.ToArray());
        SmallMessages.Text(w, MessageKind.SceneLoaded, "Level1");
        list.Add(w.ToArray());
        SmallMessages.RaiseEvent(w, 1, EventReceivers.Others, new object?[] { 1, "x", new byte[] { 1 } });
        list.Add(w.ToArray());
        SmallMessages.RoomProperties(w, MessageKind.SetRoomProperties, new Dictionary<string, object?> { ["a"] = 1 });
        list.Add(w.ToArray());
        new CreateRoomRequest("n", new LobbyDescriptor("MainLobby", LobbyKind.SqlFilter), new RoomOptions { MaxPlayers = 2 }, ["u"]).Write(w);
        list.Add(w.ToArray());
        RoomSearchCodec.Write(w, new RoomSearch { Filter = "C0 = 0" });
        list.Add(w.ToArray());
        MotionRecord.WriteBatch(w, MessageKind.Motion, [new MotionRecord(3001, 5, default, System.Numerics.Quaternion.Identity, default)]);
        list.Add(w.ToArray());
        SmallMessages.Object(w, MessageKind.Instantiate, new ObjectRecord(3001, 3, "Char1", 0, default, System.Numerics.Quaternion.Identity, new object?[] { 155 }));
        list.Add(w.ToArray());
        return list;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Keeps at least one byte and drops at least one: a message of 10 bytes is cut to between 1
    /// and 9.
    /// </summary>
    private static byte[] Truncated(Random random, byte[] message) => message[..random.Next(1, message.Length)];

    private static byte[] Mutated(Random random, byte[] message)
    {
        // The caller draws from the same list again and again, so the change is made on a copy.
        var copy = (byte[])message.Clone();
        // Overwrites one to three bytes and leaves the first alone, so the message needs at least
        // two. A position can be drawn twice or get its old value back, so the result may still be
        // valid.
        for (int n = random.Next(1, 4); n > 0; n--) copy[random.Next(1, copy.Length)] = (byte)random.Next(256);
        return copy;
    }
}
