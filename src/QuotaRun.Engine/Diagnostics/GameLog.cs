using Microsoft.Extensions.Logging;
using QuotaRun.Hosting;

namespace QuotaRun.Engine;

/// <summary>
/// The game's log: one line per message, "2026-01-02T03:04:05.678Z INFO  Joined Lobby", to the console and a log file; the
/// messages keep their texts, the time (UTC) and the level stand before them. Engine faults go through <see cref="Error"/>,
/// so hosts and tests can tell them apart from the game's own messages. As an <see cref="ILogger"/> it takes the lines of
/// the libraries the game uses (the room client, the hosted server) with their levels.
/// </summary>
public sealed class GameLog : ILogger, IDisposable
{
    private const int MaxKept = 5000;
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly TimeProvider _time;
    private TextWriter? _file;

    /// <param name="time">The clock of the lines' times; the system clock when null.</param>
    public GameLog(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Writes every line to standard output as well.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every game message (not for errors), with its text as written.</summary>
    public event Action<string>? MessageWritten;

    /// <summary>Raised for every engine error.</summary>
    public event Action<string>? ErrorWritten;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>A message of the game's.</summary>
    public void Write(string message) => Write(LogLevel.Information, message);

    /// <summary>A message about something that went wrong outside the engine (a file that could not be read, a service out of reach).</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>An engine fault.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A message at <paramref name="level"/>; errors are kept in <see cref="Errors"/> and raise <see cref="ErrorWritten"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Error)
        {
            lock (_gate) _errors.Add(message);
            Emit(level, message, "error: " + message);
            ErrorWritten?.Invoke(message);
            return;
        }
        Emit(level, message, message);
        MessageWritten?.Invoke(message);
    }

    /// <summary>The most recent messages, oldest first (errors with an "error: " before them).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _errors.ToArray(); }
    }

    private void Emit(LogLevel level, string message, string kept)
    {
        string line = Logs.Format(_time.GetUtcNow(), level, message);
        lock (_gate)
        {
            _lines.Enqueue(kept);
            if (_lines.Count > MaxKept) _lines.Dequeue();
            if (EchoToConsole) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    IDisposable? ILogger.BeginScope<TState>(TState state) => null;

    bool ILogger.IsEnabled(LogLevel logLevel) => logLevel is not LogLevel.None and >= LogLevel.Debug;

    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!((ILogger)this).IsEnabled(logLevel)) return;
        string message = formatter(state, exception);
        Write(logLevel, exception is null ? message : message + " " + exception.Message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
