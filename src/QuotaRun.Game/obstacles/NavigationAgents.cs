using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Reaches the scene's navigation agents without binding to their class.</summary>
public static class NavigationAgents
{
    /// <summary>The class name of the engine's navigation agent.</summary>
    public const string TypeName = "NavMeshAgent";

    /// <summary>Switches off every navigation agent on the active objects of the loaded scenes.</summary>
    public static void SwitchOffAll(Runtime runtime)
    {
        foreach (var c in runtime.FindAll<Component>())
            if (c.GetType().Name == TypeName) c.Enabled = false;
    }
}
