/*
 * Carries the room client's messages over a single LiteNetLib connection. Start binds a socket and
 * begins connecting, Send queues messages once connected, and Poll passes arrivals and connection
 * changes to the ITransportHandler. The ManualTransport setting decides whether LiteNetLib's own
 * thread or the caller, through Poll and Flush, drives the traffic. Close is final: _closed is
 * never reset, and it silences Poll, Flush and the disconnect report.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

/// <summary>What the transport tells its client; called only from <see cref="ClientTransport.Poll"/>.</summary>
internal interface ITransportHandler
{
    void OnTransportConnected();

    void OnTransportDisconnected(Disconnection disconnection);

    /// <summary>
    /// The span lies in a reader that is recycled after the callback, so copy whatever must outlive
    /// the call.
    /// </summary>
    void OnTransportMessage(ReadOnlySpan<byte> data);
}

/// <summary>One LiteNetLib connection to the server. Events are raised only inside <see cref="Poll"/>, on its caller's thread.</summary>
internal sealed class ClientTransport : INetEventListener
{
    private readonly ITransportHandler _handler;
    private readonly NetManager _manager;
    private readonly bool _manual;
    private NetPeer? _peer;
    private readonly TimeProvider _time;
    /// <summary>
    /// Time of the last manual update; it starts at construction, so the first update covers the
    /// time since then.
    /// </summary>
    private long _lastUpdate;
    private bool _closed;

    public ClientTransport(ITransportHandler handler, ClientSettings settings, TimeProvider time)
    {
        _handler = handler;
        _time = time;
        _lastUpdate = time.GetTimestamp();
        _manual = settings.ManualTransport;
        _manager = new NetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            ChannelsCount = 1,
        };
    }

    public bool IsConnected => _peer is { ConnectionState: ConnectionState.Connected };

    /// <summary>The socket to wait on for arrivals, in the manual mode; null otherwise or before the start.</summary>
    public Socket? Socket => _manual && !_closed ? TransportSocket.Of(_manager) : null;

    /// <summary>The largest message that fits one unreliable datagram.</summary>
    public int MaxUnreliableSize => _peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 0;

    /// <summary>
    /// True means only that the attempt has begun; the outcome arrives later through Poll. False
    /// means the socket did not start or Connect gave no peer.
    /// </summary>
    public bool Start(IPEndPoint server, ReadOnlySpan<byte> handshake)
    {
        // A socket bound to loopback can't reach other machines, so that binding is used only for
        // a loopback server. Port 0 below lets the system pick a free port.
        var bind = IPAddress.IsLoopback(server.Address) ? IPAddress.Loopback : IPAddress.Any;
        bool started = _manual ? _manager.StartInManualMode(bind, IPAddress.IPv6None, 0) : _manager.Start(bind, IPAddress.IPv6None, 0);
        if (!started) return false;
        _peer = _manager.Connect(server, handshake);
        // Without this the connection request would wait for the next tick or, in manual mode, for
        // the caller's next Poll or Flush.
        Flush();
        return _peer is not null;
    }

    public void Send(WireWriter message, bool reliable)
    {
        // Messages sent before the connection is up or after it is lost are dropped without a
        // signal to the caller.
        if (!IsConnected) return;
        // Keep unreliable messages within MaxUnreliableSize, as LiteNetLib splits only reliable
        // ones and throws for the rest.
        _peer!.Send(message.Buffer, 0, message.Length, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    /// <summary>Pushes queued packets out now instead of at the transport's next tick.</summary>
    public void Flush()
    {
        if (_closed) return;
        if (_manual)
        {
            // One clock reading ends this interval and starts the next, so no time is lost:
            // updates at 0, 40 and 55 ms pass 40 and then 15.
            long now = _time.GetTimestamp();
            _manager.ManualUpdate((float)_time.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
            _lastUpdate = now;
        }
        else
        {
            _manager.TriggerUpdate();
        }
    }

    public void Poll()
    {
        if (_closed) return;
        _manager.PollEvents();
        // Coming after PollEvents, this sends the handlers' replies in the same call. If a handler
        // closed the transport, Flush returns at once.
        if (_manual) Flush();
    }

    public void Close()
    {
        if (_closed) return;
        // Set before DisconnectAll so that the client isn't told of its own close.
        _closed = true;
        _manager.DisconnectAll();
        // Called directly because Flush does nothing once _closed is set; zero adds no elapsed
        // time.
        if (_manual) _manager.ManualUpdate(0);
        _manager.Stop(sendDisconnectMessages: true);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => _handler.OnTransportConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // a transport closed by its client says nothing more (in manual mode the close itself raises this at once)
        if (_closed) return;
        // Cleared before the handler runs, so IsConnected is already false inside it and Send
        // drops messages.
        _peer = null;
        _handler.OnTransportDisconnected(Translate(info));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
        _handler.OnTransportMessage(reader.GetRemainingBytesSpan());

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    /// <summary>
    /// This end only dials out, so incoming connection requests are refused.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private static Disconnection Translate(DisconnectInfo info)
    {
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                // A refusal that carries no data counts as a protocol mismatch with an empty
                // message.
                return FromServer(info, DisconnectCause.ProtocolMismatch, "");
            case DisconnectReason.ConnectionFailed:
                return new Disconnection(DisconnectCause.ConnectionFailed, "the server did not answer");
            case DisconnectReason.Timeout:
                return new Disconnection(DisconnectCause.Timeout, "the server stopped answering");
            case DisconnectReason.RemoteConnectionClose:
                return FromServer(info, DisconnectCause.ServerClosed, "the server closed the connection");
            case DisconnectReason.DisconnectPeerCalled:
                return new Disconnection(DisconnectCause.DisconnectByClient, "");
            default:
                // Other reasons keep LiteNetLib's name as the message, so HostUnreachable becomes
                // NetworkError with the text "HostUnreachable".
                return new Disconnection(DisconnectCause.NetworkError, info.Reason.ToString());
        }
    }

    /// <summary>The server's reason when it gave one with a refused or closed connection.</summary>
    private static Disconnection FromServer(DisconnectInfo info, DisconnectCause otherwise, string otherwiseMessage)
    {
        if (info.AdditionalData is null || info.AdditionalData.AvailableBytes == 0) return new Disconnection(otherwise, otherwiseMessage);
        var (reason, message) = Handshake.ReadRejection(info.AdditionalData.GetRemainingBytesSpan());
        var cause = reason switch
        {
            RejectReason.InvalidApplicationId => DisconnectCause.InvalidApplicationId,
            RejectReason.InvalidVersion => DisconnectCause.InvalidVersion,
            RejectReason.ServerFull => DisconnectCause.ServerFull,
            RejectReason.InvalidUserId => DisconnectCause.InvalidUserId,
            RejectReason.RateExceeded => DisconnectCause.RateExceeded,
            RejectReason.Overloaded => DisconnectCause.ServerOverloaded,
            RejectReason.TooFarBehind => DisconnectCause.TooFarBehind,
            RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            _ => otherwise,
        };
        // Cause and text fall back separately: a close with ServerFull and no message gives the
        // ServerFull cause with "the server closed the connection".
        return new Disconnection(cause, message.Length > 0 ? message : otherwiseMessage);
    }
}
