namespace QuotaRun.Engine;

/// <summary>A loaded scene: its name and its root objects in authored order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, SceneEnvironment? environment = null)
    {
        Name = name;
        Environment = environment ?? new SceneEnvironment();
    }

    public string Name { get; }

    /// <summary>Sky, light and fog settings the renderer reads.</summary>
    public SceneEnvironment Environment { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public override string ToString() => Name;

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants(includeInactive))
                yield return o;
    }
}
