using QuotaRun.Engine;

namespace QuotaRun.Desktop.Input;

/// <summary>
/// Hands the held keys of a frame to the engine: held keys stay down until they are released, and a
/// key pressed and released within one frame is reported as a tap, so no press is lost.
/// </summary>
public sealed class KeyFeed
{
    private readonly HashSet<Key> _held = new();

    public void Apply(InputState input, IReadOnlySet<Key> down, IReadOnlySet<Key> tapped)
    {
        foreach (var k in down)
            if (_held.Add(k)) input.HoldKey(k);
        foreach (var k in _held.ToArray())
        {
            if (down.Contains(k)) continue;
            _held.Remove(k);
            input.ReleaseKey(k);
        }
        foreach (var k in tapped)
            if (!down.Contains(k)) input.TapKey(k);
    }
}
