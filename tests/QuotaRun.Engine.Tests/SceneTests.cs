/*
 * Runs scene loading from JSON text to living objects: each test fills a ContentLibrary, hands it
 * to a headless host, steps frames and reads the outcome from journals, found objects and bound
 * fields. The first class covers switches, background loads, kept objects, templates, part filters
 * and field binding; the second covers loads that fail while another scene is running. Tests enter
 * their starting scene with host.Load, whereas a scene asked for through LoadScene needs a later
 * Step to appear. Typed, Follower and Spawns are there to be filled from the JSON.
 */
using System.Numerics;

namespace QuotaRun.Engine.Tests;

public class SceneTests
{
    private static ContentLibrary TwoScenes() => ContentLibrary.Empty
        .AddScene("A", """{ "objects": [ { "name": "inA", "components": [ { "type": "Recorder", "label": "a" } ] } ] }""")
        .AddScene("B", """{ "objects": [ { "name": "inB", "components": [ { "type": "Recorder", "label": "b" } ] } ] }""");

    [Fact]
    public void A_scene_switch_takes_effect_at_the_start_of_the_next_frame()
    {
        using var host = TestScenes.Host(TwoScenes());
        host.Load("A");
        var a = host.Get<Recorder>("inA");
        host.Step();
        host.Runtime.LoadScene("B");
        // LoadScene has only queued the request: until the next Step begins, the active name and
        // the objects are still those of A.
        Assert.Equal("A", host.Runtime.ActiveScene.Name);
        Assert.NotNull(host.Runtime.Find("inA"));

        host.Step();
        Assert.Equal("B", host.Runtime.ActiveScene.Name);
        Assert.Null(host.Runtime.Find("inA"));
        // The first Step gives the single start, update and late entries. The second adds just
        // disabled and destroyed, so the old scene gets no further update in the frame that
        // switches.
        Assert.Equal(new[] { "a.created", "a.enabled", "a.start", "a.update", "a.late", "a.disabled", "a.destroyed" }, a.Journal);
        // The new scene ran its whole first frame.
        Assert.Contains("b.update", host.Get<Recorder>("inB").Journal);
    }

    [Fact]
    public void A_background_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = TestScenes.Host(TwoScenes());
        host.Runtime.SynchronousSceneLoads = false;
        host.Load("A");
        var load = host.Runtime.LoadSceneInBackground("B");
        // The scene is read on a worker: frames go on (in wall-clock time, however fast game time runs) until it is ready.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (load.Progress < 0.9f && waited.Elapsed < TimeSpan.FromSeconds(10)) host.Step();
        // The loop also ends after ten seconds, so a stalled load fails here instead of hanging
        // the test.
        Assert.Equal(0.9f, load.Progress);
        // A further second of game time must change nothing: the load is ready, but activation has
        // not been allowed yet.
        host.RunSeconds(1f);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("A", host.Runtime.ActiveScene.Name);

        // One Step after this is set, the switch is complete, progress goes from 0.9 to 1 and
        // IsDone turns true.
        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("B", host.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Kept_objects_survive_loads_with_their_routines_and_the_loaded_notification_fires_per_load()
    {
        using var host = TestScenes.Host(TwoScenes());
        host.Load("A");
        var keeper = host.Runtime.CreateObject("keeper");
        var ticker = keeper.AddComponent<Ticker>();
        // Marks the object to outlive the loads below; unmarked objects go with their scene, as
        // inA does in the switch test.
        keeper.KeepAcrossLoads();
        ticker.StartRoutine("everySecond");
        var loaded = new List<string>();
        // Subscribed after A was first loaded, so that load is missing from the list and just the
        // two later ones are expected.
        host.Runtime.SceneLoaded += s => loaded.Add(s.Name);

        host.Runtime.LoadScene("B");
        host.RunSeconds(1.5f);
        host.Runtime.LoadScene("A");
        host.RunSeconds(1.0f);

        Assert.Equal(new[] { "B", "A" }, loaded);
        Assert.Same(keeper, host.Runtime.Find("keeper"));
        // The runs add up to 2.5 seconds, so one call after each full second makes 2. The second
        // call falls about half a second after A is loaded again; a routine stopped by either load
        // would fall short.
        Assert.Equal(2, ticker.Calls.Count);
    }

    [Fact]
    public void Templates_are_built_with_their_children_and_references_inside_them()
    {
        var content = ContentLibrary.Empty
            .AddScene("S", """{ "objects": [ { "name": "spawned", "template": "Ball", "position": [1, 2, 3] } ] }""")
            .AddTemplate("Ball", """
                { "name": "Ball", "tag": "BigBall",
                  "components": [ { "type": "SphereCollider", "radius": 0.75 }, { "type": "Follower", "target": "Core" } ],
                  "children": [ { "name": "Core", "position": [0, 1, 0] } ] }
                """);
        using var host = TestScenes.Host(content);
        host.Load("S");
        // The scene entry's own name wins over the template's "Ball", and so does its position,
        // while the tag comes from the template because the entry gives none.
        var spawned = host.Runtime.Find("spawned")!;
        Assert.Equal("BigBall", spawned.Tag);
        Assert.Equal(new Vector3(1, 2, 3), spawned.Transform.Position);
        Assert.Equal(0.75f, spawned.GetComponent<SphereCollider>()!.radius);
        Assert.Same(spawned.Transform.Find("Core")!.Owner, spawned.GetComponent<Follower>()!.target);

        var copy = host.Runtime.Instantiate(new Template("Ball"), new Vector3(5, 0, 0), Quaternion.Identity);
        // Core's local offset (0, 1, 0) is added to the spawn point (5, 0, 0) without rotation,
        // giving (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.Transform.Find("Core")!.Position);
        // Two objects now have a child named Core, so the reference must lead to the copy's own
        // child and not to the one under "spawned".
        Assert.Same(copy.Transform.Find("Core")!.Owner, copy.GetComponent<Follower>()!.target);
    }

    public sealed class Follower : Component
    {
        public SceneObject? target;
    }

    [Fact]
    public void The_part_filter_keeps_the_matching_part_of_a_level()
    {
        var content = ContentLibrary.Empty.AddScene("L", """
            { "objects": [ { "name": "course" }, { "name": "spawner", "part": "online" }, { "name": "player", "part": "offline" } ] }
            """);
        using var host = TestScenes.Host(content);
        host.Load("L");
        Assert.NotNull(host.Runtime.Find("player"));
        Assert.Null(host.Runtime.Find("spawner"));

        // With no filter set by the test, the "offline" part was kept and "online" dropped; this
        // turns the choice round for the next load. The course has no part and stays in both
        // loads, although this filter is true for "online" only.
        host.Runtime.ScenePartFilter = part => part == "online";
        host.Load("L");
        Assert.NotNull(host.Runtime.Find("spawner"));
        Assert.Null(host.Runtime.Find("player"));
        Assert.NotNull(host.Runtime.Find("course"));
    }

    /// <summary>
    /// Holds one field for each kind of value the tests bind, from plain numbers to a component
    /// reference, a list of objects and a nested struct. The JSON keys and the expected messages
    /// use these names, so renaming a field breaks the cases.
    /// </summary>
    public sealed class Typed : Component
    {
        public int count;
        public float speed;
        public Vector3 offset;
        public Rgba tint;
        public Direction direction;
        public Button? button;
        public List<SceneObject> points = new();
        public JointMotor motor;
        /// <summary>
        /// Values start at 1, so an unset field, which is 0, cannot pass for a named direction. The
        /// error text lists the names as declared, lower-case "left" included.
        /// </summary>
        public enum Direction { Forward = 1, Up = 2, left = 3 }
    }

    /// <summary>
    /// Each case gives one faulty component and a piece of the message it must cause. A bad list
    /// entry is named by its zero-based index: "Gone" comes second and is reported as points[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Typed", "count": "three" }""", "field 'Typed.count': expected a 32-bit whole number, found \"three\"")]
    [InlineData("""{ "type": "Typed", "cuont": 3 }""", "field 'Typed.cuont': Typed has no settable field or property named 'cuont'")]
    [InlineData("""{ "type": "Typed", "button": "Nowhere" }""", "field 'Typed.button': no object at path 'Nowhere'")]
    [InlineData("""{ "type": "Typed", "button": "Holder" }""", "field 'Typed.button': the object at 'Holder' has no Button")]
    [InlineData("""{ "type": "Typed", "offset": [1, 2] }""", "field 'Typed.offset': expected 3 numbers, found 2")]
    [InlineData("""{ "type": "Typed", "direction": "Sideways" }""", "field 'Typed.direction': 'Sideways' is not one of Forward, Up, left")]
    [InlineData("""{ "type": "Typed", "tint": "red" }""", "field 'Typed.tint': 'red' is not a colour")]
    [InlineData("""{ "type": "Typed", "points": ["Holder", "Gone"] }""", "field 'Typed.points[1]': no object at path 'Gone'")]
    [InlineData("""{ "type": "Typde" }""", "field 'type': there is no component named 'Typde'")]
    [InlineData("""{ "type": "CapsuleCollider", "wallFriction": -0.5 }""", "field 'CapsuleCollider.wallFriction': expected a wall friction of 0 or more, found -0.5")]
    public void A_bad_scene_file_fails_with_a_message_naming_the_file_the_object_and_the_field(string component, string expected)
    {
        // With two dollar signs, only the doubled braces insert the component and single braces
        // stay JSON text. Holder is a valid target without a Button, which the reference cases
        // need, and Thing is nested so that the message has to give a path, 'Root/Thing'.
        var content = ContentLibrary.Empty.AddScene("Bad", $$"""
            { "objects": [ { "name": "Holder" }, { "name": "Root", "children": [ { "name": "Thing", "components": [ {{component}} ] } ] } ] }
            """);
        using var host = TestScenes.Host(content);
        host.FailOnEngineErrors = false;
        var e = Assert.Throws<ContentException>(() => host.Load("Bad"));
        Assert.StartsWith("content/scenes/Bad.json, object 'Root/Thing', ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Well_formed_values_of_every_kind_bind()
    {
        var content = ContentLibrary.Empty.AddScene("Good", """
            { "objects": [
                { "name": "Btn", "components": [ { "type": "Button" } ] },
                { "name": "T", "components": [ { "type": "Typed", "count": 3, "speed": 2.5, "offset": [1, 2, 3], "tint": "#ff8000",
                  "direction": "left", "button": "Btn", "points": ["Btn", "T"], "motor": { "targetVelocity": 90, "force": 500 } } ] } ] }
            """);
        using var host = TestScenes.Host(content);
        host.Load("Good");
        var t = host.Get<Typed>("T");
        Assert.Equal(3, t.count);
        Assert.Equal(2.5f, t.speed);
        Assert.Equal(new Vector3(1, 2, 3), t.offset);
        // "#ff8000" is read as hex pairs: ff is 255, 80 is 128 and 00 is 0.
        Assert.Equal(new Rgba(255, 128, 0), t.tint);
        Assert.Equal(Typed.Direction.left, t.direction);
        // The JSON names an object, but the field's type is Button, so the binder takes that
        // component from the object.
        Assert.Same(host.Get<Button>("Btn"), t.button);
        // One of the two entries is T itself, so a reference may point back to the object that
        // holds it.
        Assert.Equal(2, t.points.Count);
        Assert.Equal(90f, t.motor.targetVelocity);
    }

    [Fact]
    public void Invalid_json_names_the_file()
    {
        // The text breaks off inside the array. AddScene has to accept it, since it is called
        // outside Assert.Throws, and the fault comes up in Load, with a file name but no object to
        // report.
        var content = ContentLibrary.Empty.AddScene("Broken", "{ \"objects\": [ ");
        using var host = TestScenes.Host(content);
        var e = Assert.Throws<ContentException>(() => host.Load("Broken"));
        Assert.StartsWith("content/scenes/Broken.json: not valid JSON", e.Message);
    }
}

public class SceneLoadFailureTests
{
    // Each case is the scene "Next" as level data gives it; "Ball" is a template with a truncated file.
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Judge", "components": [ { "type": "Typed", "direction": "Sideways" } ] } ] }""",
        "content/scenes/Next.json, object 'Judge', field 'Typed.direction': 'Sideways' is not one of")]
    [InlineData("""{ "objects": [ { "name": "Judge", "components": [ { "type": "Typed", "count": "three" } ] } ] }""",
        "content/scenes/Next.json, object 'Judge', field 'Typed.count': expected a 32-bit whole number")]
    [InlineData("""{ "objects": [ { "name": "Spawner", "components": [ { "type": "Spawns", "prefab": "Crate" } ] } ] }""",
        "content/scenes/Next.json, object 'Spawner', field 'Spawns.prefab': there is no template named 'Crate'")]
    [InlineData("""{ "objects": [ { "name": "Spawner", "components": [ { "type": "Spawns", "prefab": "Ball" } ] } ] }""",
        "content/scenes/Next.json, object 'Spawner', field 'Spawns.prefab': template 'Ball': content/templates/Ball.json: not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "Ball", "template": "Ball" } ] }""", "content/scenes/Next.json, object 'Ball', field 'template': template 'Ball': content/templates/Ball.json: not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "Judge", "components": [ { "type": "Recorder""", "content/scenes/Next.json: not valid JSON")]
    [InlineData(null, "content/scenes/Next.json: no such file")]
    public void A_scene_that_fails_to_load_while_running_is_reported_and_the_running_scene_stays(string? next, string expected)
    {
        var content = ContentLibrary.Empty
            .AddScene("Here", """{ "objects": [ { "name": "here", "components": [ { "type": "Recorder", "label": "here" } ] } ] }""")
            .AddTemplate("Ball", """{ "name": "Ball", "components": [ """);
        // The result is dropped, so this relies on AddScene changing the library in place. A null
        // case adds nothing, which leads to "no such file".
        if (next != null) content.AddScene("Next", next);
        // Both ways of loading must end alike; each round has its own host, so journals and
        // failures start empty.
        foreach (bool background in new[] { false, true })
        {
            using var host = TestScenes.Host(content);
            host.FailOnEngineErrors = false;
            host.Load("Here");
            // Gives the running scene the first of the four updates counted at the end.
            host.Step();
            var here = host.Get<Recorder>("here");
            var failures = new List<SceneLoadFailure>();
            host.Runtime.SceneLoadFailed += failures.Add;

            SceneLoad? load = null;
            if (background)
            {
                load = host.Runtime.LoadSceneInBackground("Next");
                // Allowed at once, so that only the failure can keep the scene from activating.
                load.AllowActivation = true;
            }
            else
            {
                host.Runtime.LoadScene("Next");
            }
            host.Step(3);

            // Three frames have passed, so a load that was tried or reported again in a later
            // frame would show up as a second entry.
            var failure = Assert.Single(failures);
            Assert.Equal("Next", failure.SceneName);
            Assert.StartsWith(expected, failure.Message);
            Assert.Same(failure, host.Runtime.LastLoadFailure);
            Assert.Contains($"cannot load scene 'Next': {failure.Message}", host.Runtime.Log.Errors);
            // A failed background load ends as cancelled and never as done, so code waiting on
            // IsDone alone would not see it end.
            if (load != null) Assert.True(load.IsCancelled && !load.IsDone);
            // Nothing of the bad scene came to life, and the scene that was running runs on.
            Assert.Equal("Here", host.Runtime.ActiveScene.Name);
            Assert.Empty(host.Runtime.FindAll<Spawns>());
            Assert.DoesNotContain("here.disabled", here.Journal);
            // One Step before the request and three after it make 4, so the frame in which the
            // load failed still updated the running scene.
            Assert.Equal(4, here.Journal.Count(e => e == "here.update"));
        }
    }

    [Fact]
    public void A_failure_handler_can_show_a_scene_of_its_own_in_the_same_frame()
    {
        var content = ContentLibrary.Empty
            .AddScene("Here", """{ "objects": [ { "name": "here" } ] }""")
            .AddScene("Next", """{ "objects": [ { "name": "x", "template": "Missing" } ] }""");
        using var host = TestScenes.Host(content);
        host.FailOnEngineErrors = false;
        host.Load("Here");
        var screen = System.Text.Json.JsonDocument.Parse("""{ "objects": [ { "name": "message", "components": [ { "type": "Recorder", "label": "m" } ] } ] }""").RootElement;
        // LoadSceneNow switches within the handler itself, where LoadScene would wait for the
        // start of a frame. Its content is an element parsed beforehand, so the content library is
        // not needed.
        host.Runtime.SceneLoadFailed += f => host.Runtime.LoadSceneNow("Oops", new ContentFile("(built in)", screen));
        host.Runtime.LoadScene("Next");
        // This single Step has to try Next, fail on the missing template, run the handler, drop
        // "here" and still update the new scene.
        host.Step();
        Assert.Equal("Oops", host.Runtime.ActiveScene.Name);
        Assert.Null(host.Runtime.Find("here"));
        Assert.Contains("m.update", host.Get<Recorder>("message").Journal);
    }
}

public sealed class Spawns : Component
{
    /// <summary>
    /// Bound from a template's name. An unknown name and a template with broken JSON are both
    /// reported against this field during the load, before anything is spawned from it.
    /// </summary>
    public Template? prefab;
}
