using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;

namespace QuotaRun.Game;

/// <summary>
/// Analytics reports as JSON lines appended to <c>analytics.jsonl</c>. A report is queued and written
/// by a background task, so the frame that sends it never waits for the disk; a full queue drops the
/// oldest report rather than block. Dispose flushes what is queued.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private const int QueueLimit = 1024;
    private readonly Channel<string> _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLimit)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    // Plain text where JSON allows it ("+" in times stays "+"), so the file reads well.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Task _writer;
    private readonly Func<DateTimeOffset> _now;
    private readonly Action<string>? _reportFailure;

    public JsonLinesAnalytics(string filePath, Func<DateTimeOffset>? now = null, Action<string>? reportFailure = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _reportFailure = reportFailure;
        _writer = Task.Run(WriteLoop);
    }

    public string FilePath { get; }

    public void GameStarted(string levelName) => Enqueue(new Dictionary<string, object>
    {
        ["event"] = "game_started",
        ["level"] = levelName,
    });

    public void GameFinished(string levelName, bool completed, int score) => Enqueue(new Dictionary<string, object>
    {
        ["event"] = "game_finished",
        ["level"] = levelName,
        ["completed"] = completed,
        ["score"] = score,
    });

    private void Enqueue(Dictionary<string, object> report)
    {
        report["time"] = _now().ToString("o");
        _queue.Writer.TryWrite(JsonSerializer.Serialize(report, s_json));
    }

    private async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<string>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (reader.TryRead(out var line)) batch.Add(line);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                await File.AppendAllLinesAsync(FilePath, batch).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The reports of this batch are lost; the game is not held up for them.
                _reportFailure?.Invoke($"analytics: cannot write {FilePath}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>Analytics switched off: reports go nowhere.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void GameStarted(string levelName) { }
    public void GameFinished(string levelName, bool completed, int score) { }
}

/// <summary>The game's analytics as its configuration asks for it.</summary>
public static class GameAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>JSON lines in <c>analytics.jsonl</c> of the data folder, or nothing when analytics is switched off.</summary>
    public static IAnalytics For(GameConfig config, Action<string>? reportFailure = null) =>
        config.AnalyticsEnabled
            ? new JsonLinesAnalytics(Path.Combine(config.DataFolder, FileName), reportFailure: reportFailure)
            : new NoAnalytics();
}
