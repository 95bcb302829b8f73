using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A clean-up volume: takes every object whose collider enters it out of play, except runners (a pooled one goes back to its pool, any other is destroyed).</summary>
public sealed class Destroyer : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.HasComponent<PlayerData>()) Runtime.Retire(other.Object);
    }
}
