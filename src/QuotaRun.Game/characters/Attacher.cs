using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Carries runners on a moving platform: a runner that lands on it becomes its child until the contact ends.</summary>
public sealed class Attacher : Component
{
    protected override void OnContactBegin(Collision collision)
    {
        if (collision.Object.GetComponent<PlayerData>() == null) return;
        collision.Object.Transform.SetParent(Transform, keepWorldPose: true);
    }

    protected override void OnContactEnd(Collision collision) =>
        collision.Object.Transform.SetParent(null, keepWorldPose: true);
}
