using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using QuotaRun.Hosting;
using Mel = Microsoft.Extensions.Logging;

namespace QuotaRun.Server;

/// <summary>How much a log line matters.</summary>
public enum LogLevel
{
    /// <summary>Detail for finding a fault: every join and leave, transport chatter.</summary>
    Debug,

    /// <summary>What an operator follows: start, stop, rooms opened and closed, connections.</summary>
    Info,

    /// <summary>Something refused or dropped: a client's request over a limit, a malformed message, shed traffic.</summary>
    Warning,

    /// <summary>Something failed that should not have.</summary>
    Error,
}

/// <summary>
/// The room service's log on an <see cref="ILogger"/>: one message per line ("2026-01-02T03:04:05.678Z WARN  text" in UTC,
/// <see cref="Logs.Lines"/>), with every control character escaped (texts that clients chose, such as user ids and room
/// names, cannot break a line or a terminal). <see cref="Limited"/> lets through a few lines of one kind per interval and
/// counts the rest, so no client can flood it. Safe to call from any thread.
/// </summary>
public sealed class ServerLog
{
    /// <summary>Lines of one kind let through per interval by <see cref="Limited"/>.</summary>
    public const int LinesPerInterval = 5;

    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>A log that writes to <paramref name="logger"/>; messages below <paramref name="minimum"/> are dropped.</summary>
    /// <param name="time">The clock of <see cref="Limited"/>'s intervals; the system clock when null.</param>
    public ServerLog(ILogger logger, LogLevel minimum = LogLevel.Info, TimeProvider? time = null)
    {
        _logger = logger;
        Minimum = minimum;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>A log that drops everything.</summary>
    public static ServerLog Silent { get; } = new(NullLogger.Instance, LogLevel.Error + 1);

    /// <summary>The lowest level written.</summary>
    public LogLevel Minimum { get; }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line unless <see cref="LinesPerInterval"/> lines of the same <paramref name="kind"/> were written in the
    /// last interval; the lines held back are counted and reported in one line when the next interval lets a line through.</summary>
    public void Limited(string kind, LogLevel level, string message)
    {
        if (level < Minimum) return;
        long suppressed;
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            if (!_windows.TryGetValue(kind, out var window) || now - window.Start >= Interval)
            {
                suppressed = window?.Suppressed ?? 0;
                _windows[kind] = window = new Window { Start = now };
                if (_windows.Count > 4096) Prune(now);
            }
            else
            {
                suppressed = 0;
            }
            if (window.Written >= LinesPerInterval)
            {
                window.Suppressed++;
                return;
            }
            window.Written++;
        }
        if (suppressed > 0) Write(level, $"({suppressed} more {kind} lines held back in the last {Interval.TotalSeconds:0} s)");
        Write(level, message);
    }

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        var mel = level switch
        {
            LogLevel.Debug => Mel.LogLevel.Debug,
            LogLevel.Info => Mel.LogLevel.Information,
            LogLevel.Warning => Mel.LogLevel.Warning,
            _ => Mel.LogLevel.Error,
        };
        if (_logger.IsEnabled(mel)) _logger.Write(mel, Escape(message));
    }

    /// <summary>The text with every control character written as an escape (<c>\n</c>, <c>\t</c>, <c>\x1B</c>, <c>\u2028</c>...).</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        AppendEscaped(sb, text);
        return sb.ToString();
    }

    private static void AppendEscaped(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                    {
                        sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var key in _windows.Where(kv => now - kv.Value.Start >= Interval && kv.Value.Suppressed == 0).Select(kv => kv.Key).ToList())
        {
            _windows.Remove(key);
        }
    }

    private sealed class Window
    {
        public DateTimeOffset Start;
        public int Written;
        public long Suppressed;
    }
}
