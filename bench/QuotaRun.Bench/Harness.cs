using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace QuotaRun.Bench;

/// <summary>Times a repeated action and prints the median and tail in microseconds.</summary>
public static class Harness
{
    public static double[] Measure(Action action, int warmup, int samples)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[samples];
        var sw = new Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            sw.Restart();
            action();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        return times;
    }

    public static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];

    public static void Report(string name, double[] sorted, string unit = "us")
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-56} median {Percentile(sorted, 0.5),10:0.0} {unit}   p95 {Percentile(sorted, 0.95),10:0.0} {unit}   max {sorted[^1],10:0.0} {unit}   (n={sorted.Length})"));
    }

    /// <summary>The compilation settings the figures were taken with, so they can be compared with the game's.</summary>
    public static string Settings()
    {
        bool tiered = AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool t) ? t : true;
        bool pgo = AppContext.TryGetSwitch("System.Runtime.TieredPGO", out bool p) ? p : true;
        return $"tiered compilation {(tiered ? "on" : "off")}, dynamic PGO {(pgo ? "on" : "off")}, " +
               $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC, {Environment.ProcessorCount} cores visible";
    }
}

/// <summary>
/// Times frames one by one and counts what each allocates on the calling thread, so a figure per frame
/// (time and bytes) comes with its tail. Parts of a frame that are not the game's own (a pilot playing the
/// runner) can be measured apart with <see cref="Exclude"/> and are taken out of both figures.
/// </summary>
public sealed class FrameSampler
{
    private readonly List<double> _times = new();
    private readonly List<long> _bytes = new();
    private long _excludedTicks;
    private long _excludedBytes;

    public int Count => _times.Count;

    /// <summary>Runs part of a frame whose time and allocations do not count toward the frame.</summary>
    public void Exclude(Action part)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        part();
        _excludedTicks += Stopwatch.GetTimestamp() - start;
        _excludedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    public void Sample(Action frame)
    {
        _excludedTicks = 0;
        _excludedBytes = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        frame();
        long ticks = Stopwatch.GetTimestamp() - start - _excludedTicks;
        _times.Add(ticks * 1e6 / Stopwatch.Frequency);
        _bytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes - _excludedBytes);
    }

    public double[] SortedTimes() => _times.Order().ToArray();

    public double[] SortedBytes() => _bytes.Select(b => (double)b).Order().ToArray();

    /// <summary>Frames that allocated anything.</summary>
    public int AllocatingFrames => _bytes.Count(b => b > 0);

    public void Report(string name)
    {
        Harness.Report(name, SortedTimes());
        var bytes = SortedBytes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"  allocated per frame",-56} median {Harness.Percentile(bytes, 0.5),10:0} B    p95 {Harness.Percentile(bytes, 0.95),10:0} B    max {bytes[^1],10:0} B    ({AllocatingFrames} of {bytes.Length} frames allocated)"));
    }
}
