using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Fires a ball from its template along the cannon's forward direction every <see cref="shootTimer"/>
/// seconds (the first shot one interval after the cannon starts), and plays the head's shot animation.
/// Balls are kept for reuse: one that was cleared away is fired again rather than a new one built.
/// </summary>
public sealed class CannonRespawn : Component
{
    private const int ForcePerSpeed = 50;
    /// <summary>Balls built in the cannon's first frames, enough for those in flight at once.</summary>
    private const int ReadyBalls = 6;

    public Template? cannonBall;
    /// <summary>Gets the "isShooting" trigger on every shot.</summary>
    public SceneObject? cannonHead;
    /// <summary>Launch strength: one physics step of a force of <c>shootSpeed</c> × 50.</summary>
    public int shootSpeed = 30;
    /// <summary>Seconds between shots, and before the first.</summary>
    public int shootTimer = 2;

    private TemplatePool? _balls;

    protected override void Start()
    {
        if (cannonBall != null) StartRoutine(TemplatePool.Of(Runtime, cannonBall, ref _balls).Fill(ReadyBalls));
        StartRoutine(timerSpawn());
    }

    private IEnumerator timerSpawn()
    {
        Wait? wait = null;
        while (true)
        {
            // The same wait serves every shot while the interval stays.
            if (wait == null || wait.Seconds != shootTimer) wait = new Wait(shootTimer);
            yield return wait;
            initilizeCannon();
        }
    }

    public void initilizeCannon()
    {
        if (cannonHead is { IsDestroyed: false })
            cannonHead.GetComponent<Animator>()?.SetTrigger("isShooting");
        if (cannonBall == null) return;

        var ball = TemplatePool.Of(Runtime, cannonBall, ref _balls).Spawn(Transform.Position, Quaternion.Identity);
        ball.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * (shootSpeed * ForcePerSpeed), ForceMode.Force);
    }
}
