using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace QuotaRun.Rooms.Tests.Support;

/// <summary>The server program in a process of its own, with settings passed as environment variables, until it is
/// killed (as a crash would end it) or disposed.</summary>
public sealed partial class HostProcess : IDisposable
{
    private readonly Process _process;

    public HostProcess(IReadOnlyDictionary<string, string> settings)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "QuotaRun.Server.Host.dll")}\" --port 0")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in settings) start.Environment["QUOTARUN_ROOMS_" + key.ToUpperInvariant()] = value;
        _process = Process.Start(start)!;
        var port = new TaskCompletionSource<int>();
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            Output.Enqueue(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) Output.Enqueue(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the server program did not start: " + string.Join('\n', Output));
        Port = port.Task.Result;
    }

    public int Port { get; }

    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>Ends the process at once, as a crash or a power cut would: it removes nothing and tells no one.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();
}
