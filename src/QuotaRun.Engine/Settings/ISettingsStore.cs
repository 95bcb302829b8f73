namespace QuotaRun.Engine;

/// <summary>Persistent integers and texts by key. A value written is seen by every later read.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>The value under a key whatever its kind: an <see cref="int"/>, a <see cref="string"/>, a
    /// <see cref="StoredJson"/> (a kind the game does not use, kept as it was written), or null when there is none.</summary>
    object? GetValue(string key);

    /// <summary>Stores a value of any of the kinds <see cref="GetValue"/> returns.</summary>
    void SetValue(string key, object value);

    /// <summary>
    /// Runs <paramref name="writes"/> as one change: a store that persists its values saves everything written in
    /// it in one atomic save when it returns, so a crash at any moment keeps either all of the writes or none.
    /// When <paramref name="writes"/> or the save fails, none of the writes stay.
    /// </summary>
    void Batch(Action writes);
}

/// <summary>A stored value of a kind the game does not read (a fraction, true or false, a list, a number beyond 32 bits),
/// kept as its JSON text so that saving the settings writes it back unchanged.</summary>
public sealed record StoredJson(string Json)
{
    public override string ToString() => Json;
}
