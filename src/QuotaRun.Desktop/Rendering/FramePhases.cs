using System.Diagnostics;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Where a frame's time goes, phase by phase, for the frame-rate bench. Off unless the environment
/// variable QUOTARUN_FRAME_PHASES is set: "1" times what each phase costs the main thread; "finish"
/// also waits for the GL to finish each phase, so the pixels a phase asked for are counted in it
/// (the total then runs higher, since nothing overlaps).
/// </summary>
public static class FramePhases
{
    private static readonly Stopwatch Clock = new();
    private static readonly Dictionary<string, List<double>> Samples = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();
    private static double _last;
    private static bool _finish;

    public static bool Enabled { get; private set; }

    /// <summary>Reads the environment variable; called once when the window opens.</summary>
    public static void Configure()
    {
        var mode = Environment.GetEnvironmentVariable("QUOTARUN_FRAME_PHASES");
        Enabled = !string.IsNullOrEmpty(mode) && mode != "0";
        _finish = string.Equals(mode, "finish", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts a frame's timing.</summary>
    public static void Start()
    {
        if (!Enabled) return;
        Clock.Restart();
        _last = 0;
    }

    /// <summary>Ends the phase that ran since the last mark.</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        // Where the GL cannot be waited for, the phases fall back to the main thread's time.
        if (_finish) _finish = Gl.Finish();
        double now = Clock.Elapsed.TotalMilliseconds;
        if (!Samples.TryGetValue(phase, out var list))
        {
            Samples[phase] = list = new List<double>();
            Order.Add(phase);
        }
        list.Add(now - _last);
        _last = Clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Forgets the warm-up frames.</summary>
    public static void Reset()
    {
        foreach (var list in Samples.Values) list.Clear();
    }

    /// <summary>The median of each phase, in the order they first ran.</summary>
    public static string Report()
    {
        var parts = new List<string>();
        double total = 0;
        foreach (var phase in Order)
        {
            var list = Samples[phase];
            if (list.Count == 0) continue;
            var sorted = list.OrderBy(x => x).ToList();
            double median = sorted[sorted.Count / 2];
            total += median;
            parts.Add($"{phase} {median:0.00}");
        }
        return $"phases (ms, median{(_finish ? ", finished" : "")}): {string.Join(", ", parts)}; sum {total:0.00}";
    }
}
