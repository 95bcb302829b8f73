using System.Collections.Concurrent;
using System.Reflection;

namespace QuotaRun.Engine;

/// <summary>Which per-frame steps a component type overrides, so the runtime calls only those.</summary>
internal sealed record ComponentTraits(bool HasPhysicsStep, bool HasUpdate, bool HasLateUpdate)
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_cache = new();

    public static ComponentTraits Of(Type type) => s_cache.GetOrAdd(type, t => new ComponentTraits(
        Overrides(t, "PhysicsStep"), Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
