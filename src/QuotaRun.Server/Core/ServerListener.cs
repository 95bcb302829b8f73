using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Core;

/// <summary>Something that happened on the transport, queued for the server's logic thread.</summary>
internal readonly record struct Inbound(Inbound.Kinds Kind, NetPeer? Peer, byte[]? Data, int Length, bool Reliable, string? Text)
{
    public enum Kinds { Connected, Disconnected, Message, Log }
}

/// <summary>
/// Runs on LiteNetLib's own threads: answers connection requests at once (they need no room state),
/// and copies everything else into the inbox for the logic thread.
/// </summary>
internal sealed class ServerListener(ServerSettings settings, ConcurrentQueue<Inbound> inbox, AutoResetEvent signal) : INetEventListener
{
    private readonly int _maxRequestBytes = settings.EffectiveLimits().MaxRequestBytes;
    private int _connected;

    // With unsynced events the connected report can run on another thread before Accept has returned,
    // so the user id waits here, by address, rather than on the peer.
    private readonly ConcurrentDictionary<IPEndPoint, string> _pendingUserIds = new();

    // A peer is an end point that compares by its own identity; the key is its plain address and port.
    private static IPEndPoint AddressOf(IPEndPoint endPoint) => new(endPoint.Address, endPoint.Port);

    public void OnConnectionRequest(ConnectionRequest request)
    {
        var hello = Handshake.ReadRequest(request.Data.GetRemainingBytesSpan(), out byte revision);
        (RejectReason Reason, string Message)? refusal =
            hello is null ? (RejectReason.ProtocolMismatch,
                revision == 0 ? "not a room service client"
                : revision != Handshake.ProtocolRevision ? $"protocol revision {revision}; this server speaks {Handshake.ProtocolRevision}"
                : "a malformed connection request")
            : Handshake.UserIdProblem(hello.UserId, WireLimits.Default) is { } userIdProblem ? (RejectReason.InvalidUserId, userIdProblem)
            : hello.ApplicationId != settings.ApplicationId ? (RejectReason.InvalidApplicationId, $"application id '{hello.ApplicationId}' is not served here")
            : hello.Version != settings.Version ? (RejectReason.InvalidVersion, $"version '{hello.Version}' is not served here; this server runs version '{settings.Version}'")
            : Volatile.Read(ref _connected) >= settings.MaxConnections ? (RejectReason.ServerFull, $"the server holds its limit of {settings.MaxConnections} connections")
            : null;
        if (refusal is { } r)
        {
            request.Reject(Handshake.WriteRejection(r.Reason, r.Message));
            Post(new Inbound(Inbound.Kinds.Log, null, null, 0, false, $"reject: {request.RemoteEndPoint}: {r.Message}"));
            return;
        }
        _pendingUserIds[AddressOf(request.RemoteEndPoint)] = hello!.UserId;
        if (request.Accept() is null) _pendingUserIds.TryRemove(AddressOf(request.RemoteEndPoint), out _);
    }

    public void OnPeerConnected(NetPeer peer)
    {
        Interlocked.Increment(ref _connected);
        string userId = _pendingUserIds.TryRemove(AddressOf(peer), out var given) && given.Length > 0 ? given : $"user-{peer.Id}";
        Post(new Inbound(Inbound.Kinds.Connected, peer, null, 0, false, userId));
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (disconnectInfo.Reason == DisconnectReason.ConnectionRejected) return;
        Interlocked.Decrement(ref _connected);
        Post(new Inbound(Inbound.Kinds.Disconnected, peer, null, 0, false, disconnectInfo.Reason.ToString()));
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var span = reader.GetRemainingBytesSpan();
        // Oversized messages are passed on as their kind byte and length alone, so the logic thread can refuse them without copying.
        int copy = span.Length <= _maxRequestBytes ? span.Length : Math.Min(1, span.Length);
        byte[] data = ArrayPool<byte>.Shared.Rent(Math.Max(1, copy));
        span[..copy].CopyTo(data);
        Post(new Inbound(Inbound.Kinds.Message, peer, data, span.Length, deliveryMethod != DeliveryMethod.Unreliable, null));
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Post(new Inbound(Inbound.Kinds.Log, null, null, 0, false, $"network error from {endPoint}: {socketError}"));

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private void Post(Inbound item)
    {
        inbox.Enqueue(item);
        signal.Set();
    }
}
