using System.Collections;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The match clock of an online level. The room host counts the time down once a second and sends each value as a
/// clock tick; every client shows the ticks on the HUD and, at 0, asks the round judge to decide the round by
/// time-out. Every client keeps the last tick it accepted, so a client that becomes room host goes on from there.
/// A tick counts only from the room host, one below the host's previous one, and never more than
/// <see cref="MaxLead"/> seconds ahead of this client's own count since the level began.
/// </summary>
public sealed class StartGame : RoomListener, IMultiplayerListener
{
    /// <summary>How far the host's clock may run ahead of this client's (the host may have started the level a little sooner).</summary>
    public const float MaxLead = 2f;

    public Routine? gameTimercoroutine;
    /// <summary>The remaining match time in seconds: counted down by the room host, taken from its ticks elsewhere.</summary>
    public int time = 180;

    private int _startTime;
    private float _startedAt;
    private int _tickHost;
    private int _lastFromHost;
    private Refusals? _refusals;

    protected override void Start()
    {
        _startTime = time;
        _startedAt = Runtime.Time.Time;
        gameTimercoroutine = StartRoutine(gameTimer());
    }

    protected override void Update()
    {
        if (time <= 0 && gameTimercoroutine != null) StopRoutine(gameTimercoroutine);
    }

    public IEnumerator gameTimer()
    {
        while (true)
        {
            yield return new Wait(1f);
            var service = Runtime.Multiplayer();
            if (service is { IsHost: true })
            {
                time--;
                MatchProtocol.Send(service, MatchProtocol.ClockTick, time);
            }
            if (time < 0) yield break;
        }
    }

    void IMultiplayerListener.EventReceived(byte code, object? content, int senderActor)
    {
        if (code != MatchProtocol.ClockTick || Runtime.Multiplayer() is not { } service) return;
        if (refusal(content, senderActor, service, out int t) is { } reason)
        {
            (_refusals ??= new Refusals(Log)).Refuse(code, senderActor, reason);
            return;
        }
        // The host counts on its own (its ticks come back a moment later); everyone else keeps the last one, to go on from it as host.
        if (!service.IsHost) time = t;
        FindFirst<GameUiController>()?.setTime(t);
        if (t == 0) FindFirst<EndGame>()?.onTimerFinished();
    }

    private string? refusal(object? content, int sender, IMultiplayer service, out int t)
    {
        if (!MatchProtocol.TryReadPayload(content, out t)) return "the payload is not one integer";
        if (!MatchProtocol.IsFromHost(service, sender)) return "a clock tick from a player who is not the room host";
        if (sender == service.LocalPlayer?.ActorNumber) return null;
        // The host's own ticks count down by one; a host's first tick goes on from the last one this client accepted.
        bool sameHost = sender == _tickHost;
        int expected = sameHost ? _lastFromHost - 1 : time;
        bool inStep = sameHost ? t == expected : t <= expected && t >= 0;
        _tickHost = sender;
        _lastFromHost = t;
        if (!inStep) return sameHost ? $"tick {t} after {expected + 1}" : $"tick {t} above the clock's {expected}";
        float elapsed = Runtime.Time.Time - _startedAt;
        if (_startTime - t > elapsed + MaxLead) return $"tick {t} is {_startTime - t - elapsed:0.0} s ahead of this client's clock";
        return null;
    }
}
