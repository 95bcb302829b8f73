using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>A scene prepared in the background; it replaces the active scene once <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoad
{
    internal Task<ContentFile>? Preparation;
    internal ContentFile? Prepared;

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

public sealed partial class Runtime
{
    private readonly List<SceneLoad> _backgroundLoads = new();
    private string? _pendingScene;

    /// <summary>Raised after a scene's objects were created and enabled, before their first run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised for engine subsystems right after a scene is built (before <see cref="SceneLoaded"/>).</summary>
    internal event Action<Scene>? SceneBuilt;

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
                Log.Error(e.Message);
                op.IsCancelled = true;
                return op;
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
    public void LoadSceneNow(string name) => SwitchTo(name, Content.Scene(name));

    private void ApplyPendingSceneSwitch()
    {
        foreach (var op in _backgroundLoads.ToArray())
        {
            if (op.Prepared == null && op.Preparation is { IsCompleted: true } task)
            {
                if (task.IsFaulted)
                {
                    Log.Error((task.Exception!.InnerException ?? task.Exception).Message);
                    op.IsCancelled = true;
                    _backgroundLoads.Remove(op);
                    continue;
                }
                op.Prepared = task.Result;
            }
            op.Progress = op.Prepared != null ? 0.9f : MathF.Min(0.85f, op.Progress + 0.05f);
        }

        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            foreach (var op in _backgroundLoads) op.IsCancelled = true;
            _backgroundLoads.Clear();
            ContentFile file;
            try { file = Content.Scene(name); }
            catch (ContentException e)
            {
                Log.Error($"cannot load scene '{name}': {e.Message}");
                return;
            }
            SwitchTo(name, file);
            return;
        }

        foreach (var op in _backgroundLoads)
        {
            if (!op.AllowActivation || op.Prepared == null) continue;
            _backgroundLoads.Remove(op);
            foreach (var other in _backgroundLoads) other.IsCancelled = true;
            _backgroundLoads.Clear();
            SwitchTo(op.SceneName, op.Prepared);
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
    }

    private void SwitchTo(string name, ContentFile file)
    {
        // Everything of the old scene dies now; its routines and delayed calls end with it.
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) Destroy(root);
        ProcessDestroyQueue();

        var scene = new Scene(name);
        ActiveScene = scene;
        var builder = new SceneBuilder(this, scene);
        try
        {
            var roots = builder.BuildScene(file);
            builder.Finish(roots);
        }
        catch (ContentException e)
        {
            Log.Error($"cannot load scene '{name}': {e.Message}");
            foreach (var root in scene.RootObjects.ToArray()) Destroy(root);
            ProcessDestroyQueue();
            throw;
        }
        SceneBuilt?.Invoke(scene);
        foreach (var handler in SceneLoaded?.GetInvocationList() ?? Array.Empty<Delegate>())
            Guard(null, "scene-loaded notification", () => ((Action<Scene>)handler)(scene));
    }
}
