using QuotaRun.Engine;

// Kept in a namespace of its own so that it never shadows the engine's class of the same name.
namespace QuotaRun.Game.Tests.Standins;

/// <summary>Stands in for the engine's navigation agent, which the falling floor finds by its class name.</summary>
public sealed class NavMeshAgent : Component
{
}
