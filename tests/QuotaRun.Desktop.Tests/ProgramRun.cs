using System.Diagnostics;

namespace QuotaRun.Desktop.Tests;

/// <summary>Runs the real desktop program as a child process, under Xvfb when there is no display.</summary>
internal static class ProgramRun
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "QuotaRun.Desktop.dll");
    /// <summary>The same program with the showcase components (<see cref="Showcase.ShowcaseProgram"/>).</summary>
    public static string ShowcaseProgramDll => Path.Combine(AppContext.BaseDirectory, "QuotaRun.Desktop.Tests.dll");
    public static string ShowcaseContent => Path.Combine(AppContext.BaseDirectory, "showcase");
    public static string GameContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The message of a log line, without the time and the level before it; the line itself when it has none.</summary>
    public static string Message(string line) => LogLine.Match(line) is { Success: true } m ? m.Groups["message"].Value : line;

    /// <summary>A line of the game's log: the time in UTC, the level in five letters, the message as the game wrote it.</summary>
    public static readonly System.Text.RegularExpressions.Regex LogLine =
        new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (TRACE|DEBUG|INFO |WARN |ERROR|FATAL) (?<message>.*)$");

    public static bool NeedsXvfb => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(IEnumerable<string> args, bool window, IDictionary<string, string?> environment, TimeSpan timeout)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && NeedsXvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(ProgramFor(environment));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A room service of its own on a free port, unless the test names one: runs never meet a game a user plays.
        psi.Environment["QUOTARUN_ROOMS_PORT"] = "0";
        foreach (var (k, v) in environment) psi.Environment[k] = v;

        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        }
        catch (System.ComponentModel.Win32Exception e) when (psi.FileName == "xvfb-run")
        {
            throw new InvalidOperationException("The window tests need Xvfb (xvfb-run); .ci/run installs it.", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the program ran longer than {timeout.TotalSeconds} s:\n{output.Result}\n{errors.Result}");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, output.Result, errors.Result);
        }
    }

    /// <summary>The showcase content needs the showcase components, which only the tests' own program has.</summary>
    private static string ProgramFor(IDictionary<string, string?> environment) =>
        environment.TryGetValue("QUOTARUN_CONTENT", out var content) && content == ShowcaseContent ? ShowcaseProgramDll : ProgramDll;

    /// <summary>Starts the program on the display that <paramref name="environment"/> names, without waiting for it.</summary>
    public static RunningProgram Start(IEnumerable<string> args, IDictionary<string, string?> environment)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramFor(environment));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["QUOTARUN_ROOMS_PORT"] = "0";
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new RunningProgram(Process.Start(psi) ?? throw new InvalidOperationException("the program did not start"));
    }

    /// <summary>A run of the program whose output lines can be waited for as they come.</summary>
    public sealed class RunningProgram : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _output = new();
        private readonly System.Text.StringBuilder _errors = new();

        public RunningProgram(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_output)
                {
                    _output.Add(e.Data);
                    Monitor.PulseAll(_output);
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (_errors) _errors.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Waits until a line of output matches; false when the program ended or the time ran out first.</summary>
        public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            lock (_output)
            {
                while (!_output.Any(match))
                {
                    var left = end - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited) return _output.Any(match);
                    Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
                return true;
            }
        }

        /// <summary>Waits for the program to end by itself.</summary>
        public Result Finish(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"the program ran longer than {timeout.TotalSeconds} s:\n{Output}\n{Errors}");
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, Output, Errors);
        }

        public string Output
        {
            get { lock (_output) return string.Join("\n", _output); }
        }

        public string Errors
        {
            get { lock (_errors) return _errors.ToString(); }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>A UDP port on 127.0.0.1 that nothing uses at the moment.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>A fresh data folder so runs never touch the player's own settings.</summary>
    public static string TempFolder(string label)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quotarun-" + label + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
