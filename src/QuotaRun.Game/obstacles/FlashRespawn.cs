using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Creates a flash from its template at its own position at once and then every 2 seconds; a flash
/// that has run its course is sent again rather than a new one built.
/// </summary>
public sealed class FlashRespawn : Component
{
    private const float Interval = 2f;
    private static readonly Wait s_interval = new(Interval);
    /// <summary>Flashes built in the launcher's first frames, enough for those on their way at once.</summary>
    private const int ReadyFlashes = 3;

    public Template? flash;

    private TemplatePool? _flashes;

    protected override void Start()
    {
        if (flash != null) StartRoutine(TemplatePool.Of(Runtime, flash, ref _flashes).Fill(ReadyFlashes));
        StartRoutine(timerSpawn());
    }

    private IEnumerator timerSpawn()
    {
        while (true)
        {
            initilizeFlash();
            yield return s_interval;
        }
    }

    public void initilizeFlash()
    {
        if (flash != null) TemplatePool.Of(Runtime, flash, ref _flashes).Spawn(Transform.Position, Quaternion.Identity);
    }
}
