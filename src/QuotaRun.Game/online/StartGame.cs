using System.Collections;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The match clock of an online level. The room host counts the time down once a second and sends each
/// value as a clock tick; every client shows the ticks on the HUD and, at 0, asks the round judge to
/// decide the round by time-out.
/// </summary>
public sealed class StartGame : RoomListener, IMultiplayerListener
{
    public Routine? gameTimercoroutine;
    /// <summary>The remaining match time in seconds; only the room host counts it down.</summary>
    public int time = 180;


    protected override void Start() => gameTimercoroutine = StartRoutine(gameTimer());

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
        if (code != MatchProtocol.ClockTick || !MatchProtocol.TryReadPayload(content, out int t)) return;
        // Only the room host runs the clock.
        if (Runtime.Multiplayer() is not { } service || !MatchProtocol.IsFromHost(service, senderActor)) return;
        FindFirst<GameUiController>()?.setTime(t);
        if (t == 0) FindFirst<EndGame>()?.onTimerFinished();
    }
}
