using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

/// <summary>The server's end of one client connection.</summary>
internal interface IPeerLink
{
    int Id { get; }

    string EndPoint { get; }

    void Send(WireWriter message, bool reliable);
}

/// <summary>One connected client: where it is (lobby, room, actor) and what it may still send.</summary>
internal sealed class Session(IPeerLink link, string userId, TokenBucket events, TokenBucket motion)
{
    private const int MaxLoggedProblems = 20;

    public IPeerLink Link { get; } = link;
    public string UserId { get; } = userId;
    public LobbyDescriptor? Lobby { get; set; }
    public RoomRecord? Room { get; set; }
    public ActorRecord? Actor { get; set; }
    public TokenBucket Events { get; } = events;
    public TokenBucket Motion { get; } = motion;
    public int Problems { get; private set; }

    /// <summary>Counts a dropped or refused message; true while it should still be logged, so one noisy client cannot flood the log.</summary>
    public bool NoteProblem() => ++Problems <= MaxLoggedProblems;

    public override string ToString() => Actor is { } a && Room is { } r ? $"client {Link.Id} (#{a.Number} in {r.Name})" : $"client {Link.Id}";
}

/// <summary>Allows <c>rate</c> actions a second on average, with bursts up to <c>burst</c>.</summary>
internal sealed class TokenBucket
{
    private readonly double _rate;
    private readonly double _burst;
    private readonly Func<double> _nowMs;
    private double _tokens;
    private double _last;

    public TokenBucket(double rate, double burst, Func<double> nowMs)
    {
        _rate = rate;
        _burst = burst;
        _nowMs = nowMs;
        _tokens = burst;
        _last = nowMs();
    }

    public bool TryTake()
    {
        double now = _nowMs();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate / 1000.0);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
