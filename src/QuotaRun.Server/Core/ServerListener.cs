using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Core;

/// <summary>
/// The transport's events, on the server's one thread: connection requests are answered at once (they need no room
/// state), connections and disconnections go straight to the rules, and each message is checked against its sender's
/// rate as it arrives and then waits in the bounded inbox.
/// </summary>
internal sealed class ServerListener(ServerSettings settings, ServerCore core, Inbox inbox, ServerLog log, ServerStats stats) : INetEventListener
{
    private readonly int _maxRequestBytes = settings.EffectiveLimits().MaxRequestBytes;
    private int _connected;

    // The transport reports the connection from inside Accept, before it returns the peer, so the user id waits here by address.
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
            : _connected >= settings.MaxConnections ? (RejectReason.ServerFull, $"the server holds its limit of {settings.MaxConnections} connections")
            : null;
        if (refusal is { } r)
        {
            request.Reject(Handshake.WriteRejection(r.Reason, r.Message));
            log.Limited("reject " + r.Reason, LogLevel.Warning, $"reject: {request.RemoteEndPoint}: {r.Message}");
            return;
        }
        _pendingUserIds[AddressOf(request.RemoteEndPoint)] = hello!.UserId;
        if (request.Accept() is null) _pendingUserIds.TryRemove(AddressOf(request.RemoteEndPoint), out _);
    }

    public void OnPeerConnected(NetPeer peer)
    {
        _connected++;
        string userId = _pendingUserIds.TryRemove(AddressOf(peer), out var given) && given.Length > 0 ? given : $"user-{peer.Id}";
        core.OnConnected(new PeerLink(peer, Unreliable), userId);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (disconnectInfo.Reason == DisconnectReason.ConnectionRejected) return;
        _connected--;
        core.OnDisconnected(peer.Id, disconnectInfo.Reason.ToString());
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var span = reader.GetRemainingBytesSpan();
        bool reliable = deliveryMethod != DeliveryMethod.Unreliable;
        if (core.Admit(peer.Id, span.Length) != Admission.Accept) return;
        // an oversized message waits as its kind byte alone: the logic refuses it by its length without copying it
        var data = span.Length <= _maxRequestBytes ? span : span[..Math.Min(1, span.Length)];
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!reliable)
        {
            inbox.AddUnreliable(peer.Id, data, now, span.Length);
        }
        else if (!inbox.TryAddReliable(peer.Id, data, now, span.Length))
        {
            stats.AddOverloadDisconnect();
            core.DisconnectOverloaded(peer.Id);
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.Limited("network error", LogLevel.Warning, $"network error from {endPoint}: {socketError}");

    /// <summary>The manager, for answering statistics queries; set once it exists.</summary>
    public NetManager? Manager
    {
        get => _manager;
        set
        {
            _manager = value;
            Unreliable = value is null ? null : new UnreliableSender(value);
        }
    }

    private NetManager? _manager;

    /// <summary>Sends the unreliable datagrams past the transport's queues; null before the manager is set.</summary>
    public UnreliableSender? Unreliable { get; private set; }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (!settings.StatsQueries || !IPAddress.IsLoopback(remoteEndPoint.Address) || Manager is null) return;
        if (!reader.GetRemainingBytesSpan().SequenceEqual(StatsQuery.Request)) return;
        Manager.SendUnconnectedMessage(System.Text.Encoding.UTF8.GetBytes(StatsQuery.ReplyPrefix + stats.Describe()), remoteEndPoint);
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private sealed class PeerLink(NetPeer peer, UnreliableSender? direct) : IPeerLink
    {
        private readonly byte? _header = UnreliableSender.HeaderFor(peer);

        public int Id => peer.Id;

        public string EndPoint => peer.ToString();

        public int QueuedReliable => peer.GetPacketsCountInReliableQueue(0, ordered: true);

        public int MaxPacketBytes(bool reliable) => peer.GetMaxSinglePacketSize(reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

        public void Send(ReadOnlySpan<byte> message, bool reliable)
        {
            if (!reliable && message.Length > MaxPacketBytes(reliable: false)) return;
            if (!reliable && _header is { } header && direct is not null && direct.TrySend(peer, header, message)) return;
            peer.Send(message, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }

        public void Disconnect(byte[] reason) => peer.Disconnect(reason);
    }
}
