using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

/// <summary>
/// The game's connection to the room service: lobby, room search and creation, room and player properties, the room host,
/// events, networked objects and scene synchronisation, all from this one object.
/// </summary>
/// <remarks>
/// Not thread-safe: call everything from one thread, and call <see cref="Service"/> on it once per frame.
/// Every report (the .NET events of this class) is raised inside <see cref="Service"/>, never on another thread.
/// Operations that return bool return false when they could not be sent (not connected, not in a room, or busy).
/// </remarks>
public sealed partial class RoomClient : ITransportHandler, IDisposable
{
    private readonly TimeProvider _time;
    private readonly TimeProvider _transportTime;
    private readonly WireWriter _writer = new(512);
    private readonly Queue<Action> _pendingReports = new();
    private ClientSettings _settings;
    private ClientTransport? _transport;
    private bool _disconnectReported;

    /// <summary>Creates a client that will connect with <paramref name="settings"/>.</summary>
    /// <param name="settings">Where to connect and how.</param>
    /// <param name="time">The clock for motion sampling and smoothing; the system clock when null.</param>
    /// <param name="transportTime">The clock of the transport's own timers (time-outs, resends, pings) when it runs in the
    /// caller's thread (<see cref="ClientSettings.ManualTransport"/>); the system clock when null. The network's delays are
    /// real, so this stays the wall clock outside tests even where motion follows a game clock.</param>
    public RoomClient(ClientSettings settings, TimeProvider? time = null, TimeProvider? transportTime = null)
    {
        _settings = settings;
        _time = time ?? TimeProvider.System;
        _transportTime = transportTime ?? TimeProvider.System;
        UserId = settings.UserId.Length > 0 ? settings.UserId : Guid.NewGuid().ToString("N");
    }

    /// <summary>The settings used by the next <see cref="Connect()"/>.</summary>
    public ClientSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>This client's user id (from the settings, or random).</summary>
    public string UserId { get; }

    /// <summary>Where this client stands with the server.</summary>
    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>Whether a connection is established (in whatever state).</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>Whether operations such as a room search can be sent now: connected, and no join or leave is under way.</summary>
    public bool IsConnectedAndReady => State is ClientState.OnMaster or ClientState.InRoom;

    /// <summary>The region the server names itself with, for the log; empty before the connection is ready.</summary>
    public string RegionName { get; private set; } = "";

    /// <summary>Where the client says what it dropped or could not do (a message from the server it cannot read, a host name
    /// that does not resolve); nowhere by default. Called only inside the operations and <see cref="Service"/>.</summary>
    public ILogger Logger { get; set; } = NullLogger.Instance;

    /// <summary>Connects with <see cref="Settings"/>. The outcome arrives as <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/>.</summary>
    /// <returns>False when already connected or connecting, or when the address cannot be resolved.</returns>
    public bool Connect()
    {
        if (State != ClientState.Disconnected) return false;
        IPEndPoint endPoint;
        try
        {
            var address = IPAddress.TryParse(_settings.Address, out var parsed)
                ? parsed
                : Dns.GetHostAddresses(_settings.Address).First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            endPoint = new IPEndPoint(address, _settings.Port);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            Logger.CannotResolve(_settings.Address, e.Message);
            return false;
        }
        if (!StartTransport(endPoint)) return false;
        _disconnectReported = false;
        State = ClientState.Connecting;
        return true;
    }

    private bool StartTransport(IPEndPoint endPoint)
    {
        Handshake.WriteRequest(_writer, new HandshakeRequest(_settings.ApplicationId, _settings.Version, UserId));
        var transport = new ClientTransport(this, _settings, _transportTime);
        if (!transport.Start(endPoint, _writer.WrittenSpan))
        {
            transport.Close();
            return false;
        }
        _transport = transport;
        return true;
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows in the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (_transport is null) return;
        CloseTransport(new Disconnection(DisconnectCause.DisconnectByClient, "disconnected by this client"));
    }

    /// <summary>Reads what has arrived, raises the reports, sends this client's motion and flushes. Call once per frame.</summary>
    public void Service()
    {
        DrainReports();
        _transport?.Poll();
        DrainReports();
        AdvanceMove();
        if (CurrentRoom is not null)
        {
            double now = NowMs;
            SendMotion(now);
            foreach (var view in _views.Values)
            {
                if (!view.IsMine) view.UpdateSmoothed(now);
            }
        }
        _transport?.Flush();
    }

    /// <summary>Closes the connection without raising further reports.</summary>
    public void Dispose()
    {
        _transport?.Close();
        _transport = null;
        State = ClientState.Disconnected;
        _pendingReports.Clear();
    }

    /// <summary>The transport's socket when it runs in the caller's thread (<see cref="ClientSettings.ManualTransport"/>), for a
    /// caller that serves many clients on one thread and waits on their sockets between services; null otherwise.</summary>
    internal System.Net.Sockets.Socket? TransportSocket => _transport?.Socket;

    internal double NowMs => _time.GetTimestamp() * 1000.0 / _time.TimestampFrequency;

    private void DrainReports()
    {
        while (_pendingReports.TryDequeue(out var report)) report();
    }

    /// <summary>Queues a report raised by this client itself, so that it too reaches the game inside <see cref="Service"/>.</summary>
    private void Report(Action report) => _pendingReports.Enqueue(report);

    private WireWriter Writer => _writer;

    /// <summary>Reads the request in the writer back as the server will, with the same limits, and throws what the server
    /// would refuse as too large, so the caller hears of it at once instead of in a later report.</summary>
    /// <exception cref="ArgumentException">The request passes a size limit.</exception>
    private void EnsureReadable<T>(MessageReader<T> read, Func<T, string?>? problem = null)
    {
        string? why = SizeChecks.Request(_writer.Length, Limits);
        if (why is null)
        {
            try
            {
                var r = new WireReader(_writer.WrittenSpan);
                r.GetByte();
                T value = read(ref r, Limits);
                r.EnsureEnd();
                why = problem?.Invoke(value);
            }
            catch (SizeLimitException e)
            {
                why = e.Message;
            }
        }
        if (why is not null) throw new ArgumentException(why);
    }

    private bool SendReliable()
    {
        if (_transport is not { IsConnected: true }) return false;
        _transport.Send(_writer, reliable: true);
        _transport.Flush();
        return true;
    }

    private bool SendUnreliable()
    {
        if (_transport is not { IsConnected: true }) return false;
        if (_writer.Length > _transport.MaxUnreliableSize) return false;
        _transport.Send(_writer, reliable: false);
        _transport.Flush();
        return true;
    }

    /// <summary>Sends bytes as they are, bypassing every check of this class (tests use it to forge requests).</summary>
    internal bool SendRaw(ReadOnlySpan<byte> data, bool reliable)
    {
        _writer.Reset();
        _writer.PutRaw(data);
        return reliable ? SendReliable() : SendUnreliable();
    }

    private void CloseTransport(Disconnection why)
    {
        _transport?.Close();
        _transport = null;
        _handOver = null;
        ForgetRoom();
        InLobby = false;
        CurrentLobby = null;
        _roomList.Clear();
        State = ClientState.Disconnected;
        if (!_disconnectReported)
        {
            _disconnectReported = true;
            Report(() => Disconnected?.Invoke(why));
        }
    }

    void ITransportHandler.OnTransportConnected()
    {
        // The server speaks first: its welcome makes the connection ready.
    }

    void ITransportHandler.OnTransportDisconnected(Disconnection disconnection) => CloseTransport(disconnection);

    void ITransportHandler.OnTransportMessage(ReadOnlySpan<byte> data)
    {
        if (data.Length > 0 && data[0] == (byte)MessageKind.Batch)
        {
            var batch = new WireReader(data[1..]);
            try
            {
                while (batch.Remaining > 0) Receive(batch.GetRaw(batch.GetCount(data.Length)));
            }
            catch (WireFormatException e)
            {
                Logger.MalformedBatch(e.Message);
            }
            return;
        }
        Receive(data);
    }

    private void Receive(ReadOnlySpan<byte> message)
    {
        try
        {
            var reader = new WireReader(message);
            Dispatch(ref reader);
        }
        catch (WireFormatException e)
        {
            Logger.MalformedMessage(e.Message);
        }
    }
}
