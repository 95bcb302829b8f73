/*
 * Runs iterator bodies and delayed method calls for components, on the game clock. Starting a
 * routine runs its body at once up to the first yield; the yielded value becomes resume conditions
 * on the Routine, and later calls of Tick test these and advance the routines that meet them.
 * Delayed calls wait in a separate list, which Tick goes through after the routines. Stopping a
 * routine only clears a flag; Tick or Purge takes it out of the list later.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace QuotaRun.Engine;

/// <summary>Yielded from a timed routine: resume after this many seconds of game time.</summary>
public sealed class Wait
{
    public Wait(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded from a timed routine: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine; <see cref="Stop"/> ends it (stopping a finished routine does nothing).</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top: a yielded IEnumerator is pushed here, and the one below
    /// goes on when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();
    /// <summary>
    /// This and the next three fields are the resume conditions. Advance resets them, and Tick
    /// needs them all met; zero or null means no condition.
    /// </summary>
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Until;
    internal Routine? AwaitedRoutine;

    internal Routine(Component owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Leaves the scheduler's list alone, so a body can stop itself or other routines while Tick is
    /// looping over them.
    /// </summary>
    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;

    public override string ToString() => $"routine {Name ?? "(anonymous)"} of {Owner}";
}

/// <summary>Timed routines and delayed calls, resumed between frames in game time.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// Slack in seconds for rounding in the clock: a wait due at 1.0 resumes when the clock reads
    /// 0.9999995.
    /// </summary>
    private const double Epsilon = 1e-6;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new(64);
    private readonly List<Invocation> _invocations = new(64);
    private long _invocationSeq;

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int RoutineCount => _routines.Count(r => r.IsRunning);

    /// <summary>
    /// Returns a Routine even when the owner is inactive or destroyed; that one is already finished
    /// and its body never runs.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, name);
        if (owner.IsDestroyed || owner.Object.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            _runtime.Log.Error($"Cannot start {routine}: its object is inactive or destroyed.");
            routine.Finish();
            return routine;
        }
        routine.Frames.Push(body);
        // Listed before the first step, so that a StopAll called from inside the body reaches this
        // routine too.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal Routine Start(Component owner, string operationName)
    {
        var method = FindOperation(owner.GetType(), operationName);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            _runtime.Log.Error($"{owner.GetType().Name} has no routine named '{operationName}'.");
            var dead = new Routine(owner, operationName);
            dead.Finish();
            return dead;
        }
        var body = (IEnumerator)method.Invoke(owner, null)!;
        return Start(owner, body, operationName);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.Object == obj) r.Stop();
    }

    internal void Invoke(Component owner, string operationName, float seconds)
    {
        var method = FindOperation(owner.GetType(), operationName);
        if (method == null)
        {
            _runtime.Log.Error($"{owner.GetType().Name} has no operation named '{operationName}' to call later.");
            return;
        }
        // A negative delay counts as zero. The call still waits for Tick to collect it and never
        // runs from inside this method.
        _invocations.Add(new Invocation(owner, operationName, method, _runtime.Time.ClockSeconds + Math.Max(0f, seconds), _invocationSeq++));
    }

    internal void CancelInvoke(Component owner, string? operationName) =>
        _invocations.RemoveAll(i => i.Owner == owner && (operationName == null || i.Name == operationName));

    internal bool IsInvoking(Component owner, string operationName) =>
        _invocations.Exists(i => i.Owner == owner && i.Name == operationName);

    /// <summary>Resumes routines and runs delayed calls that have come due.</summary>
    internal void Tick()
    {
        double now = _runtime.Time.ClockSeconds;
        long frame = _runtime.Time.FrameCount;

        // Routines started by a body during the loop land beyond this count. Start has already run
        // their first step, so they wait for the next Tick.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // Inactivity ends a routine for good rather than pausing it: activating the object
            // again does not bring it back.
            if (r.Owner.IsDestroyed || r.Owner.Object.IsDestroyed || !r.Owner.Object.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (r.ResumeFrame > frame || now + Epsilon < r.ResumeAt) continue;
            // A routine that was stopped releases its waiter just like one that ran to its end.
            if (r.AwaitedRoutine is { IsRunning: true }) continue;
            if (r.Until != null && !SafeCondition(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);

        if (_invocations.Count == 0) return;
        // Due calls are copied out first, because a call may add or cancel entries in
        // _invocations, which would break a loop over that list.
        var due = _due;
        foreach (var inv in _invocations)
            if (now + Epsilon >= inv.Due) due.Add(inv);
        if (due.Count == 0) return;
        due.Sort(s_dueOrder);
        foreach (var inv in due)
        {
            // Taken out before it runs, so the called method can queue itself again and IsInvoking
            // no longer counts this entry.
            if (!_invocations.Remove(inv)) continue; // cancelled by an earlier call this frame
            // Unlike routines, delayed calls still run when the owner's object is merely inactive.
            if (inv.Owner.IsDestroyed || inv.Owner.Object.IsDestroyed) continue;
            try { inv.Method.Invoke(inv.Owner, null); }
            catch (Exception e) { _runtime.ReportException(inv.Owner, $"delayed call '{inv.Name}'", e); }
        }
        due.Clear();
    }

    private readonly List<Invocation> _due = new(64);
    /// <summary>
    /// List.Sort is not stable, so Seq decides ties: of two calls due at 2.0 with Seq 4 and 7,
    /// number 4 runs first.
    /// </summary>
    private static readonly Comparison<Invocation> s_dueOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    /// <summary>Drops routines and delayed calls of destroyed components.</summary>
    internal void Purge()
    {
        _routines.RemoveAll(r => !r.IsRunning || r.Owner.IsDestroyed);
        _invocations.RemoveAll(i => i.Owner.IsDestroyed);
    }

    /// <summary>
    /// A condition that throws is reported and ends its routine, so it is not asked again on later
    /// frames.
    /// </summary>
    private bool SafeCondition(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e)
        {
            _runtime.ReportException(r.Owner, $"wait condition of {r}", e);
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Runs the body until it yields something to wait for, ends, throws or is stopped. The old
    /// conditions are cleared first, since only the newest yield may decide the next resume.
    /// </summary>
    private void Advance(Routine r)
    {
        r.Until = null;
        r.AwaitedRoutine = null;
        r.ResumeAt = 0;
        r.ResumeFrame = 0;
        while (r.IsRunning && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportException(r.Owner, r.ToString(), e);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext; whatever it yielded then
            // no longer matters.
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case Wait w:
                    // ResumeFrame stays 0, so time alone decides: at clock 3.0, a Wait of 0.5
                    // gives 3.5.
                    r.ResumeAt = _runtime.Time.ClockSeconds + w.Seconds;
                    return;
                case WaitUntil u:
                    r.Until = u.Condition;
                    // The condition is first tested on the next frame, even if it holds already.
                    r.ResumeFrame = _runtime.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts in this same call, and its caller also goes on in
                    // the call in which it ends, so nesting costs no extra frame.
                    r.Frames.Push(nested);
                    continue;
                case Routine other:
                    r.AwaitedRoutine = other;
                    r.ResumeFrame = _runtime.Time.FrameCount + 1;
                    return;
                default:
                    // A yielded null, or a value of another type, waits one frame.
                    r.ResumeFrame = _runtime.Time.FrameCount + 1;
                    return;
            }
        }
        r.Finish();
    }

    /// <summary>
    /// Finds the parameterless instance method of that name, nearest the concrete type first. The
    /// walk goes type by type because reflection on a derived type does not return the private
    /// methods of its bases. A failed search is cached as null too.
    /// </summary>
    internal static MethodInfo? FindOperation(Type type, string name) =>
        s_methods.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        });

    private readonly record struct Invocation(Component Owner, string Name, MethodInfo Method, double Due, long Seq);
}
