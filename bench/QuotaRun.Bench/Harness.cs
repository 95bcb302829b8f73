using System.Diagnostics;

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
        Console.WriteLine($"{name,-48} median {Percentile(sorted, 0.5),10:0.0} {unit}   p95 {Percentile(sorted, 0.95),10:0.0} {unit}   max {sorted[^1],10:0.0} {unit}   (n={sorted.Length})");
    }
}
