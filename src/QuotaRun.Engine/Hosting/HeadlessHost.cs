using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>What a headless host starts with.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Level data; defaults to the game's content folder.</summary>
    public ContentLibrary? Content { get; init; }
    public ISettingsStore? Settings { get; init; }
    public ComponentTypes? Types { get; init; }
    public int Seed { get; init; } = 1;
    public ILocalClock? LocalClock { get; init; }
    /// <summary>Length of one frame; 1/60 s by default.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Print the game's log lines to the console.</summary>
    public bool EchoLog { get; init; }
    /// <summary>Throw when the engine logs an error (a component threw, bad data), so tests fail loudly.</summary>
    public bool FailOnEngineErrors { get; init; } = true;
    /// <summary>Called with the runtime before the first scene loads (register services, scene filters).</summary>
    public Action<Runtime>? Configure { get; init; }
}

/// <summary>The engine's logged errors, raised by a headless host that fails on them.</summary>
public sealed class EngineErrorException : Exception
{
    public EngineErrorException(IReadOnlyList<string> errors) : base("The engine reported errors:\n" + string.Join("\n", errors)) => Errors = errors;
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Runs the engine without a window on a manual clock: step one frame or n seconds, inject touches,
/// keys and joystick axes, click buttons and read labels.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<Touch> _touches = new();
    private int _errorsSeen;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameTime = options.FrameTime;
        FailOnEngineErrors = options.FailOnEngineErrors;
        Runtime = new Runtime(new RuntimeOptions
        {
            Content = options.Content ?? ContentLibrary.Locate(),
            Settings = options.Settings ?? new MemorySettingsStore(),
            Types = options.Types,
            Seed = options.Seed,
            LocalClock = options.LocalClock,
            SynchronousSceneLoads = true,
            Log = new GameLog { EchoToConsole = options.EchoLog },
        });
        options.Configure?.Invoke(Runtime);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public bool FailOnEngineErrors { get; set; }

    /// <summary>Game time in seconds.</summary>
    public float Time => Runtime.Time.Time;

    /// <summary>Replaces the active scene at once (the game's own loads take effect on the next frame).</summary>
    public HeadlessHost Load(string scene)
    {
        Runtime.LoadSceneNow(scene);
        CheckErrors();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_touches.Count > 0)
            {
                Runtime.Input.SetTouches(_touches);
                _touches.Clear();
            }
            Runtime.Frame(FrameTime);
            CheckErrors();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        double end = Runtime.Time.ClockSeconds + seconds - 1e-6;
        while (Runtime.Time.ClockSeconds < end) Step();
    }

    /// <summary>Steps until the condition holds (checked after each frame) or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Runtime.Time.ClockSeconds + maxSeconds;
        while (Runtime.Time.ClockSeconds < end)
        {
            Step();
            if (condition()) return true;
        }
        return condition();
    }

    // ---- input ------------------------------------------------------------------------------

    public void SetJoystick(float horizontal, float vertical) => Runtime.Input.MoveAxes = new Vector2(horizontal, vertical);

    public void TapKey(Key key) => Runtime.Input.TapKey(key);
    public void HoldKey(Key key) => Runtime.Input.HoldKey(key);
    public void ReleaseKey(Key key) => Runtime.Input.ReleaseKey(key);

    /// <summary>Queues a touch for the next frame; several calls before a step make several fingers.</summary>
    public void Touch(int fingerId, Vector2 position, TouchPhase phase) => _touches.Add(new Touch(fingerId, position, phase));

    // ---- interface --------------------------------------------------------------------------

    /// <summary>Clicks the button on the named active object; false when it is not interactable.</summary>
    public bool Click(string objectName)
    {
        var button = Get<Button>(objectName);
        bool clicked = button.Click();
        CheckErrors();
        return clicked;
    }

    /// <summary>The text of the label on the named active object.</summary>
    public string Label(string objectName) => Get<Text>(objectName).text;

    /// <summary>The first component of a type on the named active object; throws when there is none.</summary>
    public T Get<T>(string objectName) where T : class
    {
        var o = Runtime.Find(objectName) ?? throw new InvalidOperationException($"No active object named '{objectName}' in scene '{Runtime.ActiveScene.Name}'.");
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");
    }

    public T? Find<T>() where T : class => Runtime.FindFirst<T>();

    public IReadOnlyList<string> LogLines => Runtime.Log.Lines;

    private void CheckErrors()
    {
        var errors = Runtime.Log.Errors;
        if (errors.Count == _errorsSeen) return;
        var fresh = errors.Skip(_errorsSeen).ToList();
        _errorsSeen = errors.Count;
        if (FailOnEngineErrors) throw new EngineErrorException(fresh);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Runtime.Log.Dispose();
    }
}
