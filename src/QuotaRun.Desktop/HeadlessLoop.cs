using System.Diagnostics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop;

/// <summary>The game without a window or sound: the same frames, paced in real time or run back to back.</summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs frames until the time is up or the run is stopped: 0; or until a scene cannot be loaded: 1, with the reason on <paramref name="errors"/>.</summary>
    public static int Run(GameSession session, DesktopOptions options, TextWriter errors, CancellationToken cancel)
    {
        var runtime = session.Runtime;
        runtime.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!cancel.IsCancellationRequested)
        {
            if (options.Seconds is { } limit && runtime.Time.ClockSeconds >= limit - 1e-6) break;
            runtime.Frame(FrameTime);
            // Without a window no one can read the error screen or press its button: the run ends, saying why.
            if (runtime.LastLoadFailure is { } failure)
            {
                errors.WriteLine("QuotaRun stops: " + failure);
                return 1;
            }
            if (!options.Fast) next = Pace(clock, next);
        }
        return 0;
    }

    /// <summary>
    /// Keeps frames at real-time pace: waits until the frame due after <paramref name="next"/> (seconds on
    /// <paramref name="clock"/>) and returns when the one after is due. Far behind, it catches up rather than racing.
    /// </summary>
    public static double Pace(Stopwatch clock, double next)
    {
        next += FrameTime;
        double wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        return next;
    }
}
