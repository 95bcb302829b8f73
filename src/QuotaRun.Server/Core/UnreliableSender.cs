using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using QuotaRun.Rooms;

namespace QuotaRun.Server.Core;

/// <summary>
/// Sends a peer's unreliable datagrams straight to the transport's socket, in the transport's own unreliable packet form
/// (one header byte: the packet kind, 0, with the peer's connection number in bits 5 and 6, then the message), which the
/// peer's transport reads as any unreliable message. Handed to the transport instead, each would be copied into a pooled
/// packet under a lock, wait for the next update of every peer, and be copied again into a merge buffer: for the motion of
/// many rooms that is a good share of the server's time. Falls back to the transport when the socket or the peer's
/// connection number cannot be found.
/// </summary>
internal sealed class UnreliableSender(LiteNetManager manager)
{
    private const byte UnreliableKind = 0;

    private static readonly PropertyInfo? ConnectionNumber =
        typeof(LiteNetPeer).GetProperty("ConnectionNum", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly byte[] _datagram = new byte[NetConstants.MaxPacketSize];
    private Socket? _socket;

    /// <summary>Datagrams sent here.</summary>
    public long Sent { get; private set; }

    /// <summary>The header byte for a peer, or null when this sender cannot serve it (the transport sends then).</summary>
    public static byte? HeaderFor(LiteNetPeer peer) =>
        ConnectionNumber?.GetValue(peer) is byte number ? (byte)(UnreliableKind | (number & 0x3) << 5) : null;

    /// <summary>Sends one datagram now; false when it must go through the transport instead.</summary>
    public bool TrySend(LiteNetPeer peer, byte header, ReadOnlySpan<byte> message)
    {
        _socket ??= TransportSocket.Of(manager);
        if (_socket is null || peer.ConnectionState != ConnectionState.Connected || message.Length + 1 > _datagram.Length) return false;
        _datagram[0] = header;
        message.CopyTo(_datagram.AsSpan(1));
        try
        {
            _socket.SendTo(_datagram.AsSpan(0, message.Length + 1), SocketFlags.None, peer.Serialize());
            Sent++;
        }
        catch (SocketException)
        {
            // a full send buffer or a vanished peer loses this datagram, as an unreliable one may be lost on the way
        }
        return true;
    }
}
