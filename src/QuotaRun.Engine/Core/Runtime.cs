using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// The component runtime: owns the scene objects, runs the frame loop and hosts the engine's
/// services (clock, random, log, settings, input, scheduling, physics, audio, scenes).
/// One frame runs, in order: the pending scene switch; the frame pumps (room-service dispatch);
/// as many fixed physics steps as game time requires (components' physics steps, navigation agents'
/// steering, the world step, then contact and trigger reports); first runs; per-frame steps; timed routines and delayed calls
/// that have come due; late steps; deferred destruction. The host draws after <see cref="Frame"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _physicsSteppers = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Action> _framePumps = new();
    private double _physicsAccumulator;
    private bool _disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new GameLog();
        Settings = options.Settings ?? new MemorySettingsStore();
        Content = options.Content ?? ContentLibrary.Empty;
        Random = new GameRandom(options.Seed);
        LocalClock = options.LocalClock ?? new SystemLocalClock();
        Time = new GameTime();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Audio = new AudioSystem();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Types = options.Types ?? ComponentTypes.Default;
        SynchronousSceneLoads = options.SynchronousSceneLoads;
        KeptScene = new Scene("(kept)");
        ActiveScene = new Scene("");
        foreach (var clip in Content.AudioClips) Audio.DefineClip(clip.Name, clip.Length);
    }

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; }
    public ISettingsStore Settings { get; set; }
    public ILocalClock LocalClock { get; set; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public ContentLibrary Content { get; }
    public ComponentTypes Types { get; }
    public ServiceRegistry Services { get; } = new();

    /// <summary>Screen size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>Prepares background scene loads at once instead of on a worker thread (tests).</summary>
    public bool SynchronousSceneLoads { get; set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene KeptScene { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Runs every frame right after the scene switch: the room service's dispatch lives here.</summary>
    public void AddFramePump(Action pump) => _framePumps.Add(pump);

    public void RemoveFramePump(Action pump) => _framePumps.Remove(pump);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (clamped to 0..0.25).</summary>
    public void Frame(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        float dt = Math.Clamp(deltaTime, 0f, 0.25f);
        Time.BeginFrame(dt);
        Input.BeginFrame();

        ApplyPendingSceneSwitch();

        foreach (var pump in _framePumps.ToArray())
            Guard(null, "frame pump", pump);

        _physicsAccumulator += dt;
        while (_physicsAccumulator >= GameTime.FixedStep - 1e-7)
        {
            _physicsAccumulator -= GameTime.FixedStep;
            PhysicsTick();
        }

        RunStarts();
        RunStep(_updaters, static c => c.CallUpdate(), "Update");
        Scheduler.Tick();
        RunStep(_lateUpdaters, static c => c.CallLateUpdate(), "LateUpdate");
        Audio.Advance(dt);
        ProcessDestroyQueue();
    }

    private void PhysicsTick()
    {
        Time.EnterPhysics();
        try
        {
            RunStep(_physicsSteppers, static c => c.CallPhysicsStep(), "PhysicsStep");
            Navigation.Step(GameTime.FixedStep);
            Physics.Step(GameTime.FixedStep);
        }
        finally
        {
            Time.LeavePhysics();
        }
    }

    private void RunStarts()
    {
        if (_pendingStarts.Count == 0) return;
        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
        foreach (var c in batch)
        {
            c.IsStartPending = false;
            if (c.IsDestroyed || c.IsStarted) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Not yet enabled: its first run waits until it is.
                continue;
            }
            c.IsStarted = true;
            Guard(c, "Start", c.CallStart);
        }
    }

    private void RunStep(List<Component> list, Action<Component> step, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { ReportException(c, what, e); }
        }
    }

    /// <summary>Runs a piece of game code, reporting (not propagating) what it throws.</summary>
    internal void Guard(Component? owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(owner, what, e); }
    }

    internal void ReportException(Component? owner, string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"{what}{(owner != null ? " of " + owner : "")} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- objects and components -------------------------------------------------------------

    /// <summary>Creates an empty active object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, parent?.Owner.Scene ?? ActiveScene, true) { IsPending = true };
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        else o.Scene.AddRoot(o);
        o.IsPending = false;
        RefreshActivation(o);
        return o;
    }

    internal SceneObject CreatePendingObject(string name, Scene scene, bool activeSelf)
    {
        var o = new SceneObject(this, name, scene, activeSelf) { IsPending = true };
        scene.AddRoot(o);
        return o;
    }

    /// <summary>Finishes objects built by a loader: clears the pending marks and activates them, roots first.</summary>
    internal void ActivateLoaded(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
                o.IsPending = false;
        foreach (var root in roots)
            if (!root.IsDestroyed) RefreshActivation(root);
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed '{o.Name}'.");
        c.Object = o;
        o.AttachComponent(c);
        _components.Add(c);
        var traits = ComponentTraits.Of(c.GetType());
        if (traits.HasPhysicsStep) _physicsSteppers.Add(c);
        if (traits.HasUpdate) _updaters.Add(c);
        if (traits.HasLateUpdate) _lateUpdaters.Add(c);
        if (!o.IsPending && o.ActiveInHierarchy) ActivateComponent(c);
        return c;
    }

    /// <summary>Recomputes the active state of an object and its descendants after a change, calling the lifecycle as states change.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool parentActive = parent == null || parent.Owner.ActiveInHierarchy;
        Propagate(o, parentActive);
    }

    private void Propagate(SceneObject o, bool parentActive)
    {
        if (o.IsPending) return;
        bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        if (now == o.ActiveInHierarchy) return;
        o.SetActiveInHierarchy(now);
        if (now)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) break;
                ActivateComponent(c);
            }
        }
        else
        {
            Scheduler.StopAllOf(o);
            foreach (var c in o.Components.ToArray())
                DisableComponent(c);
        }
        foreach (var child in o.Transform.Children.ToArray())
            Propagate(child.Owner, o.ActiveInHierarchy);
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Guard(c, "OnCreated", c.CallCreated);
        }
        if (c.IsDestroyed || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled && !c.IsEnabledCalled)
        {
            c.IsEnabledCalled = true;
            Guard(c, "OnEnabled", c.CallEnabled);
        }
        QueueStart(c);
    }

    private void DisableComponent(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        Guard(c, "OnDisabled", c.CallDisabled);
    }

    private void QueueStart(Component c)
    {
        if (c.IsStarted || c.IsStartPending || !c.Enabled) return;
        c.IsStartPending = true;
        _pendingStarts.Add(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || c.Object.IsPending || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.IsCreated) ActivateComponent(c);
            else
            {
                if (!c.IsEnabledCalled)
                {
                    c.IsEnabledCalled = true;
                    Guard(c, "OnEnabled", c.CallEnabled);
                }
                QueueStart(c);
            }
        }
        else
        {
            DisableComponent(c);
        }
    }

    internal void MoveToScene(SceneObject o, Scene scene)
    {
        if (o.Scene == scene) return;
        if (o.Transform.Parent == null)
        {
            o.Scene.RemoveRoot(o);
            scene.AddRoot(o);
        }
        foreach (var d in o.SelfAndDescendants())
            d.Scene = scene;
    }

    /// <summary>
    /// Destroys an object and its descendants: they are dead at once (no further calls, not found)
    /// and removed at the end of the frame.
    /// </summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants().ToList())
        {
            d.IsDestroyed = true;
            d.SetActiveInHierarchy(false);
            foreach (var c in d.Components) c.IsDestroyed = true;
        }
        _destroyQueue.Add(o);
    }

    /// <summary>Removes one component at the end of the frame; it gets no further calls.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _componentDestroyQueue.Add(c);
    }

    private readonly List<Component> _componentDestroyQueue = new();

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objects) RemoveNow(o);

            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) RemoveComponentNow(c);
        }
        CompactLists();
    }

    private void RemoveNow(SceneObject root)
    {
        var all = root.SelfAndDescendantsIncludingDead();
        foreach (var o in all)
        {
            Scheduler.StopAllOf(o);
            foreach (var c in o.Components.ToArray())
                RemoveComponentNow(c);
        }
        root.Transform.Parent?.DetachChild(root.Transform);
        root.Scene.RemoveRoot(root);
    }

    private void RemoveComponentNow(Component c)
    {
        c.IsDestroyed = true;
        if (c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            Guard(c, "OnDisabled", c.CallDisabled);
        }
        if (c.IsCreated) Guard(c, "OnDestroyed", c.CallDestroyed);
        c.Object.DetachComponent(c);
        _listsDirty = true;
    }

    private bool _listsDirty;

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _components.RemoveAll(c => c.IsDestroyed);
        _physicsSteppers.RemoveAll(c => c.IsDestroyed);
        _updaters.RemoveAll(c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(c => c.IsDestroyed);
        Scheduler.Purge();
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>Objects of the loaded scenes (the active scene, then kept objects), depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        foreach (var o in ActiveScene.AllObjects(includeInactive)) yield return o;
        foreach (var o in KeptScene.AllObjects(includeInactive)) yield return o;
    }

    /// <summary>The first active object with this name, or (with a slash) this path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/');
            foreach (var scene in new[] { ActiveScene, KeptScene })
                foreach (var root in scene.RootObjects)
                {
                    if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                    var t = root.Transform;
                    for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                    if (t != null && t.Owner.ActiveInHierarchy) return t.Owner;
                }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == nameOrPath) return o;
        return null;
    }

    /// <summary>The first component of a type on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>All components of a type on active objects, in scene order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>All components of a type, also on inactive objects, in scene order.</summary>
    public List<T> FindAllIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive: true))
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The camera tagged "MainCamera" (or, failing that, the first camera), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in FindAll<Camera>())
            {
                if (!c.Enabled) continue;
                if (c.Object.Tag == Camera.MainTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Physics.Dispose();
    }
}

/// <summary>What a runtime is built with; everything has a default suitable for tests.</summary>
public sealed class RuntimeOptions
{
    public GameLog? Log { get; init; }
    public ISettingsStore? Settings { get; init; }
    public ContentLibrary? Content { get; init; }
    public int? Seed { get; init; }
    public ILocalClock? LocalClock { get; init; }
    public ComponentTypes? Types { get; init; }
    public bool SynchronousSceneLoads { get; init; }
}
