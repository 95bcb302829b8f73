namespace QuotaRun.Engine;

/// <summary>
/// The life of components: creation and enabling as their objects become active, first runs,
/// disabling, and destruction (objects are dead at once and removed at the end of the frame). It keeps
/// the lists of components that take physics, per-frame and late steps, so a frame calls only those.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _components = new();
    private List<Component> _pendingStarts = new();
    private List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<SceneObject> _objectBatch = new();
    private readonly List<Component> _componentBatch = new();
    private bool _listsDirty;

    public ComponentLifecycle(Runtime runtime) => _runtime = runtime;

    public List<Component> PhysicsSteppers { get; } = new();
    public List<Component> Updaters { get; } = new();
    public List<Component> LateUpdaters { get; } = new();

    public Component Add(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed '{o.Name}'.");
        c.Object = o;
        o.AttachComponent(c);
        _components.Add(c);
        var traits = ComponentTraits.Of(c.GetType());
        if (traits.HasPhysicsStep) PhysicsSteppers.Add(c);
        if (traits.HasUpdate) Updaters.Add(c);
        if (traits.HasLateUpdate) LateUpdaters.Add(c);
        c.HandlesContacts = traits.HandlesContacts;
        c.HandlesTriggers = traits.HandlesTriggers;
        if (!o.IsPending && o.ActiveInHierarchy) Activate(c);
        return c;
    }

    /// <summary>Finishes objects built by a loader: clears the pending marks and activates them, roots first.</summary>
    public void ActivateLoaded(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
                o.IsPending = false;
        foreach (var root in roots)
            if (!root.IsDestroyed) RefreshActivation(root);
    }

    /// <summary>Recomputes the active state of an object and its descendants after a change, calling the lifecycle as states change.</summary>
    public void RefreshActivation(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool parentActive = parent == null || parent.Owner.ActiveInHierarchy;
        Propagate(o, parentActive);
    }

    public void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || c.Object.IsPending || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.IsCreated) Activate(c);
            else
            {
                CallEnabled(c);
                QueueStart(c);
            }
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>First runs of the components enabled since the last frame.</summary>
    public void RunStarts()
    {
        if (_pendingStarts.Count == 0) return;
        // Swapped, not copied: a first run may enable more components, which wait for the next frame.
        (_startBatch, _pendingStarts) = (_pendingStarts, _startBatch);
        foreach (var c in _startBatch)
        {
            c.IsStartPending = false;
            if (c.IsDestroyed || c.IsStarted) continue;
            // Not yet enabled: its first run waits until it is.
            if (!c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            _runtime.Guard(c, "Start", static c => c.CallStart());
        }
        _startBatch.Clear();
    }

    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        _runtime.Physics.ObjectDestroyed();
        _destroyQueue.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyed = true;
        o.SetActiveInHierarchy(false);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) components[i].IsDestroyed = true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].Owner);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Removes what was destroyed during the frame, calling its disable and destroy steps.</summary>
    public void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            _objectBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _objectBatch) RemoveNow(o);
            _objectBatch.Clear();

            _componentBatch.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            foreach (var c in _componentBatch) RemoveComponentNow(c);
            _componentBatch.Clear();
        }
        CompactLists();
    }

    private void Propagate(SceneObject o, bool parentActive)
    {
        if (o.IsPending) return;
        bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        if (now == o.ActiveInHierarchy) return;
        o.SetActiveInHierarchy(now);
        // The components and children the object had when the change came are the ones visited; the
        // copies are lists kept for reuse (a lifecycle call may change the object, or lead here again).
        var components = RentComponents(o.Components);
        if (now)
        {
            foreach (var c in components)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) break;
                Activate(c);
            }
        }
        else
        {
            _runtime.Scheduler.StopAllOf(o);
            foreach (var c in components)
                Disable(c);
        }
        Return(components);
        var children = RentChildren(o.Transform.Children);
        foreach (var child in children)
            Propagate(child.Owner, o.ActiveInHierarchy);
        Return(children);
    }

    private readonly Stack<List<Component>> _spareComponentLists = new();
    private readonly Stack<List<Transform>> _spareChildLists = new();

    private List<Component> RentComponents(IReadOnlyList<Component> of)
    {
        var list = _spareComponentLists.Count > 0 ? _spareComponentLists.Pop() : new List<Component>();
        for (int i = 0; i < of.Count; i++) list.Add(of[i]);
        return list;
    }

    private List<Transform> RentChildren(IReadOnlyList<Transform> of)
    {
        var list = _spareChildLists.Count > 0 ? _spareChildLists.Pop() : new List<Transform>();
        for (int i = 0; i < of.Count; i++) list.Add(of[i]);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        _spareComponentLists.Push(list);
    }

    private void Return(List<Transform> list)
    {
        list.Clear();
        _spareChildLists.Push(list);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            _runtime.Guard(c, "OnCreated", static c => c.CallCreated());
        }
        if (c.IsDestroyed || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled) CallEnabled(c);
        QueueStart(c);
    }

    private void CallEnabled(Component c)
    {
        if (c.IsEnabledCalled) return;
        c.IsEnabledCalled = true;
        _runtime.Guard(c, "OnEnabled", static c => c.CallEnabled());
    }

    private void Disable(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        _runtime.Guard(c, "OnDisabled", static c => c.CallDisabled());
    }

    private void QueueStart(Component c)
    {
        if (c.IsStarted || c.IsStartPending || !c.Enabled) return;
        c.IsStartPending = true;
        _pendingStarts.Add(c);
    }

    private void RemoveNow(SceneObject root)
    {
        // The object and its descendants, level by level; the lists are reused unless a destroy step
        // leads to another removal while this one runs.
        bool nested = _removing++ > 0;
        var all = nested ? new List<SceneObject>() : _removeOrder;
        var components = nested ? new List<Component>() : _removeComponents;
        try
        {
            all.Clear();
            all.Add(root);
            for (int i = 0; i < all.Count; i++)
            {
                var children = all[i].Transform.Children;
                for (int k = 0; k < children.Count; k++) all.Add(children[k].Owner);
            }
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                _runtime.Scheduler.StopAllOf(o);
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components) RemoveComponentNow(c);
            }
            root.Transform.Parent?.DetachChild(root.Transform);
            root.Scene.RemoveRoot(root);
        }
        finally
        {
            _removing--;
            all.Clear();
            components.Clear();
        }
    }

    private readonly List<SceneObject> _removeOrder = new();
    private readonly List<Component> _removeComponents = new();
    private int _removing;

    private void RemoveComponentNow(Component c)
    {
        c.IsDestroyed = true;
        Disable(c);
        if (c.IsCreated) _runtime.Guard(c, "OnDestroyed", static c => c.CallDestroyed());
        c.Object.DetachComponent(c);
        _listsDirty = true;
    }

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _components.RemoveAll(static c => c.IsDestroyed);
        PhysicsSteppers.RemoveAll(static c => c.IsDestroyed);
        Updaters.RemoveAll(static c => c.IsDestroyed);
        LateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _runtime.Scheduler.Purge();
    }
}
