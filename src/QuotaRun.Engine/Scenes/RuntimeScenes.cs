using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>A scene prepared in the background; it replaces the active scene once <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoad
{
    internal Task<ContentFile>? Preparation;
    internal ContentFile? Prepared;
    internal string? Failure;

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>Climbs to 0.9 while the scene is prepared and waits there until activation is allowed; 1 once done.</summary>
    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; }

    /// <summary>True once the scene has replaced the one that was active.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Set when the load was dropped (another scene was loaded first, or the data was bad).</summary>
    public bool IsCancelled { get; internal set; }

    public override string ToString() => $"load of {SceneName} ({Progress:0.##})";
}

/// <summary>A scene that could not be loaded while the game ran: its name and what is wrong with its data (the file, the object and the field).</summary>
public sealed record SceneLoadFailure(string SceneName, string Message)
{
    public override string ToString() => $"cannot load scene '{SceneName}': {Message}";
}

public sealed partial class Runtime
{
    private readonly List<SceneLoad> _backgroundLoads = new();
    private string? _pendingScene;

    /// <summary>Raised after a scene's objects were created and enabled, before their first run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised for engine subsystems right after a scene is built (before <see cref="SceneLoaded"/>).</summary>
    internal event Action<Scene>? SceneBuilt;

    /// <summary>
    /// Raised when a scene asked for by <see cref="LoadScene"/> or a background load cannot be loaded (its file is missing,
    /// truncated or holds a bad value). The scene that was active stays as it was; a handler may show another one at once
    /// through <see cref="LoadSceneNow(string, ContentFile)"/>. Without a handler the game stays where it was.
    /// </summary>
    public event Action<SceneLoadFailure>? SceneLoadFailed;

    /// <summary>The most recent scene that could not be loaded, or null.</summary>
    public SceneLoadFailure? LastLoadFailure { get; private set; }

    /// <summary>Decides which labelled parts of a level are kept ("online", "offline"); unlabelled objects are always kept.</summary>
    public Func<string, bool> ScenePartFilter { get; set; } = part => part == "offline";

    /// <summary>Loads a scene by name at the start of the next frame. The first request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        if (_pendingScene != null) return;
        _pendingScene = name;
    }

    /// <summary>Begins preparing a scene in the background; it activates once allowed and ready.</summary>
    public SceneLoad LoadSceneInBackground(string name)
    {
        var op = new SceneLoad(name);
        if (SynchronousSceneLoads)
        {
            try { op.Prepared = Content.Scene(name); }
            catch (ContentException e)
            {
                // Reported at the next frame's scene switch, as a load prepared in the background is.
                op.Failure = e.Message;
            }
        }
        else
        {
            op.Preparation = Task.Run(() => Content.Scene(name));
        }
        _backgroundLoads.Add(op);
        return op;
    }

    /// <summary>Builds a template's objects in the active scene; they are created and enabled before this returns.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(template.Name, position, rotation, parent);

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var builder = new SceneBuilder(this, parent?.Owner.Scene ?? ActiveScene);
        var obj = builder.BuildTemplate(templateName, parent, null);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        builder.Finish(new[] { obj });
        return obj;
    }

    /// <summary>Replaces the active scene at once (hosts use this for the first scene; the game uses <see cref="LoadScene"/>).</summary>
    /// <exception cref="ContentException">The scene's data is missing or bad; the active scene is left as it was.</exception>
    public void LoadSceneNow(string name) => SwitchTo(name, Content.Scene(name));

    /// <summary>Replaces the active scene at once with a scene given as data rather than read from the content folder.</summary>
    /// <exception cref="ContentException">The data is bad; the active scene is left as it was.</exception>
    public void LoadSceneNow(string name, ContentFile file) => SwitchTo(name, file);

    private void ApplyPendingSceneSwitch()
    {
        foreach (var op in _backgroundLoads.ToArray())
        {
            if (op.Prepared == null && op.Failure == null && op.Preparation is { IsCompleted: true } task)
            {
                if (task.IsFaulted) op.Failure = (task.Exception!.InnerException ?? task.Exception).Message;
                else op.Prepared = task.Result;
            }
            if (op.Failure != null)
            {
                _backgroundLoads.Remove(op);
                op.IsCancelled = true;
                FailLoad(op.SceneName, op.Failure);
                return;
            }
            op.Progress = op.Prepared != null ? 0.9f : MathF.Min(0.85f, op.Progress + 0.05f);
        }

        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            foreach (var op in _backgroundLoads) op.IsCancelled = true;
            _backgroundLoads.Clear();
            try { SwitchTo(name, Content.Scene(name)); }
            catch (ContentException e) { FailLoad(name, e.Message); }
            return;
        }

        foreach (var op in _backgroundLoads)
        {
            if (!op.AllowActivation || op.Prepared == null) continue;
            _backgroundLoads.Remove(op);
            foreach (var other in _backgroundLoads) other.IsCancelled = true;
            _backgroundLoads.Clear();
            try
            {
                SwitchTo(op.SceneName, op.Prepared);
            }
            catch (ContentException e)
            {
                op.IsCancelled = true;
                FailLoad(op.SceneName, e.Message);
                return;
            }
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
    }

    private void FailLoad(string name, string message)
    {
        var failure = new SceneLoadFailure(name, message);
        LastLoadFailure = failure;
        Log.Error(failure.ToString());
        foreach (var handler in SceneLoadFailed?.GetInvocationList() ?? Array.Empty<Delegate>())
            Guard(null, "scene-load failure notification", () => ((Action<SceneLoadFailure>)handler)(failure));
    }

    private void SwitchTo(string name, ContentFile file)
    {
        // The new scene is built and bound before the old one goes, so bad data leaves the active scene as it was.
        var scene = new Scene(name);
        var builder = new SceneBuilder(this, scene);
        List<SceneObject> roots;
        try
        {
            roots = builder.BuildScene(file);
            builder.BindFields();
        }
        catch (ContentException)
        {
            foreach (var root in scene.RootObjects.ToArray()) Destroy(root);
            ProcessDestroyQueue();
            throw;
        }

        // Everything of the old scene dies now; its routines and delayed calls end with it.
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) Destroy(root);
        ProcessDestroyQueue();

        ActiveScene = scene;
        builder.Finish(roots);
        SceneBuilt?.Invoke(scene);
        foreach (var handler in SceneLoaded?.GetInvocationList() ?? Array.Empty<Delegate>())
            Guard(null, "scene-loaded notification", () => ((Action<Scene>)handler)(scene));
    }
}
