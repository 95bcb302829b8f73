namespace QuotaRun.Engine;

/// <summary>
/// The plain log: one line per message, to the console and a log file. Engine faults go through
/// <see cref="Error"/> with an "error: " prefix, so hosts and tests can tell them apart from the
/// game's own messages.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int MaxKept = 5000;
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly List<string> _errors = new();
    private TextWriter? _file;

    /// <summary>Writes every line to standard output as well.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every game message (not for errors).</summary>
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

    public void Write(string message)
    {
        Emit(message);
        MessageWritten?.Invoke(message);
    }

    public void Error(string message)
    {
        lock (_gate) _errors.Add(message);
        Emit("error: " + message);
        ErrorWritten?.Invoke(message);
    }

    /// <summary>The most recent game messages, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _errors.ToArray(); }
    }

    public bool Contains(string line)
    {
        lock (_gate) return _lines.Contains(line);
    }

    private void Emit(string line)
    {
        lock (_gate)
        {
            _lines.Enqueue(line);
            if (_lines.Count > MaxKept) _lines.Dequeue();
            if (EchoToConsole) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
        }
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
