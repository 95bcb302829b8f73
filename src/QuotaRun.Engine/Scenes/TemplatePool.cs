using System.Collections;
using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// Instances of one template kept for reuse, for what a level makes and clears all the time (balls,
/// flashes). <see cref="Spawn"/> builds an instance the first times and afterwards takes back one that
/// was retired with <see cref="Runtime.Retire"/> in an earlier frame, so a steady level builds nothing
/// (building reads the template's data and makes objects, components and bodies, all garbage later).
/// A reused instance is switched on again where it is asked for, at rest (its bodies without motion or
/// queued forces), with the bodies it had; its components keep their fields and do not run their first
/// run again, so a pooled template holds components that carry nothing from one use to the next
/// (bodies, colliders, renderers, movers that work from the transform).
/// </summary>
public sealed class TemplatePool
{
    private readonly Runtime _runtime;
    private readonly Queue<(SceneObject Instance, long RetiredAt)> _retired = new();

    public TemplatePool(Runtime runtime, Template template)
    {
        _runtime = runtime;
        Template = template;
    }

    public Template Template { get; }

    /// <summary>The pool kept in <paramref name="pool"/> if it is one of <paramref name="template"/>; else a new one, kept there.</summary>
    public static TemplatePool Of(Runtime runtime, Template template, ref TemplatePool? pool)
    {
        if (pool == null || pool.Template != template) pool = new TemplatePool(runtime, template);
        return pool;
    }

    /// <summary>Instances built so far.</summary>
    public int Built { get; private set; }

    /// <summary>An instance at <paramref name="position"/>, switched on; a retired one where there is one.</summary>
    public SceneObject Spawn(Vector3 position, Quaternion rotation)
    {
        while (_retired.Count > 0 && _retired.Peek().Instance.IsDestroyed) _retired.Dequeue();
        // One retired this frame waits: its bodies leave the simulation at the next step.
        if (_retired.Count > 0 && _retired.Peek().RetiredAt < _runtime.Time.FrameCount)
        {
            var instance = _retired.Dequeue().Instance;
            instance.Transform.Position = position;
            instance.Transform.Rotation = rotation;
            Still(instance);
            instance.SetActive(true);
            return instance;
        }
        var built = _runtime.Instantiate(Template, position, rotation);
        built.Pool = this;
        Built++;
        return built;
    }

    /// <summary>
    /// Builds instances, bodies and all, until <paramref name="count"/> wait switched off for a
    /// <see cref="Spawn"/>, so the first ones of a level are not built in play.
    /// </summary>
    public void Reserve(int count)
    {
        for (int ready = Ready; ready < count; ready++)
        {
            var built = _runtime.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
            built.Pool = this;
            Built++;
            // The bodies are made now, while it is on, and put to wait at once once it is off.
            _runtime.Physics.Sync();
            built.SetActive(false);
            _runtime.Physics.Sync();
            _retired.Enqueue((built, long.MinValue));
        }
    }

    /// <summary>
    /// A routine (for <see cref="Component.StartRoutine"/>) that reserves instances one a frame until
    /// <paramref name="count"/> wait, so a level that starts several pools does not build them all in one frame.
    /// </summary>
    public IEnumerator Fill(int count)
    {
        while (Ready < count)
        {
            Reserve(Ready + 1);
            yield return null;
        }
    }

    /// <summary>Retired instances waiting for a <see cref="Spawn"/>.</summary>
    private int Ready
    {
        get
        {
            int ready = 0;
            foreach (var (instance, _) in _retired)
                if (!instance.IsDestroyed) ready++;
            return ready;
        }
    }

    /// <summary>Switches a retired instance off and keeps it for a later <see cref="Spawn"/>.</summary>
    internal void Take(SceneObject instance)
    {
        instance.SetActive(false);
        _retired.Enqueue((instance, _runtime.Time.FrameCount));
    }

    private static void Still(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody body) body.Stop();
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Still(children[i].Owner);
    }
}
