/*
 * Keeps settings in one dictionary shared by the typed getters and setters, with Batch putting its
 * earlier contents back when a group of writes throws.
 */
namespace QuotaRun.Engine;

/// <summary>Settings kept in memory only, for tests and throwaway runtimes.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new();

    /// <summary>
    /// A missing key and a value of another kind both give the default: after SetString("a", "5"),
    /// GetInt("a", 0) returns 0.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public object? GetValue(string key) => _values.GetValueOrDefault(key);
    /// <summary>
    /// Check throws before the assignment, so a rejected value leaves the old one in place.
    /// </summary>
    public void SetValue(string key, object value) => _values[key] = SettingValues.Check(value);

    public void Batch(Action writes)
    {
        var before = new Dictionary<string, object>(_values);
        try
        {
            writes();
        }
        catch
        {
            // Clearing first drops keys the failed action added; refilling alone would leave them.
            _values.Clear();
            foreach (var (k, v) in before) _values[k] = v;
            throw;
        }
    }

    /// <summary>
    /// A copy, so later writes don't show in it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}

internal static class SettingValues
{
    /// <summary>The value itself when it is of a kind a store keeps; otherwise an error.</summary>
    public static object Check(object value) => value is int or string or StoredJson
        ? value
        : throw new ArgumentException($"settings keep whole numbers, texts and stored JSON, not {value?.GetType().Name ?? "null"}", nameof(value));
}
