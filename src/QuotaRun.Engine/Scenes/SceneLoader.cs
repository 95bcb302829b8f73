using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// Scene switches and template instances: a load by name takes effect at the start of the next frame
/// (the first request of a frame wins); a background load prepares the scene's data on a worker and
/// activates once allowed and ready; a switch ends every object of the old scene, with its routines
/// and delayed calls, before the new scene is built.
/// </summary>
internal sealed class SceneLoader
{
    private readonly Runtime _runtime;
    private readonly List<SceneLoad> _backgroundLoads = new();
    private string? _pendingScene;

    public SceneLoader(Runtime runtime) => _runtime = runtime;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised for engine subsystems right after a scene is built (before <see cref="SceneLoaded"/>).</summary>
    public event Action<Scene>? SceneBuilt;

    public void Load(string name) => _pendingScene ??= name;

    public SceneLoad LoadInBackground(string name)
    {
        var op = new SceneLoad(name);
        if (_runtime.SynchronousSceneLoads)
        {
            try { op.Prepared = _runtime.Content.Scene(name); }
            catch (ContentException e)
            {
                _runtime.Log.Error(e.Message);
                op.IsCancelled = true;
                return op;
            }
        }
        else
        {
            var content = _runtime.Content;
            op.Preparation = Task.Run(() => content.Scene(name));
        }
        _backgroundLoads.Add(op);
        return op;
    }

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var builder = new SceneBuilder(_runtime, parent?.Owner.Scene ?? _runtime.ActiveScene);
        var obj = builder.BuildTemplate(templateName, parent, null);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        builder.Finish(new[] { obj });
        return obj;
    }

    public void LoadNow(string name) => SwitchTo(name, _runtime.Content.Scene(name));

    /// <summary>The start of a frame: background loads advance, and a requested or allowed scene replaces the active one.</summary>
    public void ApplyPending()
    {
        if (_backgroundLoads.Count > 0) AdvanceBackgroundLoads();

        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            CancelBackgroundLoads();
            ContentFile file;
            try { file = _runtime.Content.Scene(name); }
            catch (ContentException e)
            {
                _runtime.Log.Error($"cannot load scene '{name}': {e.Message}");
                return;
            }
            SwitchTo(name, file);
            return;
        }

        foreach (var op in _backgroundLoads)
        {
            if (!op.AllowActivation || op.Prepared == null) continue;
            _backgroundLoads.Remove(op);
            CancelBackgroundLoads();
            SwitchTo(op.SceneName, op.Prepared);
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
    }

    private void AdvanceBackgroundLoads()
    {
        foreach (var op in _backgroundLoads.ToArray())
        {
            if (op.Prepared == null && op.Preparation is { IsCompleted: true } task)
            {
                if (task.IsFaulted)
                {
                    _runtime.Log.Error((task.Exception!.InnerException ?? task.Exception).Message);
                    op.IsCancelled = true;
                    _backgroundLoads.Remove(op);
                    continue;
                }
                op.Prepared = task.Result;
            }
            op.Progress = op.Prepared != null ? 0.9f : MathF.Min(0.85f, op.Progress + 0.05f);
        }
    }

    private void CancelBackgroundLoads()
    {
        foreach (var op in _backgroundLoads) op.IsCancelled = true;
        _backgroundLoads.Clear();
    }

    private void SwitchTo(string name, ContentFile file)
    {
        var rt = _runtime;
        // Everything of the old scene dies now; its routines and delayed calls end with it.
        var old = rt.ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) rt.Destroy(root);
        rt.Lifecycle.ProcessDestroyQueue();

        var scene = new Scene(name);
        rt.Objects.ActiveScene = scene;
        var builder = new SceneBuilder(rt, scene);
        try
        {
            var roots = builder.BuildScene(file);
            builder.Finish(roots);
        }
        catch (ContentException e)
        {
            rt.Log.Error($"cannot load scene '{name}': {e.Message}");
            foreach (var root in scene.RootObjects.ToArray()) rt.Destroy(root);
            rt.Lifecycle.ProcessDestroyQueue();
            throw;
        }
        SceneBuilt?.Invoke(scene);
        foreach (var handler in SceneLoaded?.GetInvocationList() ?? Array.Empty<Delegate>())
            rt.Guard(null, "scene-loaded notification", () => ((Action<Scene>)handler)(scene));
    }
}
