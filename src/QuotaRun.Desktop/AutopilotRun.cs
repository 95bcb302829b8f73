using QuotaRun.Game;

namespace QuotaRun.Desktop;

/// <summary>The headless autopilot run: a whole offline match from the main menu to the payout, frames back to back.</summary>
public static class AutopilotRun
{
    /// <summary>Game time after which a match that has not ended is given up (three rounds at their longest and the screens between).</summary>
    public const float MaxSeconds = 3 * (OfflineMatchPilot.RoundLimitSeconds + 80f);

    /// <summary>Plays the match, writing a line per round and the result; 0 once the menu is back, 1 when the match did not end.</summary>
    public static int Run(GameSession session, DesktopOptions options, TextWriter output, CancellationToken cancel)
    {
        var runtime = session.Runtime;
        runtime.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        var pilot = new OfflineMatchPilot(runtime, options.Level, line => output.WriteLine(line)).Attach();
        double end = runtime.Time.ClockSeconds + MaxSeconds;
        while (!pilot.IsFinished && !cancel.IsCancellationRequested && runtime.Time.ClockSeconds < end)
            runtime.Frame(HeadlessLoop.FrameTime);
        if (pilot.IsFinished) return 0;
        pilot.Detach();
        output.WriteLine(cancel.IsCancellationRequested ? "stopped before the match ended" : $"the match did not end within {MaxSeconds:0} s of game time");
        return 1;
    }
}
