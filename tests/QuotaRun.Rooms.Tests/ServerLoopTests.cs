using System.Net;
using LiteNetLib;
using QuotaRun.Server.Core;

namespace QuotaRun.Rooms.Tests;

/// <summary>The parts of the server's one loop that can be checked on their own.</summary>
public sealed class ServerLoopTests
{
    [Fact]
    public void The_inbox_sheds_the_oldest_unreliable_messages_and_never_a_reliable_one()
    {
        var inbox = new Inbox(unreliableCapacity: 3, reliableByteCapacity: 10);
        for (byte i = 1; i <= 5; i++) inbox.AddUnreliable(1, [i], now: i, wireLength: 1);
        Assert.True(inbox.TryAddReliable(2, [100, 0, 0, 0, 0], now: 6, wireLength: 5));
        Assert.True(inbox.TryAddReliable(2, [101, 0, 0, 0, 0], now: 7, wireLength: 5));
        Assert.False(inbox.TryAddReliable(2, [102], now: 8, wireLength: 1)); // past its byte bound: the caller disconnects the sender
        Assert.Equal(2, inbox.Shed);

        var order = new List<byte>();
        while (inbox.TryTake(oldestAllowed: 4, out var item))
        {
            order.Add(item.Span[0]);
            item.Release();
        }
        // reliable first and in order; of the unreliable ones 1 and 2 were shed for room and 3 as stale
        Assert.Equal([100, 101, 4, 5], order);
        Assert.Equal(3, inbox.Shed);
        Assert.True(inbox.TryAddReliable(2, [102], now: 9, wireLength: 1));
    }

    [Fact]
    public void The_loop_sleeps_on_the_transports_socket_rather_than_polling()
    {
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        Assert.True(manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            // found by a field of the transport: a transport upgrade that renames it must fail here, not slow every server
            Assert.True(new SocketWaiter(manager).WaitsOnSocket);
        }
        finally
        {
            manager.Stop();
        }
    }
}
