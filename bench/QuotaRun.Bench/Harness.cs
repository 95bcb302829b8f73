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

    /// <summary>How long the just-in-time compiler must have compiled nothing before a warm-up ends.</summary>
    private static readonly TimeSpan QuietSpan = TimeSpan.FromSeconds(3);
    /// <summary>The shortest warm-up: the compiler can pause for seconds before its next round of optimising.</summary>
    private static readonly TimeSpan WarmUpMinimum = TimeSpan.FromSeconds(20);
    /// <summary>The longest a warm-up runs, quiet compiler or not.</summary>
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(40);

    /// <summary>
    /// Warms the code of a benchmark on a copy of its scene opened for the purpose: runs its frames at
    /// least <paramref name="minFrames"/> times and 20 s, and then until the just-in-time compiler has
    /// compiled nothing for 3 s (at most 40 s), so that the samples, taken afterwards on a scene opened anew and
    /// played as far as the benchmark says, see the optimised code the game runs once it has played a
    /// while. A fixed count of frames on the sampled scene itself is not enough: the runtime holds the
    /// optimised recompilation back while new code keeps being compiled, ten times longer on one core
    /// (a benchmark pinned to it), so the hot code stays at its first, unoptimised compilation for
    /// 10-15 s; and a scene played that long is no longer the one the benchmark means to measure.
    /// </summary>
    public static void WarmUp<T>(string name, Func<T> open, Action<T> frame, int minFrames) where T : IDisposable
    {
        var clock = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        var lastCompile = TimeSpan.Zero;
        int frames = 0;
        using (var scene = open())
        {
            while (frames < minFrames || clock.Elapsed < WarmUpMinimum || clock.Elapsed - lastCompile < QuietSpan)
            {
                frame(scene);
                frames++;
                long now = JitInfo.GetCompiledMethodCount();
                if (now != compiled)
                {
                    compiled = now;
                    lastCompile = clock.Elapsed;
                }
                if (clock.Elapsed > WarmUpLimit) break;
            }
        }
        bool quiet = clock.Elapsed - lastCompile >= QuietSpan;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name}: code warmed over {frames} frames ({clock.Elapsed.TotalSeconds:0.0} s, {compiled} methods compiled{(quiet ? "" : ", the compiler still busy")})"));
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
        // Both read before the lists grow, which would count as the frame's.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes - _excludedBytes;
        _times.Add(ticks * 1e6 / Stopwatch.Frequency);
        _bytes.Add(allocated);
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
