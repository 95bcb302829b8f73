using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Creates a flash from its template at its own position at once and then every 2 seconds.</summary>
public sealed class FlashRespawn : Component
{
    private const float Interval = 2f;

    public Template? flash;

    protected override void Start() => StartRoutine(timerSpawn());

    private IEnumerator timerSpawn()
    {
        while (true)
        {
            initilizeFlash();
            yield return new Wait(Interval);
        }
    }

    public void initilizeFlash()
    {
        if (flash != null) Runtime.Instantiate(flash, Transform.Position, Quaternion.Identity);
    }
}
