using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A clean-up volume: removes every object whose collider enters it, except runners.</summary>
public sealed class Destroyer : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.HasComponent<PlayerData>()) Destroy(other.Object);
    }
}
