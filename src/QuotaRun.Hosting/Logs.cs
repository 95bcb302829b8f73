using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace QuotaRun.Hosting;

/// <summary>
/// The one-line form every log of ours writes, "2026-01-02T03:04:05.678Z WARN  text" (the time in UTC, the level, then the
/// message exactly as it was written), and the small loggers our programs and tests hand to the libraries.
/// </summary>
public static partial class Logs
{
    public static string Format(DateTimeOffset time, LogLevel level, string message)
    {
        var line = new StringBuilder(message.Length + 31);
        line.Append(time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        line.Append(' ').Append(Name(level)).Append(' ').Append(message);
        return line.ToString();
    }

    /// <summary>Five letters a level, so the messages line up.</summary>
    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    /// <summary>A logger that writes each message, from <paramref name="minimum"/> up, as one formatted line to <paramref name="write"/>.</summary>
    public static ILogger Lines(Action<string> write, LogLevel minimum = LogLevel.Trace, TimeProvider? time = null)
    {
        var clock = time ?? TimeProvider.System;
        return Messages((level, message) => write(Format(clock.GetUtcNow(), level, message)), minimum);
    }

    /// <summary>A logger that hands each message, from <paramref name="minimum"/> up, with its level to <paramref name="write"/>.</summary>
    public static ILogger Messages(Action<LogLevel, string> write, LogLevel minimum = LogLevel.Trace) => new MessageLogger(write, minimum);

    /// <summary>The same logger with <paramref name="prefix"/> before every message ("room client: ").</summary>
    public static ILogger Prefixed(this ILogger logger, string prefix) =>
        logger == NullLogger.Instance ? logger : Messages((level, message) => logger.Write(level, prefix + message), LogLevel.Trace);

    /// <summary>Writes <paramref name="message"/>, text already, at <paramref name="level"/>.</summary>
    [LoggerMessage(Message = "{Message}")]
    public static partial void Write(this ILogger logger, LogLevel level, string message);

    private sealed class MessageLogger(Action<LogLevel, string> write, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string message = formatter(state, exception);
            write(logLevel, exception is null ? message : message + " " + exception);
        }
    }
}
