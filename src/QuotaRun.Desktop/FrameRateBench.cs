using System.Diagnostics;
using QuotaRun.Game;

namespace QuotaRun.Desktop;

/// <summary>
/// The frame-rate measurement of <c>--bench-fps</c>: in a level it runs the countdown, lets the
/// autopilot play the player's runner (so the camera follows the race as it would a player's), warms
/// up for a second and a half of the race, then times frames and prints their median. It says what
/// it measured: the window's size, when the sample began after "Let's Go", the runners on the course
/// at both ends and how many were drawn. A level whose race did not start, or a window that did not
/// get the asked size, fails the run instead of printing a figure of something else.
/// </summary>
public sealed class FrameRateBench
{
    public const float FrameTime = 1f / 60f;
    /// <summary>Drawn frames before the sample: the renderer settles and the field leaves the line.</summary>
    public const int WarmUpFrames = 90;
    /// <summary>Game time within which a level's countdown must reach "Let's Go".</summary>
    public const float StartLimitSeconds = 10f;

    private readonly DesktopWindow _window;
    private readonly DesktopOptions _options;
    private readonly TextWriter _output;

    public FrameRateBench(DesktopWindow window, DesktopOptions options, TextWriter output)
    {
        _window = window;
        _options = options;
        _output = output;
    }

    /// <summary>Measures and prints the figures; 0 when they are of what was asked, 1 otherwise.</summary>
    public int Run()
    {
        var runtime = _window.Session.Runtime;
        var (width, height) = DesktopWindow.ScreenSize;
        if ((width, height) != (_options.Width, _options.Height))
        {
            _output.WriteLine($"fps {_options.Scene}: the window is {width}x{height}, not the {_options.Width}x{_options.Height} asked for (is the display smaller?)");
            return 1;
        }

        var hud = runtime.FindFirst<GameUiController>();
        Autopilot? pilot = null;
        if (hud != null)
        {
            pilot = new Autopilot(runtime);
            runtime.AddFramePump(pilot.Update);
            // The countdown is simulated without drawing: only the race is measured.
            float limit = runtime.Time.Time + StartLimitSeconds;
            while (!Started(hud) && runtime.Time.Time < limit) _window.Frame(FrameTime, draw: false);
            if (!Started(hud))
            {
                _output.WriteLine($"fps {_options.Scene}: the race did not start within {StartLimitSeconds:0} s of game time");
                return 1;
            }
        }
        float goAt = runtime.Time.Time;

        for (int i = 0; i < WarmUpFrames; i++) _window.Frame(FrameTime);
        Rendering.FramePhases.Reset();
        int onCourseBefore = OnCourse(runtime);
        float sampleFrom = runtime.Time.Time - goAt;
        var times = new double[_options.BenchFrames];
        int drawnSum = 0, drawnMin = int.MaxValue;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            _window.Frame(FrameTime);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            drawnSum += _window.RunnersDrawn;
            drawnMin = Math.Min(drawnMin, _window.RunnersDrawn);
        }
        double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / times.Length;
        float sampleTo = runtime.Time.Time - goAt;
        int onCourseAfter = OnCourse(runtime);
        if (pilot != null) runtime.RemoveFramePump(pilot.Update);

        Array.Sort(times);
        double median = times[times.Length / 2];
        double p95 = times[(int)(times.Length * 0.95)];
        string what = hud == null
            ? "no race in this scene"
            : $"race {sampleFrom:0.0}-{sampleTo:0.0} s after \"Let's Go\", {onCourseBefore} runners on the course at the start of the sample, {onCourseAfter} at its end";
        _output.WriteLine($"fps {_options.Scene} ({width}x{height}, {_options.AntiAliasing.ToString().ToLowerInvariant()}, {what}; "
            + $"runners drawn {drawnSum / (double)times.Length:0.0} a frame, at least {drawnMin}; {_window.DrawCalls} draws): "
            + $"median {1000.0 / median:0.0} fps ({median:0.00} ms/frame), p95 {p95:0.00} ms, n={times.Length}; "
            + $"CPU {cpuPerFrame:0.0} ms/frame over all threads");
        if (Rendering.FramePhases.Enabled) _output.WriteLine(Rendering.FramePhases.Report());
        return 0;
    }

    /// <summary>"Let's Go" has been shown: the countdown went past zero.</summary>
    private static bool Started(GameUiController hud) => hud.startTime < 0;

    /// <summary>Runners not yet judged: still racing, or still standing on a last-standing course.</summary>
    private static int OnCourse(QuotaRun.Engine.Runtime runtime) =>
        runtime.FindAll<PlayerData>().Count(r => r.status == STATUS.Idle && !r.Object.IsDestroyed);
}
