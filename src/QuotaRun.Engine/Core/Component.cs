using System.Collections;

namespace QuotaRun.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The runtime calls the lifecycle methods in
/// this order: <see cref="OnCreated"/> (when the object is first active), <see cref="OnEnabled"/>,
/// <see cref="Start"/> (before the first per-frame step, once the component is enabled), then every
/// frame <see cref="PhysicsStep"/>, <see cref="Update"/> and <see cref="LateUpdate"/>, and finally
/// <see cref="OnDisabled"/> and <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component
{
    private static long s_nextId;
    private bool _enabled = true;

    /// <summary>A number unique to this component within the process, in creation order.</summary>
    public long Id { get; } = Interlocked.Increment(ref s_nextId);

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    internal bool IsCreated { get; set; }
    internal bool IsEnabledCalled { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsStartPending { get; set; }
    /// <summary>The type overrides a contact report or a trigger report (physics reports skip the others).</summary>
    internal bool HandlesContacts;
    internal bool HandlesTriggers;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own enabled flag; per-frame steps run only while it and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Sets the flag of a component whose object is still being built, without lifecycle calls.</summary>
    internal void SetEnabledPending(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>The component's first run has happened.</summary>
    public bool HasStarted => IsStarted;

    // Lifecycle; overrides need not call the base.
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void Start() { }
    protected virtual void PhysicsStep() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // Physics reports, delivered to the components of both objects.
    protected virtual void OnContactBegin(Collision collision) { }
    protected virtual void OnContactStay(Collision collision) { }
    protected virtual void OnContactEnd(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // How the runtime reaches the protected lifecycle.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallStart() => Start();
    internal void CallPhysicsStep() => PhysicsStep();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallContactBegin(Collision c) => OnContactBegin(c);
    internal void CallContactStay(Collision c) => OnContactStay(c);
    internal void CallContactEnd(Collision c) => OnContactEnd(c);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);

    // Helpers for the common calls.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of a type on an active object of the loaded scenes, or null.</summary>
    public T? FindFirst<T>() where T : class => Runtime.FindFirst<T>();
    public List<T> FindAll<T>() where T : class => Runtime.FindAll<T>();

    /// <summary>Starts a timed routine; its code runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine, null);

    /// <summary>Starts the routine returned by this component's parameterless operation of that name.</summary>
    public Routine StartRoutine(string operationName) => Runtime.Scheduler.Start(this, operationName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls this component's parameterless operation of that name after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string operationName, float seconds) => Runtime.Scheduler.Invoke(this, operationName, seconds);

    public void CancelInvoke(string? operationName = null) => Runtime.Scheduler.CancelInvoke(this, operationName);

    public bool IsInvoking(string operationName) => Runtime.Scheduler.IsInvoking(this, operationName);

    public void Destroy(SceneObject target) => Runtime.Destroy(target);

    public void Log(string message) => Runtime.Log.Write(message);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
