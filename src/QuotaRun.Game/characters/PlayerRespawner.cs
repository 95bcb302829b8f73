using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A trigger volume that puts a runner falling into it back at <see cref="respawnPos"/>, at rest and idle.</summary>
public sealed class PlayerRespawner : Component
{
    public SceneObject? respawnPos;

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.Object;
        if (runner.GetComponent<PlayerData>() == null || respawnPos == null) return;
        runner.Transform.Position = respawnPos.Transform.Position;
        if (other.AttachedRigidbody is { } body) body.Velocity = Vector3.Zero;
        if (runner.GetComponent<Animator>() is { } animator)
        {
            animator.SetBool("isRunning", false);
            animator.SetTrigger("isIdle");
        }
    }
}
