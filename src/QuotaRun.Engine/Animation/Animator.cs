namespace QuotaRun.Engine;

/// <summary>
/// Animation parameters of an object: bools and triggers. The renderer poses the model from them;
/// a disabled animator freezes the pose. Triggers are remembered with the game time they fired at.
/// </summary>
public sealed class Animator : Component
{
    // Made with room for a few, so the first uses in play allocate nothing.
    private readonly Dictionary<string, bool> _bools = new(4);
    private readonly Dictionary<string, (int Count, float Time)> _triggers = new(4);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        _triggers.TryGetValue(name, out var t);
        _triggers[name] = (t.Count + 1, Runtime.Time.Time);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>How many times the trigger has fired.</summary>
    public int TriggerCount(string name) => _triggers.TryGetValue(name, out var t) ? t.Count : 0;

    /// <summary>Seconds of game time since the trigger last fired, or infinity.</summary>
    public float SinceTrigger(string name) =>
        _triggers.TryGetValue(name, out var t) ? Runtime.Time.Time - t.Time : float.PositiveInfinity;

    public IReadOnlyDictionary<string, bool> Bools => _bools;
}
