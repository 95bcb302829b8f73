using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Core;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server;

/// <summary>
/// The room service, hosted in the calling process: the program runs one, and the game starts one when nothing serves
/// on this machine. Requests are handled on one logic thread of its own; the log callback is called from that thread.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly ServerSettings _settings;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly AutoResetEvent _signal = new(false);
    private readonly NetManager _manager;
    private readonly ServerCore _core;
    private readonly TimeProvider _time;
    private Thread? _thread;
    private volatile bool _stopping;

    /// <summary>Prepares a server; nothing listens until <see cref="TryStart"/> or <see cref="Start"/>.</summary>
    /// <param name="settings">Address, port, application id and version, limits.</param>
    /// <param name="log">Receives one line per connection, room change and refused or malformed request; silent when null.</param>
    /// <param name="directory">Where room state lives; in memory when null.</param>
    /// <param name="time">The clock for ticks, rates and times to live; the system clock when null.</param>
    public RoomServer(ServerSettings settings, Action<string>? log = null, IRoomDirectory? directory = null, TimeProvider? time = null)
    {
        _settings = settings;
        _log = log ?? (_ => { });
        _time = time ?? TimeProvider.System;
        _core = new ServerCore(settings, directory ?? new InMemoryRoomDirectory(), _log, _time, Stats);
        _manager = new NetManager(new ServerListener(settings, _inbox, _signal))
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnsyncedEvents = true,
            ChannelsCount = 1,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
        };
    }

    /// <summary>The port the server listens on (the bound one when the settings asked for port 0); 0 before start.</summary>
    public int Port => IsRunning ? _manager.LocalPort : 0;

    /// <summary>The address the server listens on.</summary>
    public string Address => _settings.Address;

    /// <summary>Whether the server is listening.</summary>
    public bool IsRunning => _thread is not null && !_stopping;

    /// <summary>Counters for tests and operators.</summary>
    public ServerStats Stats { get; } = new();

    /// <summary>Binds the UDP port and starts serving; false when the port is taken (or the address is not this machine's).</summary>
    public bool TryStart()
    {
        if (_thread is not null) return IsRunning;
        if (!IPAddress.TryParse(_settings.Address, out var address)) return false;
        if (!_manager.Start(address, IPAddress.IPv6None, _settings.Port)) return false;
        _thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        _thread.Start();
        _log($"listening on {_settings.Address}:{_manager.LocalPort} (application {_settings.ApplicationId}, version {_settings.Version})");
        return true;
    }

    /// <summary>Starts serving.</summary>
    /// <exception cref="InvalidOperationException">The port could not be bound.</exception>
    public void Start()
    {
        if (!TryStart()) throw new InvalidOperationException($"cannot listen on {_settings.Address}:{_settings.Port}");
    }

    /// <summary>Disconnects every client and stops; safe to call more than once.</summary>
    public void Stop()
    {
        if (_thread is null || _stopping) return;
        _stopping = true;
        _signal.Set();
        _thread.Join();
        _manager.Stop(sendDisconnectMessages: true);
        _log("stopped");
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        _signal.Dispose();
    }

    private void Run()
    {
        double tickMs = 1000.0 / Math.Clamp(_settings.TickRate, 1, 1000);
        double nextTick = NowMs + tickMs;
        var peers = new Dictionary<int, PeerLink>();
        while (!_stopping)
        {
            int wait = (int)Math.Clamp(Math.Ceiling(nextTick - NowMs), 0, 1000);
            if (wait > 0) _signal.WaitOne(wait);
            while (_inbox.TryDequeue(out var item)) Handle(item, peers);
            double now = NowMs;
            if (now >= nextTick)
            {
                _core.Tick();
                nextTick = Math.Max(nextTick + tickMs, now);
            }
            // a flush walks every peer, so it is asked for only when something was sent
            if (_core.TakeSent()) _manager.TriggerUpdate();
        }
    }

    private void Handle(Inbound item, Dictionary<int, PeerLink> peers)
    {
        switch (item.Kind)
        {
            case Inbound.Kinds.Connected:
                var link = new PeerLink(item.Peer!);
                peers[link.Id] = link;
                _core.OnConnected(link, item.Text!);
                break;
            case Inbound.Kinds.Disconnected:
                peers.Remove(item.Peer!.Id);
                _core.OnDisconnected(item.Peer!.Id, item.Text ?? "");
                break;
            case Inbound.Kinds.Message:
                _core.OnMessage(item.Peer!.Id, item.Data.AsSpan(0, Math.Min(item.Length, item.Data!.Length)), item.Reliable, item.Length);
                ArrayPool<byte>.Shared.Return(item.Data!);
                break;
            case Inbound.Kinds.Log:
                _log(item.Text!);
                break;
        }
    }

    private double NowMs => _time.GetTimestamp() * 1000.0 / _time.TimestampFrequency;

    private sealed class PeerLink(NetPeer peer) : IPeerLink
    {
        public int Id => peer.Id;

        public string EndPoint => peer.ToString();

        public void Send(WireWriter message, bool reliable)
        {
            if (!reliable && message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) return;
            peer.Send(message.Buffer, 0, message.Length, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }
}
