namespace QuotaRun.Engine;

/// <summary>
/// A named node of a scene with a transform and components. Objects are made by scene loads,
/// by <see cref="Runtime.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// or by <see cref="Runtime.CreateObject"/>, and removed with <see cref="Runtime.Destroy(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The layer that ray casts skip unless asked otherwise.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>
    /// The layer of colliders seen by ray casts only (areas that take touches and picks): they meet no
    /// other collider in the simulation, so they give no contact and no trigger report.
    /// </summary>
    public const int RaycastOnlyLayer = 5;

    private readonly List<Component> _components = new();
    private bool _activeSelf;

    internal SceneObject(Runtime runtime, string name, Scene scene, bool activeSelf)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        _activeSelf = activeSelf;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Which colliders the object's may meet is settled as its body is built.
            if (!IsPending) Runtime.Physics.MarkDirty(this);
        }
    }

    private int _layer;

    /// <summary>The editor's static flag: level data marks objects that never move; code may clear it.</summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; kept objects belong to <see cref="Runtime.KeptScene"/>.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Set at once by <see cref="Runtime.Destroy(SceneObject)"/>; the object gets no further calls and is not found.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The pool that built the object, which <see cref="Runtime.Retire"/> gives it back to.</summary>
    internal TemplatePool? Pool { get; set; }

    /// <summary>True from creation until the runtime has activated the object for the first time (scene data is bound first).</summary>
    internal bool IsPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    internal int RootIndex => Scene.IndexOfRoot(this);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Runtime.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Keeps the object (moved to the scene root) when later scenes are loaded.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        Runtime.MoveToScene(this, Runtime.KeptScene);
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>Sets the own active flag of an object that is still being built, without lifecycle calls.</summary>
    internal void SetActiveSelfPending(bool value) => _activeSelf = value;

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            if (parent.Owner.Scene != Scene) Runtime.MoveToScene(this, parent.Owner.Scene);
        }
        Runtime.Objects.HierarchyChanged();
        if (!IsPending) Runtime.Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.Lifecycle.Add(this, new T());

    public Component AddComponent(Type type) => Runtime.Lifecycle.Add(this, (Component)Activator.CreateInstance(type)!);

    internal void AttachComponent(Component c) => _components.Add(c);
    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() != null;

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    /// <summary>All components of a type on this object and its descendants, depth first, this object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth first, this object first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) yield break;
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.Owner.SelfAndDescendants(includeInactive))
                yield return o;
    }

    /// <summary>The slash-separated names from the scene root down to this object.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.Owner.Path + "/" + Name;

    public override string ToString() => $"{Name} ({(IsDestroyed ? "destroyed" : ActiveInHierarchy ? "active" : "inactive")})";

    private static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o.Transform.Children)
            Collect(child.Owner, into, includeInactive);
    }
}
