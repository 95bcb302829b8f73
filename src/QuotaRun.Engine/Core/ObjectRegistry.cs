namespace QuotaRun.Engine;

/// <summary>
/// The loaded scenes and how things are found in them: by name or path, the first or all components
/// of a type (active objects only, in scene order: the active scene, then the kept objects), and the
/// main camera, which is kept at hand instead of being searched for on every call.
/// </summary>
internal sealed class ObjectRegistry
{
    // The cameras that are enabled on active objects, in scene order once sorted.
    private readonly List<Camera> _cameras = new();
    private bool _camerasSorted = true;

    public ObjectRegistry()
    {
        KeptScene = new Scene("(kept)");
        ActiveScene = new Scene("");
    }

    public Scene KeptScene { get; }

    public Scene ActiveScene { get; set; }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var o in ActiveScene.AllObjects(includeInactive)) yield return o;
        foreach (var o in KeptScene.AllObjects(includeInactive)) yield return o;
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/');
            return FindPath(ActiveScene, parts) ?? FindPath(KeptScene, parts);
        }
        return FindNamed(ActiveScene, nameOrPath) ?? FindNamed(KeptScene, nameOrPath);
    }

    public T? FindFirst<T>() where T : class => FirstIn<T>(ActiveScene) ?? FirstIn<T>(KeptScene);

    public void CollectAll<T>(List<T> into, bool includeInactive) where T : class
    {
        CollectIn(ActiveScene, into, includeInactive);
        CollectIn(KeptScene, into, includeInactive);
    }

    /// <summary>The enabled camera tagged "MainCamera" first in scene order, else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!_camerasSorted) SortCameras();
            Camera? first = null;
            foreach (var c in _cameras)
            {
                // A destroyed camera stays listed until the end of its frame.
                if (c.IsDestroyed || !c.Object.ActiveInHierarchy || !c.Enabled) continue;
                if (c.Object.Tag == Camera.MainTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    public void CameraEnabled(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        _cameras.Add(camera);
        _camerasSorted = _cameras.Count < 2;
    }

    public void CameraDisabled(Camera camera) => _cameras.Remove(camera);

    /// <summary>Objects moved between scenes or parents change the scene order of the cameras.</summary>
    public void HierarchyChanged()
    {
        if (_cameras.Count > 1) _camerasSorted = false;
    }

    private void SortCameras()
    {
        var order = new List<Camera>(_cameras.Count);
        CollectAll(order, includeInactive: false);
        var listed = new HashSet<Camera>(_cameras);
        _cameras.Clear();
        foreach (var c in order)
            if (listed.Remove(c)) _cameras.Add(c);
        // Cameras not reached by the walk (destroyed this frame) keep a place at the end until removed.
        _cameras.AddRange(listed);
        _camerasSorted = true;
    }

    private static SceneObject? FindPath(Scene scene, string[] parts)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
            var t = root.Transform;
            for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
            if (t != null && t.Owner.ActiveInHierarchy) return t.Owner;
        }
        return null;
    }

    // The walks below visit children by index and never copy: nothing they call changes the tree.

    private static SceneObject? FindNamed(Scene scene, string name)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (FindNamed(roots[i], name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindNamed(children[i].Owner, name) is { } found) return found;
        return null;
    }

    private static T? FirstIn<T>(Scene scene) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (FirstIn<T>(roots[i]) is { } found) return found;
        return null;
    }

    private static T? FirstIn<T>(SceneObject o) where T : class
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.GetComponent<T>() is { } c) return c;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstIn<T>(children[i].Owner) is { } found) return found;
        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> into, bool includeInactive) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], into, includeInactive);
    }

    private static void CollectIn<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectIn(children[i].Owner, into, includeInactive);
    }
}
