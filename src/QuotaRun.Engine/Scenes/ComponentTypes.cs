/*
 * Maps simple class names to component types found by reflection. AddAssembly fills the table and
 * records names shared by different types; Find then returns a type, or null with a problem text
 * for the caller to report. Names match by exact case.
 */
using System.Reflection;

namespace QuotaRun.Engine;

/// <summary>The component classes that level data may name, by their simple class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// A clashing name is listed here and also stays in _byName with its first type, so Find must
    /// look here first.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _ambiguous = new(StringComparer.Ordinal);

    public static ComponentTypes Default { get; } = new ComponentTypes().AddAssembly(typeof(Component).Assembly);

    /// <summary>A registry with the engine's components plus those of the given assemblies.</summary>
    public static ComponentTypes With(params Assembly[] assemblies)
    {
        var t = new ComponentTypes().AddAssembly(typeof(Component).Assembly);
        foreach (var a in assemblies) t.AddAssembly(a);
        return t;
    }

    public ComponentTypes AddAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Only concrete components with a public parameterless constructor are registered.
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            // Comparing the types keeps a uniquely named component from clashing with itself when
            // its assembly is added twice, as when With is given the engine's own.
            if (_byName.TryGetValue(type.Name, out var existing) && existing != type)
            {
                if (!_ambiguous.TryGetValue(type.Name, out var list)) _ambiguous[type.Name] = list = new List<Type> { existing };
                list.Add(type);
                continue;
            }
            _byName[type.Name] = type;
        }
        return this;
    }

    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_ambiguous.TryGetValue(name, out var list))
        {
            problem = $"the component name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})";
            return null;
        }
        if (_byName.TryGetValue(name, out var type)) return type;
        problem = $"there is no component named '{name}'";
        return null;
    }
}
