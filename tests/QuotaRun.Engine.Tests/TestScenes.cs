/*
 * Supplies the engine tests with hosts and with components that keep a record. Host builds a
 * HeadlessHost over content held in memory and adds this assembly's components to the known types,
 * so scene JSON can name Recorder, ContactLog or Ticker by type. EmptyScene also loads a scene,
 * ready for objects made in code. The engine calls the components' overrides, or Ticker's
 * operations by name, and a test then reads their public lists.
 */
using System.Collections;

namespace QuotaRun.Engine.Tests;

/// <summary>Small fixtures: a host over in-memory content and components that record what happens to them.</summary>
internal static class TestScenes
{
    /// <summary>
    /// Nothing is loaded yet: the caller loads a scene by name and disposes the host. Without
    /// content there is one scene, "Empty", with no objects.
    /// </summary>
    public static HeadlessHost Host(ContentLibrary? content = null, float frameTime = 0.02f) =>
        new(new HeadlessOptions
        {
            Content = content ?? ContentLibrary.Empty.AddScene("Empty", "{\"objects\": []}"),
            Types = ComponentTypes.With(typeof(TestScenes).Assembly),
            FrameTime = frameTime,
        });

    public static HeadlessHost EmptyScene(float frameTime = 0.02f)
    {
        var host = Host(null, frameTime);
        host.Load("Empty");
        return host;
    }
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Can be replaced, so several recorders may write to one list and show their order among each
    /// other; the label tells them apart, as in "r.start".
    /// </summary>
    public List<string> Journal = new();
    public string label = "r";

    private void Note(string what) => Journal.Add(label + "." + what);

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void Start() => Note("start");
    protected override void PhysicsStep() => Note("physics");
    protected override void Update() => Note("update");
    protected override void LateUpdate() => Note("late");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>Keeps the physics reports it receives.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Events = new();

    protected override void OnContactBegin(Collision collision) => Events.Add("begin " + collision.Object.Name);
    protected override void OnContactStay(Collision collision) => Events.Add("stay " + collision.Object.Name);
    protected override void OnContactEnd(Collision collision) => Events.Add("end " + collision.Object.Name);
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Object.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("inside " + other.Object.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Object.Name);

    /// <summary>The events with runs of the same event collapsed: "begin x, stay x ×12, end x".</summary>
    public List<string> Collapsed()
    {
        var result = new List<string>();
        foreach (var e in Events)
            if (result.Count == 0 || result[^1] != e) result.Add(e);
        return result;
    }
}

/// <summary>A component with timed routines and delayed operations to call by name.</summary>
public sealed class Ticker : Component
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Public, so a test can pass the enumerator itself as well as the name. The wait comes before
    /// the entry, so starting the routine logs nothing until a second has passed.
    /// </summary>
    public IEnumerator everySecond()
    {
        while (true)
        {
            yield return new Wait(1f);
            Calls.Add("tick@" + Runtime.Time.Time.ToString("0.00"));
        }
    }

    /// <summary>
    /// Private and without a caller in code: Invoke reaches these three by name, so renaming one
    /// breaks the tests that pass its name as text.
    /// </summary>
    private void ring() => Calls.Add("ring@" + Runtime.Time.Time.ToString("0.00"));
    private void knock() => Calls.Add("knock@" + Runtime.Time.Time.ToString("0.00"));
    /// <summary>
    /// The host's content must hold a scene named "Other".
    /// </summary>
    private void loadOther() => Runtime.LoadScene("Other");
}
