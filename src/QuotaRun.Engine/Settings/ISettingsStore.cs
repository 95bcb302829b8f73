namespace QuotaRun.Engine;

/// <summary>Persistent integers and texts by key. A value written is seen by every later read.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
}
