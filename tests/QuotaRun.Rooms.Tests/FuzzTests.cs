using System.Net;
using System.Net.Sockets;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>Random and truncated packets, bounded in count, at a server that must keep serving everyone else.</summary>
public sealed class FuzzTests : IDisposable
{
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Garbage_datagrams_and_malformed_messages_harm_no_one()
    {
        var host = _f.CreateRoom("fuzz");
        var bystander = _f.JoinRoom("fuzz", host);
        var attacker = _f.JoinRoom("fuzz", host, bystander);
        var random = new Random(1234);

        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, _f.Server.Port);
            for (int i = 0; i < 2000; i++)
            {
                var datagram = new byte[random.Next(0, 1500)];
                random.NextBytes(datagram);
                udp.Send(datagram, datagram.Length, target);
            }
        }

        var valid = ValidMessages();
        for (int i = 0; i < 3000; i++)
        {
            byte[] message = (i % 3) switch
            {
                0 => RandomBytes(random, random.Next(1, 200)),
                1 => Truncated(random, valid[random.Next(valid.Count)]),
                _ => Mutated(random, valid[random.Next(valid.Count)]),
            };
            attacker.SendRaw(message, reliable: i % 2 == 0);
            if (i % 100 == 0) _f.ServiceAll();
        }

        int markers = 0;
        host.EventReceived += e => markers += e.Code == 250 && e.SenderActorNumber == 2 ? 1 : 0;
        _f.Until(() => bystander.InRoom && bystander.SendEvent(250, "still here") && true);
        _f.Until(() => markers >= 1, "the bystander's event after the fuzzing");
        Assert.True(_f.Server.Stats.MalformedDropped > 0);

        var newcomer = _f.Connect();
        newcomer.JoinRoom("fuzz");
        _f.Until(() => newcomer.InRoom);
        newcomer.SendEvent(251, 1);
        int seen = 0;
        bystander.EventReceived += e => seen += e.Code == 251 ? 1 : 0;
        _f.Until(() => seen == 1, "a newcomer to play after the fuzzing");
    }

    private static List<byte[]> ValidMessages()
    {
        var list = new List<byte[]>();
        var w = new WireWriter();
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

    private static byte[] Truncated(Random random, byte[] message) => message[..random.Next(1, message.Length)];

    private static byte[] Mutated(Random random, byte[] message)
    {
        var copy = (byte[])message.Clone();
        for (int n = random.Next(1, 4); n > 0; n--) copy[random.Next(1, copy.Length)] = (byte)random.Next(256);
        return copy;
    }
}
