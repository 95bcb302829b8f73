using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuotaRun.Engine;

/// <summary>
/// Settings in a JSON object of key to value. Every write replaces the file atomically (a temporary file is written
/// and flushed to disk, then renamed over the old one), so a crash leaves either the old or the new file, never a
/// torn one; <see cref="Batch"/> puts several writes into one such save. Values of kinds the game does not read are
/// kept and written back as they were. A file that cannot be read is moved aside before anything is written; when it
/// cannot be moved, the store leaves it alone and keeps the run's values in memory only. One store works on a file
/// at a time (the copy folder's lock sees to that), so temporary files found at the start are leftovers of a crash.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _report;
    private int _batchDepth;

    /// <summary>Test seam: wraps the stream the temporary file is written through.</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    private readonly Action<string, string> _moveFile;

    public FileSettingsStore(string path, Action<string>? report = null)
        : this(path, report, static (from, to) => File.Move(from, to))
    {
    }

    /// <summary>Test seam: <paramref name="moveFile"/> moves an unreadable file aside.</summary>
    internal FileSettingsStore(string path, Action<string>? report, Action<string, string> moveFile)
    {
        FilePath = Path.GetFullPath(path);
        _report = report;
        _moveFile = moveFile;
        RemoveLeftoverTemporaryFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Whether writes reach the file: false when the file could not be read nor moved aside, so that it stays as it was.</summary>
    public bool IsSaving { get; private set; } = true;

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Write(key, value);

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Write(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public object? GetValue(string key) => _values.GetValueOrDefault(key);

    public void SetValue(string key, object value) => Write(key, SettingValues.Check(value));

    public void Batch(Action writes)
    {
        // Inside a batch the outermost one saves, and undoes everything when anything fails.
        if (_batchDepth > 0)
        {
            writes();
            return;
        }
        var before = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        _batchDepth++;
        try
        {
            writes();
            Save();
        }
        catch
        {
            _values = before;
            throw;
        }
        finally
        {
            _batchDepth--;
        }
    }

    private void Write(string key, object value) => Batch(() => _values[key] = value);

    private string TemporaryFileName(int processId) => "." + Path.GetFileName(FilePath) + "." + processId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";

    private void RemoveLeftoverTemporaryFiles()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(dir)) return;
        string pattern = "." + Path.GetFileName(FilePath) + ".*.tmp";
        foreach (string leftover in Directory.EnumerateFiles(dir, pattern))
        {
            try
            {
                File.Delete(leftover);
                _report?.Invoke($"settings: removed {Path.GetFileName(leftover)}, left over from a save that did not finish");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _report?.Invoke($"settings: cannot remove {leftover}: {e.Message}");
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                _values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number when p.Value.TryGetInt32(out int i) => i,
                    JsonValueKind.String => p.Value.GetString()!,
                    _ => new StoredJson(p.Value.GetRawText()),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            KeepUnreadableFile(e.Message);
        }
    }

    /// <summary>Moves a file that cannot be read out of the way before anything overwrites it, or, when it cannot be moved, stops saving.</summary>
    private void KeepUnreadableFile(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = FilePath + ".unreadable-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".unreadable-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            _moveFile(FilePath, aside);
            _report?.Invoke($"settings: {FilePath} could not be read ({problem}); kept it as {aside} and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsSaving = false;
            _report?.Invoke($"settings: {FilePath} could not be read ({problem}) and could not be kept aside ({e.Message}); "
                + "it is left as it is, and this run's settings are not saved");
        }
    }

    private void Save()
    {
        if (!IsSaving) return;
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, TemporaryFileName(Environment.ProcessId));
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Stream target = WrapWriteStream?.Invoke(fs) ?? fs;
                using (var writer = new Utf8JsonWriter(target, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                    {
                        switch (value)
                        {
                            case int i: writer.WriteNumber(key, i); break;
                            case string text: writer.WriteString(key, text); break;
                            case StoredJson json:
                                writer.WritePropertyName(key);
                                writer.WriteRawValue(json.Json);
                                break;
                        }
                    }
                    writer.WriteEndObject();
                }
                target.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>The per-user data folder of the game: $XDG_DATA_HOME/quotarun on Linux (default ~/.local/share/quotarun).</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "QuotaRun");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "QuotaRun");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "quotarun");
    }
}
