using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Watches the runners of one level and notes the order in which the judge takes them (it marks each
/// one and removes it from the course), so that a round's places can be told afterwards.
/// </summary>
public sealed class RoundWatch
{
    private readonly Runtime _runtime;
    private readonly List<(PlayerData Runner, bool IsPlayer)> _field = new();
    private readonly HashSet<PlayerData> _taken = new();
    private readonly List<JudgedRunner> _judged = new();
    private float _start;

    public RoundWatch(Runtime runtime) => _runtime = runtime;

    /// <summary>The runners on the course when the watch began.</summary>
    public int Field => _field.Count;

    public bool Watching { get; private set; }

    /// <summary>Whether the level is a race (its offline judge's volume is the finish) rather than last standing.</summary>
    public bool IsRace { get; private set; }

    /// <summary>Takes the runners now on the course as the field; times count from <paramref name="start"/>.</summary>
    public void Begin(float start)
    {
        Clear();
        _start = start;
        IsRace = _runtime.FindFirst<EndGameOffline>() is not { gameType: EndGameOffline.GameType.LastStanding };
        foreach (var runner in _runtime.FindAll<PlayerData>())
            _field.Add((runner, runner.GetComponent<PlayerInputController>() != null));
        Watching = true;
    }

    /// <summary>Notes the runners that left the course since the last call.</summary>
    public void Update()
    {
        if (!Watching) return;
        float now = _runtime.Time.Time - _start;
        foreach (var (runner, isPlayer) in _field)
        {
            if (!runner.IsDestroyed || !_taken.Add(runner)) continue;
            _judged.Add(new JudgedRunner(runner.userId, isPlayer, runner.status, now));
        }
    }

    public void Clear()
    {
        _field.Clear();
        _taken.Clear();
        _judged.Clear();
        Watching = false;
    }

    /// <summary>
    /// The player's place: in a race its place in the finish order (null when it did not finish); on a
    /// last-standing course 1 for a survivor, and for a runner that fell, one more than the number that
    /// stayed on longer.
    /// </summary>
    public int? PlayerPlace()
    {
        int at = -1;
        for (int i = 0; i < _judged.Count; i++)
            if (_judged[i].IsPlayer) at = i;
        if (IsRace)
            return at >= 0 && _judged[at].Status == STATUS.Win ? _judged.Take(at + 1).Count(j => j.Status == STATUS.Win) : null;
        if (at < 0) return 1;
        return Field - _judged.Take(at).Count(j => j.Status == STATUS.Failed);
    }
}

/// <summary>A runner as the judge took it: who, whether it was the player's own, its verdict and when (seconds from the start).</summary>
public readonly record struct JudgedRunner(string UserId, bool IsPlayer, STATUS Status, float Seconds);
