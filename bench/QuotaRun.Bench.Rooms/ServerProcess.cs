using System.Diagnostics;
using System.Text.RegularExpressions;

namespace QuotaRun.Bench.Rooms;

/// <summary>The server program in a child process pinned to one core, with its CPU time and peak memory.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ServerProcess(int core)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "QuotaRun.Server.dll");
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_gcServer"] = "0";
        _process = Process.Start(start)!;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) _process.ProcessorAffinity = (nint)(1L << core);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            string? line = _process.StandardOutput.ReadLine();
            if (line is null) break;
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                Port = int.Parse(match.Groups[1].Value);
                _ = _process.StandardOutput.ReadToEndAsync(); // keep draining the log
                return;
            }
        }
        throw new InvalidOperationException("the server did not start");
    }

    public int Port { get; }

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Peak resident memory in MiB, from the kernel's high-water mark.</summary>
    public double PeakMemoryMiB
    {
        get
        {
            foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            }
            return double.NaN;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();
}
