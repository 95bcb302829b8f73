using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>The scene's navigation agents, as the obstacles that stop them see them.</summary>
public static class NavigationAgents
{
    /// <summary>Switches off every navigation agent on the active objects of the loaded scenes.</summary>
    public static void SwitchOffAll(Runtime runtime)
    {
        foreach (var agent in runtime.FindAll<NavMeshAgent>()) agent.Enabled = false;
    }
}
