using System.Diagnostics;
using System.Net;
using LiteNetLib;
using QuotaRun.Server.Core;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server;

/// <summary>
/// The room service, hosted in the calling process: the program runs one, and the game starts one when nothing serves
/// on this machine. Everything runs on one thread of its own: the transport in its manual mode, a bounded inbox, the
/// rules and the sends, so the service never needs more than one core and never queues without bound.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private const int TransportUpdateMs = 15;
    private const int IdleTransportUpdateMs = 100; // with no client the transport has nothing to time out or resend
    // Sends wait at most this long for more to share their datagrams. Once nothing else waits they go after the shorter
    // wait while the server is mostly idle (latency matters more than datagrams), after the longer one when it is busy.
    private const int FlushIntervalMs = 4;
    private const int IdleFlushMs = 1;
    private const double BusyShare = 0.2;
    // how long the loop lets datagrams gather while they come faster than this: its added wait, and its shortest cycle
    private const double GatherMs = 0.5;
    /// <summary>The longest the loop runs without giving its core up. Run at a real-time priority on one core, a loop that
    /// never waits would keep the process's other threads (the lease keeper, the directory's connection, the log) from
    /// ever running.</summary>
    private const double MaxBusyMs = 5;
    // reading is cheap and handling is not: the socket is emptied often, so that what is shed is chosen in the inbox
    private const int MaxPacketsPerPoll = 4096;
    private static readonly TimeSpan HandleSlice = TimeSpan.FromMilliseconds(1);
    // what the socket may hold while the loop is busy: the transport asks for 1 MiB, which at the arrivals of a hundred
    // rooms is some 30 ms; past it the kernel drops datagrams unseen, where the inbox would shed the oldest first
    private const int ReceiveBufferBytes = 8 << 20;

    private readonly ServerSettings _settings;
    private readonly ServerLog _log;
    private readonly NetManager _manager;
    private readonly ServerListener _listener;
    private readonly ServerCore _core;
    private readonly Inbox _inbox;
    private readonly TimeProvider _time;
    private readonly ISharedDirectory? _shared;
    private Thread? _thread;
    private volatile bool _stopping;

    /// <summary>Prepares a server; nothing listens until <see cref="TryStart"/> or <see cref="Start"/>.</summary>
    /// <param name="settings">Address, port, application id and version, limits.</param>
    /// <param name="log">Where the log goes (see <see cref="ServerLog"/>; the level is <see cref="ServerSettings.LogLevel"/>); nowhere when null.
    /// <see cref="QuotaRun.Hosting.Logs.Lines"/> makes one of a function that takes lines.</param>
    /// <param name="directory">Where room state lives; in memory when null.</param>
    /// <param name="time">The clock for ticks, rates and times to live; the system clock when null.</param>
    /// <param name="shared">The directory shared with other processes, which the server then owns (it registers there at
    /// start and leaves at stop); null serves this process's rooms alone.</param>
    /// <param name="random">The chance behind the random room join and the suffixes of taken room names; an unseeded one when
    /// null (a seeded one repeats its choices).</param>
    public RoomServer(ServerSettings settings, Microsoft.Extensions.Logging.ILogger? log = null, IRoomDirectory? directory = null, TimeProvider? time = null, ISharedDirectory? shared = null,
        Random? random = null)
    {
        _shared = shared;
        _settings = settings;
        _time = time ?? TimeProvider.System;
        _log = log is null ? ServerLog.Silent : new ServerLog(log, settings.ParsedLogLevel(), _time);
        _inbox = new Inbox(settings.InboxCapacity, settings.InboxReliableBytes);
        _core = new ServerCore(settings, directory ?? new InMemoryRoomDirectory(), _log, _time, Stats, random ?? new Random(), shared);
        _listener = new ServerListener(settings, _core, _inbox, _log, Stats);
        _manager = new NetManager(_listener)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            ChannelsCount = 1,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            MaxPacketPerManualReceive = MaxPacketsPerPoll,
            // room snapshots are the largest messages: the shared limits bound them well below this
            MaxFragmentsCount = 1024,
            UnconnectedMessagesEnabled = true,
            EnableStatistics = true,
        };
        Stats.CountTransport(_manager.Statistics);
        _listener.Manager = _manager;
        TransportLog.RouteTo(_log);
    }

    /// <summary>The port the server listens on (the bound one when the settings asked for port 0); 0 before start.</summary>
    public int Port => IsRunning ? _manager.LocalPort : 0;

    /// <summary>Whether the server is listening.</summary>
    public bool IsRunning => _thread is not null && !_stopping;

    /// <summary>Counters for tests and operators.</summary>
    public ServerStats Stats { get; } = new();

    /// <summary>Binds the UDP port and starts serving; false when the port is taken (or the address is not this machine's).
    /// With a shared directory it first registers this process there, with its public address and the bound port.</summary>
    /// <exception cref="DirectoryUnavailableException">The shared directory cannot be reached.</exception>
    public bool TryStart()
    {
        if (_thread is not null) return IsRunning;
        if (!IPAddress.TryParse(_settings.Address, out var address)) return false;
        if (!_manager.StartInManualMode(address, IPAddress.IPv6None, _settings.Port)) return false;
        HoldBursts(QuotaRun.Rooms.TransportSocket.Of(_manager));
        if (_shared is not null)
        {
            try
            {
                _shared.RegisterAsync(_settings.EffectivePublicAddress(), _manager.LocalPort).GetAwaiter().GetResult();
            }
            catch
            {
                _manager.Stop();
                throw;
            }
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        _thread.Start();
        _log.Info($"listening on {_settings.Address}:{_manager.LocalPort} (application {_settings.ApplicationId}, version {_settings.Version})");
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
        _thread.Join();
        // the rooms leave the shared lists before their players are told, so no search sends anyone here any more
        _shared?.Dispose();
        _manager.Stop(sendDisconnectMessages: true);
        _listener.Unreliable?.Dispose();
        _inbox.Clear();
        _log.Info("stopped");
    }

    /// <summary>Stops (see <see cref="Stop"/>); a shared directory of a server that never started is closed too.</summary>
    public void Dispose()
    {
        if (_thread is null) _shared?.Dispose();
        Stop();
    }

    /// <summary>
    /// The server's one loop: read what arrived (into the bounded inbox), handle it for a slice of time (reliable first,
    /// unreliable oldest first, stale ones shed), run the tick when due, and flush the sends every couple of milliseconds,
    /// so that under load each datagram carries many messages. When nothing waits it sleeps on the socket until the next
    /// tick or transport update.
    /// </summary>
    private void Run()
    {
        SynchronizationContext.SetSynchronizationContext(_core.Loop);
        _core.HookShared();
        var waiter = new SocketWaiter(_manager);
        if (!waiter.WaitsOnSocket) _log.Warning("cannot wait on the transport's socket; the server polls every millisecond instead");
        var load = new BusyMeter();
        // the loop keeps time by the machine's clock, as the transport does; the rules read the server's clock
        double tickMs = 1000.0 / Math.Clamp(_settings.TickRate, 1, 1000) / ServerCore.MotionSlots;
        int slot = 0;
        long start = Stopwatch.GetTimestamp();
        double nextTick = tickMs, lastUpdate = 0, lastFlush = 0;
        long maxAgeTicks = (long)(_settings.InboxMaxAgeMs / 1000.0 * Stopwatch.Frequency);
        bool arriving = false;
        double lastRest = 0;
        Action<Exception> sharedStepFailed = e =>
        {
            Stats.AddFault();
            _log.Limited("fault", LogLevel.Error, $"a step of the shared directory failed: {e.GetType().Name}: {e.Message}");
        };
        while (!_stopping)
        {
            double now = Elapsed(start);
            int quietFlushMs = load.Share < BusyShare ? IdleFlushMs : FlushIntervalMs;
            bool anyone = _core.SessionCount > 0;
            int updateMs = anyone ? TransportUpdateMs : IdleTransportUpdateMs;
            if (!anyone && slot != 0)
            {
                // with no client the motion slots are empty: only the whole tick (expiry, counters) is due
                nextTick += tickMs * (ServerCore.MotionSlots - slot);
                slot = 0;
            }
            if (_inbox.IsEmpty && !_core.Loop.HasWork)
            {
                double until = Math.Min(nextTick, _core.HasPendingSends ? lastFlush + quietFlushMs : lastUpdate + updateMs);
                // an answer of the shared directory is handled within a millisecond of its coming
                if (_core.HasSharedWork) until = Math.Min(until, now + 1);
                // under steady traffic a wake for each datagram costs more than the datagram: let a few gather first
                bool nap = arriving && anyone;
                if (nap) SocketWaiter.Nap(GatherMs);
                int timeoutMs = (int)Math.Ceiling(until - Elapsed(start));
                bool arrived = waiter.Wait(timeoutMs);
                arriving = arrived && Elapsed(start) - now < GatherMs * 2;
                load.Idle(Elapsed(start) - now);
                // a nap or a wait that ran out gave the core up; a wait that found a datagram at once did not
                if (nap || (!arrived && timeoutMs > 0)) lastRest = now;
            }
            if (now - lastRest >= MaxBusyMs)
            {
                Thread.Yield();
                lastRest = now;
            }
            double workStart = Elapsed(start);
            try
            {
                _manager.PollEvents();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Stats.AddFault();
                _log.Limited("fault", LogLevel.Error, $"reading from the transport failed: {e.GetType().Name}: {e.Message}");
            }

            long sliceEnd = Stopwatch.GetTimestamp() + (long)(HandleSlice.TotalSeconds * Stopwatch.Frequency);
            long timestamp;
            while ((timestamp = Stopwatch.GetTimestamp()) < sliceEnd && _inbox.TryTake(timestamp - maxAgeTicks, out var item))
            {
                try
                {
                    _core.OnMessage(item.PeerId, item.Span, item.Reliable, item.WireLength);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // a fault in handling one message must not stop the service for everyone
                    Stats.AddFault();
                    _log.Limited("fault", LogLevel.Error, $"handling a message of client {item.PeerId} failed: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    item.Release();
                }
            }
            Stats.SetShed(_inbox.Shed, _inbox.HighWater);
            _core.Loop.RunPosted(sharedStepFailed);

            now = Elapsed(start);
            bool ticked = false;
            // slots that came due while the loop was busy all run now, so that every room keeps its tick rate; a loop
            // behind by more than a whole tick lets the schedule slip instead of bursting
            for (int due = 0; now >= nextTick && due < ServerCore.MotionSlots; due++)
            {
                ticked = true;
                try
                {
                    _core.Tick(slot);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Stats.AddFault();
                    _log.Limited("fault", LogLevel.Error, $"a tick failed: {e.GetType().Name}: {e.Message}");
                }
                Stats.AddSlotRun();
                slot = (slot + 1) % ServerCore.MotionSlots;
                nextTick += tickMs;
            }
            if (now >= nextTick)
            {
                Stats.AddSlotsSkipped((long)((now - nextTick) / tickMs) + 1);
                nextTick = now + tickMs;
            }
            double sinceFlush = now - lastFlush;
            bool flushDue = _core.HasPendingSends && (ticked || sinceFlush >= FlushIntervalMs || (_inbox.IsEmpty && sinceFlush >= quietFlushMs));
            load.Advance(now);
            if (flushDue)
            {
                // reliable messages leave at the transport's update, unreliable ones at once after them
                if (_core.FlushReliable()) UpdateTransport(now, ref lastUpdate);
                _core.FlushUnreliable();
                lastFlush = now;
                if (_listener.Unreliable is { } direct)
                {
                    direct.Flush();
                    Stats.SetSentDirectly(direct.Sent);
                }
            }
            // the transport's own timers (resends, pings, time-outs) are kept even when nothing reliable is sent
            if (now - lastUpdate >= updateMs) UpdateTransport(now, ref lastUpdate);
            Stats.NoteLoopPass(Elapsed(start) - workStart);
        }
    }

    private void UpdateTransport(double now, ref double lastUpdate)
    {
        _manager.ManualUpdate((float)(now - lastUpdate));
        lastUpdate = now;
    }

    /// <summary>Asks for a larger receive buffer on the socket (the kernel grants what its limit allows).</summary>
    private void HoldBursts(System.Net.Sockets.Socket? socket)
    {
        if (socket is null) return;
        try
        {
            if (socket.ReceiveBufferSize < ReceiveBufferBytes) socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            _log.Warning($"cannot enlarge the socket's receive buffer: {e.Message}");
        }
    }

    private static double Elapsed(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    /// <summary>The share of the last tenth of a second or so that the loop spent working rather than waiting.</summary>
    private sealed class BusyMeter
    {
        private const double WindowMs = 100;
        private double _windowStart;
        private double _idleMs;

        public double Share { get; private set; }

        public void Idle(double ms) => _idleMs += ms;

        public void Advance(double now)
        {
            double span = now - _windowStart;
            if (span < WindowMs) return;
            Share = Math.Clamp(1 - _idleMs / span, 0, 1);
            _windowStart = now;
            _idleMs = 0;
        }
    }

    /// <summary>The transport's own messages, at a level of ours and held to a few lines per kind. The transport has one
    /// logger for the process: the most recently created server's log receives its lines.</summary>
    private sealed class TransportLog(ServerLog log) : INetLogger
    {
        public static void RouteTo(ServerLog log) => NetDebug.Logger = new TransportLog(log);

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text = args.Length == 0 ? str : SafeFormat(str, args);
            var ours = level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug;
            // the transport's texts carry counts and addresses after their first words, which say what kind of line it is
            string kind = "transport " + string.Join(' ', str.Split(' ', 3).Take(2));
            log.Limited(kind, ours, "transport: " + text);
        }

        private static string SafeFormat(string format, object[] args)
        {
            try
            {
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                return format + " " + string.Join(", ", args);
            }
        }
    }
}
