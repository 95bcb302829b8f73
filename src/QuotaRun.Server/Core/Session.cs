using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

/// <summary>The server's end of one client connection.</summary>
internal interface IPeerLink
{
    int Id { get; }

    string EndPoint { get; }

    /// <summary>Reliable messages waiting to go to this client or for its acknowledgement.</summary>
    int QueuedReliable { get; }

    /// <summary>The largest message that goes in one datagram.</summary>
    int MaxPacketBytes(bool reliable);

    /// <summary>Sends a message now (an unreliable one larger than a datagram is dropped).</summary>
    void Send(ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Closes the connection, telling the client why.</summary>
    void Disconnect(byte[] reason);
}

/// <summary>One connected client: where it is (lobby, room, actor) and what it may still send.</summary>
internal sealed class Session(IPeerLink link, string userId, ServerSettings settings, double nowMs)
{
    public IPeerLink Link { get; } = link;

    /// <summary>The messages gathered for this client until the next flush.</summary>
    public Outbox Outbox { get; } = new(link);

    /// <summary>Whether <see cref="Outbox"/> holds anything.</summary>
    public bool HasOutgoing { get; set; }
    public string UserId { get; } = userId;
    public LobbyDescriptor? Lobby { get; set; }
    public RoomRecord? Room { get; set; }
    public ActorRecord? Actor { get; set; }

    public TokenBucket Events { get; } = new(settings.MaxEventsPerSecond, settings.EventBurst, nowMs);
    public TokenBucket Motion { get; } = new(settings.MaxMotionMessagesPerSecond, settings.MaxMotionMessagesPerSecond, nowMs);
    public TokenBucket Creations { get; } = new(settings.MaxRoomCreationsPerMinute / 60.0, Math.Max(1, settings.MaxRoomCreationsPerMinute / 4), nowMs);
    public TrafficMeter Traffic { get; } = new(settings.MaxMessagesPerSecond, settings.MaxBytesPerSecond, settings.DisconnectAtRateMultiple, nowMs);

    /// <summary>Rooms this connection created that still exist.</summary>
    public int RoomsCreated { get; set; }

    /// <summary>Whether a search, join, creation or lobby join of this client waits for the shared directory.</summary>
    public bool Matchmaking { get; set; }

    /// <summary>Messages that came while <see cref="Matchmaking"/>, handled in order once it ends.</summary>
    public Queue<(byte[] Data, bool Reliable, int Length)> Held { get; } = new();

    /// <summary>Whether the connection is being closed by the server; nothing more is handled for it.</summary>
    public bool Closing { get; set; }

    public override string ToString() => Actor is { } a && Room is { } r ? $"client {Link.Id} (#{a.Number} in {r.Name})" : $"client {Link.Id}";
}

/// <summary>Allows <c>rate</c> actions a second on average, with bursts up to <c>burst</c>.</summary>
internal sealed class TokenBucket(double rate, double burst, double nowMs)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private double _last = nowMs;

    public bool TryTake(double nowMs)
    {
        _tokens = Math.Min(_burst, _tokens + (nowMs - _last) * rate / 1000.0);
        _last = nowMs;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Gives back a token taken for an action that did not happen.</summary>
    public void Refund() => _tokens = Math.Min(_burst, _tokens + 1);
}

/// <summary>What the server does with a message as it arrives.</summary>
internal enum Admission { Accept, Drop, Disconnect }

/// <summary>
/// A client's messages and bytes per second. Within the rate (a second's worth may come in a burst) a message is accepted;
/// above it the message is dropped; a client that keeps sending more than <c>multiple</c> times its rate for about two
/// seconds is to be disconnected.
/// </summary>
internal sealed class TrafficMeter(double messagesPerSecond, double bytesPerSecond, double multiple, double nowMs)
{
    private readonly Allowance _messages = new(messagesPerSecond, multiple, nowMs);
    private readonly Allowance _bytes = new(bytesPerSecond, multiple, nowMs);

    /// <summary>Messages dropped since the client was last told.</summary>
    public long DroppedUntold { get; set; }

    /// <summary>When the client was last told of dropped messages.</summary>
    public double ToldAtMs { get; set; } = double.NegativeInfinity;

    public Admission Admit(int bytes, double nowMs)
    {
        var byCount = _messages.Take(1, nowMs);
        var byBytes = _bytes.Take(bytes, nowMs);
        if (byCount == Admission.Disconnect || byBytes == Admission.Disconnect) return Admission.Disconnect;
        if (byCount == Admission.Accept && byBytes == Admission.Accept) return Admission.Accept;
        _messages.Refund(byCount == Admission.Accept ? 1 : 0);
        _bytes.Refund(byBytes == Admission.Accept ? bytes : 0);
        return Admission.Drop;
    }

    /// <summary>The rate that was passed, for the client's and the log's message.</summary>
    public string Describe() => $"{messagesPerSecond:0} messages and {bytesPerSecond:0} bytes a second";

    private sealed class Allowance(double rate, double multiple, double nowMs)
    {
        private readonly double _rate = rate;
        private double _tokens = rate;
        private double _excess;
        private double _last = nowMs;

        public Admission Take(double amount, double now)
        {
            double seconds = Math.Max(0, now - _last) / 1000.0;
            _last = now;
            _tokens = Math.Min(_rate, _tokens + seconds * _rate);
            _excess = Math.Max(0, _excess - seconds * _rate * (multiple - 1));
            if (_tokens >= amount)
            {
                _tokens -= amount;
                return Admission.Accept;
            }
            _excess += amount;
            return _excess > 2 * multiple * _rate ? Admission.Disconnect : Admission.Drop;
        }

        public void Refund(double amount) => _tokens += amount;
    }
}
