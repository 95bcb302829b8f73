using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// What this client knows of the online match it plays, beyond the scene it is in: the round announced last
/// and the players who started it. The map selector sets them when it accepts an announcement, the level
/// reads them (the AI runners that fill the round's empty seats, the players who left before their runner
/// ran); joining a room starts a new match.
/// </summary>
public sealed class OnlineMatch
{
    private readonly HashSet<int> _roster = new();

    /// <summary>The round of the last announcement this client accepted; 0 before the first.</summary>
    public int Round { get; private set; }

    /// <summary>The actor numbers of the players in the room when the round was announced.</summary>
    public IReadOnlySet<int> Roster => _roster;

    /// <summary>The match state of <paramref name="runtime"/>, made on first use.</summary>
    public static OnlineMatch Of(Runtime runtime)
    {
        if (runtime.Services.Get<OnlineMatch>() is { } match) return match;
        match = new OnlineMatch();
        runtime.Services.Set(match);
        return match;
    }

    /// <summary>A new match: no round yet.</summary>
    public void Reset()
    {
        Round = 0;
        _roster.Clear();
    }

    /// <summary>Round <paramref name="round"/> was announced with <paramref name="players"/> in the room.</summary>
    public void BeginRound(int round, IEnumerable<int> players)
    {
        Round = round;
        _roster.Clear();
        _roster.UnionWith(players);
    }
}
