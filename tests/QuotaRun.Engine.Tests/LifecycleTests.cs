/*
 * Checks when components receive their lifecycle calls, by driving a headless host frame by frame
 * and comparing the journal a Recorder keeps. Each test builds its own empty scene in code, calls
 * Step and then reads the journal, so an expectation depends on how many frames have run by then.
 * Two small components supply the disturbances: Killer destroys another object from its first run,
 * and Thrower throws from its update.
 */
namespace QuotaRun.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void A_frame_calls_the_lifecycle_in_order_and_the_first_run_precedes_the_first_update()
    {
        using var host = TestScenes.EmptyScene();
        var o = host.Runtime.CreateObject("thing");
        var r = o.AddComponent<Recorder>();
        // No frame has run yet, so creation and enabling happen inside AddComponent itself on an
        // active object.
        Assert.Equal(new[] { "r.created", "r.enabled" }, r.Journal);

        host.Step();
        // 0.02 s frames: one physics step per frame, taken before the first run.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.start", "r.update", "r.late" }, r.Journal);

        r.Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "r.physics", "r.update", "r.late" }, r.Journal);
    }

    [Fact]
    public void First_run_waits_until_the_component_is_enabled()
    {
        using var host = TestScenes.EmptyScene();
        var o = host.Runtime.CreateObject("thing");
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        // Three frames would give a wrongly scheduled first run ample chance to show up in the
        // journal.
        host.Step(3);
        Assert.DoesNotContain("r.start", r.Journal);
        Assert.Contains("r.disabled", r.Journal);

        r.Enabled = true;
        host.Step();
        Assert.Equal(1, r.Journal.Count(j => j == "r.start"));
        Assert.Equal(1, r.Journal.Count(j => j == "r.update"));
    }

    [Fact]
    public void An_object_built_inactive_is_created_only_when_first_activated()
    {
        using var host = TestScenes.EmptyScene();
        var parent = host.Runtime.CreateObject("parent");
        parent.SetActive(false);
        // The child's own active flag is never cleared; it is inactive only through its parent,
        // which is what holds back its creation calls.
        var child = host.Runtime.CreateObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // No Step lies between SetActive and this check: the calls are delivered while the parent
        // is being activated.
        Assert.Equal(new[] { "r.created", "r.enabled" }, r.Journal);
        parent.SetActive(false);
        Assert.Equal("r.disabled", r.Journal[^1]);
    }

    [Fact]
    public void A_destroyed_object_gets_no_further_calls_in_the_same_frame_and_is_not_found()
    {
        using var host = TestScenes.EmptyScene();
        var killer = host.Runtime.CreateObject("killer");
        var victim = host.Runtime.CreateObject("victim");
        var r = victim.AddComponent<Recorder>();
        // The Recorder is added before the Killer although the killer object is older. The
        // expected "r.start" needs the victim's component to have its first run first.
        var k = killer.AddComponent<Killer>();
        k.target = victim;
        host.Step();

        // The victim's first run comes first; the killer's first run then destroys it.
        Assert.DoesNotContain("r.update", r.Journal);
        Assert.DoesNotContain("r.late", r.Journal);
        Assert.True(victim.IsDestroyed);
        Assert.Null(host.Runtime.Find("victim"));
        Assert.Null(host.Runtime.FindFirst<Recorder>());
        // Removal at the end of the frame still closes the lifecycle.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.start", "r.disabled", "r.destroyed" }, r.Journal);
    }

    public sealed class Killer : Component
    {
        public SceneObject? target;
        protected override void Start()
        {
            if (target != null) Destroy(target);
        }
    }

    [Fact]
    public void Find_by_type_skips_inactive_objects_and_find_by_path_walks_children()
    {
        using var host = TestScenes.EmptyScene();
        var a = host.Runtime.CreateObject("a");
        var b = host.Runtime.CreateObject("b", a.Transform);
        b.AddComponent<Recorder>().label = "b";
        var c = host.Runtime.CreateObject("c");
        c.AddComponent<Recorder>().label = "c";
        Assert.Equal(2, host.Runtime.FindAll<Recorder>().Count);
        a.SetActive(false);
        // Object b is skipped because its parent is inactive, although b itself was not switched
        // off.
        Assert.Equal("c", host.Runtime.FindFirst<Recorder>()!.label);
        a.SetActive(true);
        // A path is walked from parent to child, while a bare name also finds a nested object.
        // "a/c" fails because c is a root.
        Assert.Same(b, host.Runtime.Find("a/b"));
        Assert.Same(b, host.Runtime.Find("b"));
        Assert.Null(host.Runtime.Find("a/c"));
    }

    [Fact]
    public void An_exception_in_a_component_is_reported_and_other_components_still_run()
    {
        using var host = TestScenes.EmptyScene();
        // This test provokes an engine error on purpose and reads it from the log afterwards.
        host.FailOnEngineErrors = false;
        host.Runtime.CreateObject("bad").AddComponent<Thrower>();
        var r = host.Runtime.CreateObject("good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("r.update", r.Journal);
        Assert.Contains(host.Runtime.Log.Errors, e => e.Contains("boom"));
    }

    public sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
