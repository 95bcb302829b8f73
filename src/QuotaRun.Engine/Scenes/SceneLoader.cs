using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// Scene switches and template instances: a load by name takes effect at the start of the next frame
/// (the first request of a frame wins); a background load prepares the scene's data on a worker and
/// activates once allowed and ready; a switch builds and binds the new scene first, then ends every
/// object of the old scene, with its routines and delayed calls, so bad data leaves the old scene as it was.
/// A scene can be staged ahead of its load: built and played for a few seconds on a worker, in a runtime
/// of its own, so that its data is parsed, its code compiled and its navigation baked before the switch
/// needs them.
/// </summary>
internal sealed class SceneLoader
{
    /// <summary>Game time a staged scene is played for: past the start of a race, when the runners set off.</summary>
    private const float StageSeconds = 5.5f;

    private readonly Runtime _runtime;
    private readonly List<SceneLoad> _backgroundLoads = new();
    private readonly Dictionary<string, Task<(NavGridBaker.Input Input, NavGrid? Grid)?>> _staged = new(StringComparer.Ordinal);
    private string? _pendingScene;

    public SceneLoader(Runtime runtime) => _runtime = runtime;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised for engine subsystems right after a scene is built (before <see cref="SceneLoaded"/>).</summary>
    public event Action<Scene>? SceneBuilt;

    public event Action<SceneLoadFailure>? SceneLoadFailed;

    public SceneLoadFailure? LastFailure { get; private set; }

    public void Load(string name) => _pendingScene ??= name;

    public SceneLoad LoadInBackground(string name)
    {
        var op = new SceneLoad(name);
        if (_runtime.SynchronousSceneLoads)
        {
            try { op.Prepared = _runtime.Content.Scene(name); }
            catch (ContentException e)
            {
                // Reported at the next frame's scene switch, as a load prepared in the background is.
                op.Failure = e.Message;
            }
        }
        else
        {
            var content = _runtime.Content;
            op.Preparation = Task.Run(() => content.Scene(name));
            Stage(name);
        }
        _backgroundLoads.Add(op);
        return op;
    }

    /// <summary>
    /// Stages a scene on a worker (once per scene and runtime); nothing where loads are synchronous (tests),
    /// so a stepped run stays exactly as it was. The task ends when the staging is over, whatever came of it.
    /// </summary>
    public Task Stage(string name)
    {
        if (_staged.TryGetValue(name, out var staged)) return staged;
        if (_runtime.SynchronousSceneLoads || !_runtime.Content.HasScene(name)) return Task.CompletedTask;
        // The parts are decided here, on the game's thread, as a load now would decide them.
        bool online = _runtime.ScenePartFilter("online"), offline = _runtime.ScenePartFilter("offline");
        var options = new RuntimeOptions
        {
            Content = _runtime.Content,
            Types = _runtime.Types,
            Log = new GameLog { EchoToConsole = false },
            Seed = 1,
            SynchronousSceneLoads = true,
        };
        var task = Task.Run(() => StageIn(options, name, online, offline));
        _staged[name] = task;
        return task;
    }

    /// <summary>The bake of a staged scene, once its staging is over.</summary>
    public (NavGridBaker.Input Input, NavGrid? Grid)? StagedBake(string name) =>
        _staged.TryGetValue(name, out var task) && task.IsCompletedSuccessfully ? task.Result : null;

    private static (NavGridBaker.Input Input, NavGrid? Grid)? StageIn(RuntimeOptions options, string name, bool online, bool offline)
    {
        try
        {
            // A runtime of its own without the game's services: nothing staged reaches the game's state.
            using var stage = new Runtime(options);
            stage.ScenePartFilter = part => part == "online" ? online : offline;
            stage.LoadSceneNow(name);
            var bake = stage.Navigation.LastBake;
            for (float t = 0; t < StageSeconds; t += GameTime.FixedStep) stage.Frame(GameTime.FixedStep);
            return bake;
        }
        catch (Exception)
        {
            // Bad data is reported by the load itself; staging only saves it time.
            return null;
        }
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

    public void LoadNow(string name, ContentFile file) => SwitchTo(name, file);

    /// <summary>The start of a frame: background loads advance, and a requested or allowed scene replaces the active one.</summary>
    public void ApplyPending()
    {
        if (_backgroundLoads.Count > 0 && !AdvanceBackgroundLoads()) return;

        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            CancelBackgroundLoads();
            try { SwitchTo(name, _runtime.Content.Scene(name)); }
            catch (ContentException e) { Fail(name, e.Message); }
            return;
        }

        foreach (var op in _backgroundLoads)
        {
            if (!op.AllowActivation || op.Prepared == null) continue;
            _backgroundLoads.Remove(op);
            CancelBackgroundLoads();
            try
            {
                SwitchTo(op.SceneName, op.Prepared);
            }
            catch (ContentException e)
            {
                op.IsCancelled = true;
                Fail(op.SceneName, e.Message);
                return;
            }
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
    }

    /// <summary>Moves the background loads on; false when one of them failed (it is reported, and this frame switches nothing more).</summary>
    private bool AdvanceBackgroundLoads()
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
                CancelBackgroundLoads();
                Fail(op.SceneName, op.Failure);
                return false;
            }
            op.Progress = op.Prepared != null ? 0.9f : MathF.Min(0.85f, op.Progress + 0.05f);
        }
        return true;
    }

    private void Fail(string name, string message)
    {
        var failure = new SceneLoadFailure(name, message);
        LastFailure = failure;
        _runtime.Log.Error(failure.ToString());
        foreach (var handler in SceneLoadFailed?.GetInvocationList() ?? Array.Empty<Delegate>())
            _runtime.Guard(null, "scene-load failure notification", () => ((Action<SceneLoadFailure>)handler)(failure));
    }

    private void CancelBackgroundLoads()
    {
        foreach (var op in _backgroundLoads) op.IsCancelled = true;
        _backgroundLoads.Clear();
    }

    private void SwitchTo(string name, ContentFile file)
    {
        var rt = _runtime;
        // The new scene is built and bound before the old one goes, so bad data leaves the active scene as it was.
        var scene = new Scene(name);
        var builder = new SceneBuilder(rt, scene);
        List<SceneObject> roots;
        try
        {
            roots = builder.BuildScene(file);
            builder.BindFields();
        }
        catch (ContentException)
        {
            foreach (var root in scene.RootObjects.ToArray()) rt.Destroy(root);
            rt.Lifecycle.ProcessDestroyQueue();
            throw;
        }

        // Everything of the old scene dies now; its routines and delayed calls end with it.
        var old = rt.ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) rt.Destroy(root);
        rt.Lifecycle.ProcessDestroyQueue();

        rt.Objects.ActiveScene = scene;
        builder.Finish(roots);
        SceneBuilt?.Invoke(scene);
        foreach (var handler in SceneLoaded?.GetInvocationList() ?? Array.Empty<Delegate>())
            rt.Guard(null, "scene-loaded notification", () => ((Action<Scene>)handler)(scene));
    }
}
