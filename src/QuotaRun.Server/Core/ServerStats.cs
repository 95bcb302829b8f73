namespace QuotaRun.Server;

/// <summary>Counters of a running server, readable from any thread.</summary>
public sealed class ServerStats
{
    private long _connections;
    private long _malformed;
    private long _refused;
    private long _eventsRelayed;
    private long _motionPackets;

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

    internal void AddConnection() => Interlocked.Increment(ref _connections);
    internal void AddMalformed() => Interlocked.Increment(ref _malformed);
    internal void AddRefused() => Interlocked.Increment(ref _refused);
    internal void AddEventsRelayed(int count) => Interlocked.Add(ref _eventsRelayed, count);
    internal void AddMotionPackets(int count) => Interlocked.Add(ref _motionPackets, count);
}
