using System.Diagnostics;
using QuotaRun.Game;
using QuotaRun.Online;

namespace QuotaRun.Desktop;

/// <summary>
/// The headless autopilot run: a whole match from the main menu to the payout. Offline the frames run back
/// to back; online they keep real time, since the other players and the room host's clock do.
/// </summary>
public static class AutopilotRun
{
    /// <summary>Game time after which a match that has not ended is given up (three rounds at their longest and the screens between).</summary>
    public const float MaxSeconds = 3 * (MatchPilot.RoundLimitSeconds + 80f);

    /// <summary>Online, the room search comes first.</summary>
    public const float MaxOnlineSeconds = MatchPilot.ConnectLimitSeconds + MatchPilot.RoomSearchLimitSeconds + MaxSeconds;

    /// <summary>Plays the match, writing a line per round and the result; 0 once the menu is back, 1 when the match did not end.</summary>
    public static int Run(GameSession session, DesktopOptions options, TextWriter output, CancellationToken cancel)
    {
        var runtime = session.Runtime;
        runtime.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        bool online = options.Play == "online";
        var kind = online ? MatchKind.Online : MatchKind.Offline;
        var pilot = new MatchPilot(runtime, kind, online ? null : options.Level, line => output.WriteLine(line)).Attach();
        float limit = online ? MaxOnlineSeconds : MaxSeconds;
        double end = runtime.Time.ClockSeconds + limit;
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!pilot.IsFinished && !cancel.IsCancellationRequested && runtime.Time.ClockSeconds < end)
        {
            runtime.Frame(HeadlessLoop.FrameTime);
            if (online) next = HeadlessLoop.Pace(clock, next);
        }
        if (pilot.IsFinished)
        {
            if (online) ServeTheOthers(session, end, cancel);
            return pilot.Outcome != null ? 0 : 1;
        }
        pilot.Detach();
        output.WriteLine(cancel.IsCancellationRequested ? "stopped before the match ended" : $"the match did not end within {limit:0} s of game time");
        return 1;
    }

    /// <summary>
    /// A copy that hosts the room service in its process keeps it up, once its own match is over, while other copies
    /// still play in a room of it (a player out in round 1 would otherwise end the match of the others), up to the run's
    /// time limit.
    /// </summary>
    private static void ServeTheOthers(GameSession session, double end, CancellationToken cancel)
    {
        if (session.RoomService is not RoomServiceConnection { HostedServer: { } server }) return;
        var clock = Stopwatch.StartNew();
        double left = end - session.Runtime.Time.ClockSeconds;
        while (server.IsRunning && server.Stats.Rooms > 0 && !cancel.IsCancellationRequested && clock.Elapsed.TotalSeconds < left)
            cancel.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(200));
    }
}
