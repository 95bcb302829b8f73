using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// The component runtime: a facade over the object registry (<see cref="ObjectRegistry"/>), the
/// component lifecycle (<see cref="ComponentLifecycle"/>), the frame loop (<see cref="FrameLoop"/>)
/// and the scene loader (<see cref="SceneLoader"/>), hosting the engine's services (clock, random,
/// log, settings, input, scheduling, physics, navigation, audio). The host draws after <see cref="Frame"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly FrameLoop _loop;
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
        Objects = new ObjectRegistry();
        Lifecycle = new ComponentLifecycle(this);
        Scenes = new SceneLoader(this);
        _loop = new FrameLoop(this, Lifecycle);
        Scheduler = new Scheduler(this);
        Audio = new AudioSystem();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Types = options.Types ?? ComponentTypes.Default;
        SynchronousSceneLoads = options.SynchronousSceneLoads;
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

    internal ObjectRegistry Objects { get; }
    internal ComponentLifecycle Lifecycle { get; }
    internal SceneLoader Scenes { get; }

    /// <summary>Screen size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>Prepares background scene loads at once instead of on a worker thread (tests).</summary>
    public bool SynchronousSceneLoads { get; set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene KeptScene => Objects.KeptScene;

    public Scene ActiveScene => Objects.ActiveScene;

    /// <summary>Runs every frame right after the scene switch: the room service's dispatch lives here.</summary>
    public void AddFramePump(Action pump) => _loop.AddPump(pump);

    public void RemoveFramePump(Action pump) => _loop.RemovePump(pump);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (clamped to 0..0.25).</summary>
    public void Frame(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _loop.Run(deltaTime);
    }

    /// <summary>Runs a piece of game code, reporting (not propagating) what it throws.</summary>
    internal void Guard(Component? owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(owner, what, e); }
    }

    /// <summary>Runs one of a component's steps, reporting (not propagating) what it throws; a static <paramref name="step"/> allocates nothing.</summary>
    internal void Guard(Component owner, string what, Action<Component> step)
    {
        try { step(owner); }
        catch (Exception e) { ReportException(owner, what, e); }
    }

    internal void ReportException(Component? owner, string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"{what}{(owner != null ? " of " + owner : "")} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>Raised after a scene's objects were created and enabled, before their first run.</summary>
    public event Action<Scene>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    /// <summary>Raised for engine subsystems right after a scene is built (before <see cref="SceneLoaded"/>).</summary>
    internal event Action<Scene>? SceneBuilt
    {
        add => Scenes.SceneBuilt += value;
        remove => Scenes.SceneBuilt -= value;
    }

    /// <summary>Decides which labelled parts of a level are kept ("online", "offline"); unlabelled objects are always kept.</summary>
    public Func<string, bool> ScenePartFilter { get; set; } = part => part == "offline";

    /// <summary>Loads a scene by name at the start of the next frame. The first request of a frame wins.</summary>
    public void LoadScene(string name) => Scenes.Load(name);

    /// <summary>Begins preparing a scene in the background; it activates once allowed and ready.</summary>
    public SceneLoad LoadSceneInBackground(string name) => Scenes.LoadInBackground(name);

    /// <summary>
    /// Builds a scene in the background, while the current one plays, so that a later load of it is quick:
    /// its data parsed, its code compiled and its navigation baked off the game's thread. A background
    /// load does this by itself. The task ends when the preparation is over; nothing is prepared where
    /// scene loads are synchronous (tests).
    /// </summary>
    public Task PrepareScene(string name) => Scenes.Stage(name);

    /// <summary>Replaces the active scene at once (hosts use this for the first scene; the game uses <see cref="LoadScene"/>).</summary>
    /// <exception cref="ContentException">The scene's data is missing or bad; the active scene is left as it was.</exception>
    public void LoadSceneNow(string name) => Scenes.LoadNow(name);

    /// <summary>Replaces the active scene at once with a scene given as data rather than read from the content folder.</summary>
    /// <exception cref="ContentException">The data is bad; the active scene is left as it was.</exception>
    public void LoadSceneNow(string name, ContentFile file) => Scenes.LoadNow(name, file);

    /// <summary>
    /// Raised when a scene asked for by <see cref="LoadScene"/> or a background load cannot be loaded (its file is missing,
    /// truncated or holds a bad value). The scene that was active stays as it was; a handler may show another one at once
    /// through <see cref="LoadSceneNow(string, ContentFile)"/>. Without a handler the game stays where it was.
    /// </summary>
    public event Action<SceneLoadFailure>? SceneLoadFailed
    {
        add => Scenes.SceneLoadFailed += value;
        remove => Scenes.SceneLoadFailed -= value;
    }

    /// <summary>The most recent scene that could not be loaded, or null.</summary>
    public SceneLoadFailure? LastLoadFailure => Scenes.LastFailure;

    /// <summary>Builds a template's objects in the active scene; they are created and enabled before this returns.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Scenes.Instantiate(template.Name, position, rotation, parent);

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Scenes.Instantiate(templateName, position, rotation, parent);

    // ---- objects and components -------------------------------------------------------------

    /// <summary>Creates an empty active object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, parent?.Owner.Scene ?? ActiveScene, true) { IsPending = true };
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        else o.Scene.AddRoot(o);
        o.IsPending = false;
        Lifecycle.RefreshActivation(o);
        return o;
    }

    internal SceneObject CreatePendingObject(string name, Scene scene, bool activeSelf)
    {
        var o = new SceneObject(this, name, scene, activeSelf) { IsPending = true };
        scene.AddRoot(o);
        return o;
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
        Objects.HierarchyChanged();
    }

    /// <summary>
    /// Destroys an object and its descendants: they are dead at once (no further calls, not found)
    /// and removed at the end of the frame.
    /// </summary>
    public void Destroy(SceneObject o) => Lifecycle.Destroy(o);

    /// <summary>
    /// Takes an object out of play: one a <see cref="TemplatePool"/> built goes back to it, switched off,
    /// for reuse; any other is destroyed (see <see cref="Destroy(SceneObject)"/>).
    /// </summary>
    public void Retire(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.Pool is not { } pool) Destroy(o);
        else if (o.ActiveSelf) pool.Take(o);
    }

    /// <summary>Removes one component at the end of the frame; it gets no further calls.</summary>
    public void Destroy(Component c) => Lifecycle.Destroy(c);

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>Objects of the loaded scenes (the active scene, then kept objects), depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false) => Objects.AllObjects(includeInactive);

    /// <summary>The first active object with this name, or (with a slash) this path from a root.</summary>
    public SceneObject? Find(string nameOrPath) => Objects.Find(nameOrPath);

    /// <summary>The first component of a type on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class => Objects.FindFirst<T>();

    /// <summary>All components of a type on active objects, in scene order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        Objects.CollectAll(list, includeInactive: false);
        return list;
    }

    /// <summary>As <see cref="FindAll{T}()"/>, into a list the caller keeps (cleared first), so a search each frame allocates nothing.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        Objects.CollectAll(into, includeInactive: false);
    }

    /// <summary>All components of a type, also on inactive objects, in scene order.</summary>
    public List<T> FindAllIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        Objects.CollectAll(list, includeInactive: true);
        return list;
    }

    /// <summary>The enabled camera tagged "MainCamera" (or, failing that, the first enabled camera), or null.</summary>
    public Camera? MainCamera => Objects.MainCamera;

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
