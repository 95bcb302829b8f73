using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Fires a ball from its template along the cannon's forward direction every <see cref="shootTimer"/>
/// seconds (the first shot one interval after the cannon starts), and plays the head's shot animation.
/// </summary>
public sealed class CannonRespawn : Component
{
    private const int ForcePerSpeed = 50;

    public Template? cannonBall;
    /// <summary>Gets the "isShooting" trigger on every shot.</summary>
    public SceneObject? cannonHead;
    /// <summary>Launch strength: one physics step of a force of <c>shootSpeed</c> × 50.</summary>
    public int shootSpeed = 30;
    /// <summary>Seconds between shots, and before the first.</summary>
    public int shootTimer = 2;

    protected override void Start() => StartRoutine(timerSpawn());

    private IEnumerator timerSpawn()
    {
        while (true)
        {
            yield return new Wait(shootTimer);
            initilizeCannon();
        }
    }

    public void initilizeCannon()
    {
        if (cannonHead is { IsDestroyed: false })
            cannonHead.GetComponent<Animator>()?.SetTrigger("isShooting");
        if (cannonBall == null) return;

        var ball = Runtime.Instantiate(cannonBall, Transform.Position, Quaternion.Identity);
        ball.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * (shootSpeed * ForcePerSpeed), ForceMode.Force);
    }
}
