namespace QuotaRun.Server;

/// <summary>Counters of a running server, readable from any thread.</summary>
public sealed class ServerStats
{
    private long _connections;
    private long _malformed;
    private long _refused;
    private long _eventsRelayed;
    private long _motionPackets;
    private long _rateLimited;
    private long _overloadDisconnects;
    private long _shed;
    private long _inboxHighWater;
    private long _rooms;
    private long _sessions;
    private long _motionSamples;
    private long _faults;
    private long _motionSuperseded;
    private LiteNetLib.NetStatistics? _transport;
    private long _sentDirectly;
    private long _slotsRun;
    private long _slotsSkipped;
    private long _longPasses;
    private long _longestPassUs;

    /// <summary>Connections accepted since start.</summary>
    public long Connections => Interlocked.Read(ref _connections);

    /// <summary>Messages dropped because they could not be decoded or were too large.</summary>
    public long MalformedDropped => Interlocked.Read(ref _malformed);

    /// <summary>Requests refused by validation (wrong room, not the owner, not the host, over a limit).</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Event copies sent to receivers.</summary>
    public long EventsRelayed => Interlocked.Read(ref _eventsRelayed);

    /// <summary>Motion batch packets sent.</summary>
    public long MotionPacketsSent => Interlocked.Read(ref _motionPackets);

    /// <summary>Slots of ticks run (each tick has <see cref="Core.ServerCore.MotionSlots"/>).</summary>
    public long SlotsRun => Interlocked.Read(ref _slotsRun);

    /// <summary>Slots of ticks not run because the loop fell behind its schedule by more than a whole tick.</summary>
    public long SlotsSkipped => Interlocked.Read(ref _slotsSkipped);

    /// <summary>Passes of the server's loop (after its wait) that took longer than <see cref="LongPassMs"/>: while one
    /// runs, nothing arriving is read.</summary>
    public long LongPasses => Interlocked.Read(ref _longPasses);

    /// <summary>The longest pass of the server's loop, in microseconds.</summary>
    public long LongestPassMicroseconds => Interlocked.Read(ref _longestPassUs);

    /// <summary>What counts as a long pass of the loop.</summary>
    public const double LongPassMs = 10;

    /// <summary>Messages dropped on arrival because their sender was over its rate.</summary>
    public long RateLimited => Interlocked.Read(ref _rateLimited);

    /// <summary>Clients disconnected because the inbox could not hold their reliable messages.</summary>
    public long OverloadDisconnects => Interlocked.Read(ref _overloadDisconnects);

    /// <summary>Unreliable messages shed from the inbox (the oldest first) under overload.</summary>
    public long Shed => Interlocked.Read(ref _shed);

    /// <summary>The most messages that waited in the inbox at once.</summary>
    public long InboxHighWater => Interlocked.Read(ref _inboxHighWater);

    /// <summary>Rooms open, as of the last tick.</summary>
    public long Rooms => Interlocked.Read(ref _rooms);

    /// <summary>Connected clients, as of the last tick.</summary>
    public long Sessions => Interlocked.Read(ref _sessions);

    /// <summary>Motion samples accepted from owners.</summary>
    public long MotionSamples => Interlocked.Read(ref _motionSamples);

    /// <summary>Motion samples replaced by a newer sample of the same object before the tick that would have sent them
    /// (each tick sends the newest state of each object).</summary>
    public long MotionSuperseded => Interlocked.Read(ref _motionSuperseded);

    /// <summary>Datagrams the transport sent (the server's messages, its acknowledgements and pings).</summary>
    public long DatagramsSent => (_transport?.PacketsSent ?? 0) + Interlocked.Read(ref _sentDirectly);

    /// <summary>Datagrams the transport received.</summary>
    public long DatagramsReceived => _transport?.PacketsReceived ?? 0;

    /// <summary>Messages or ticks whose handling failed with an exception (logged as errors; the server went on).</summary>
    public long Faults => Interlocked.Read(ref _faults);

    internal void AddFault() => Interlocked.Increment(ref _faults);

    internal void AddMotionSample(bool supersedes)
    {
        Interlocked.Increment(ref _motionSamples);
        if (supersedes) Interlocked.Increment(ref _motionSuperseded);
    }

    /// <summary>Every counter as <c>name=value</c>, separated by spaces.</summary>
    public string Describe() => string.Join(' ', new (string Name, long Value)[]
    {
        ("connections", Connections), ("sessions", Sessions), ("rooms", Rooms), ("malformed", MalformedDropped),
        ("refused", Refused), ("rateLimited", RateLimited), ("shed", Shed), ("inboxHighWater", InboxHighWater),
        ("overloadDisconnects", OverloadDisconnects), ("eventsRelayed", EventsRelayed), ("motionPackets", MotionPacketsSent),
        ("slotsRun", SlotsRun), ("slotsSkipped", SlotsSkipped), ("longPasses", LongPasses), ("longestPassUs", LongestPassMicroseconds),
        ("motionSamples", MotionSamples), ("motionSuperseded", MotionSuperseded), ("faults", Faults),
        ("datagramsSent", DatagramsSent), ("datagramsReceived", DatagramsReceived),
        ("gcCollections", GC.CollectionCount(0)), ("gcPauseMs", (long)GC.GetTotalPauseDuration().TotalMilliseconds),
        ("allocatedBytes", GC.GetTotalAllocatedBytes()),
    }.Select(c => $"{c.Name}={c.Value}"));

    internal void SetGauges(int rooms, int sessions)
    {
        Interlocked.Exchange(ref _rooms, rooms);
        Interlocked.Exchange(ref _sessions, sessions);
    }

    /// <summary>The transport whose datagrams are counted.</summary>
    internal void CountTransport(LiteNetLib.NetStatistics transport) => _transport = transport;

    /// <summary>The datagrams sent past the transport's queues, straight to its socket.</summary>
    internal void SetSentDirectly(long datagrams) => Interlocked.Exchange(ref _sentDirectly, datagrams);

    internal void AddRateLimited() => Interlocked.Increment(ref _rateLimited);
    internal void AddOverloadDisconnect() => Interlocked.Increment(ref _overloadDisconnects);

    internal void SetShed(long shed, long highWater)
    {
        Interlocked.Exchange(ref _shed, shed);
        Interlocked.Exchange(ref _inboxHighWater, highWater);
    }

    internal void AddConnection() => Interlocked.Increment(ref _connections);
    internal void AddMalformed() => Interlocked.Increment(ref _malformed);
    internal void AddRefused() => Interlocked.Increment(ref _refused);
    internal void AddEventsRelayed(int count) => Interlocked.Add(ref _eventsRelayed, count);
    internal void AddMotionPackets(int count) => Interlocked.Add(ref _motionPackets, count);
    internal void AddSlotRun() => Interlocked.Increment(ref _slotsRun);

    internal void NoteLoopPass(double ms)
    {
        long us = (long)(ms * 1000);
        if (us > Interlocked.Read(ref _longestPassUs)) Interlocked.Exchange(ref _longestPassUs, us);
        if (ms > LongPassMs) Interlocked.Increment(ref _longPasses);
    }
    internal void AddSlotsSkipped(long count) => Interlocked.Add(ref _slotsSkipped, count);
}
