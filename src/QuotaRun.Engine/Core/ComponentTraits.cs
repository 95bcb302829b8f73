/*
 * Reflects over a component type and caches the result per type; ComponentLifecycle.Add reads it
 * to choose the step lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace QuotaRun.Engine;

/// <summary>Which per-frame steps and physics reports a component type overrides, so the runtime calls only those.</summary>
internal sealed record ComponentTraits(bool HasPhysicsStep, bool HasUpdate, bool HasLateUpdate, bool HandlesContacts, bool HandlesTriggers)
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_cache = new();

    /// <summary>
    /// The strings must match the method names in Component: after a rename there the lookup gives
    /// null, and the step is silently skipped.
    /// </summary>
    public static ComponentTraits Of(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTraits(
        Overrides(t, "PhysicsStep"), Overrides(t, "Update"), Overrides(t, "LateUpdate"),
        Overrides(t, "OnContactBegin", typeof(Collision)) || Overrides(t, "OnContactStay", typeof(Collision)) || Overrides(t, "OnContactEnd", typeof(Collision)),
        Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerStay", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider))));

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // The lookup yields the most derived declaration, so an override inherited from an
        // intermediate base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
