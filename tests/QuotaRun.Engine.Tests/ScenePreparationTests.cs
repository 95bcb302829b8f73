/*
 * Checks that a scene prepared in advance gives its baked navigation grid to the later load only
 * while the bake settings still match, and that preparing leaves the live runtime alone. Host
 * starts a runtime in an empty menu scene with synchronous loads off; the tests prepare the course
 * from there, look at the staged bake and then switch. Marker leaves a trace in settings and log,
 * which shows whether the course's components have started in the host's own runtime.
 */
namespace QuotaRun.Engine.Tests;

public class ScenePreparationTests
{
    /// <summary>Writes a stored value and logs an error on its first run.</summary>
    public sealed class Marker : Component
    {
        protected override void Start()
        {
            Runtime.Settings.SetInt("started", 1);
            Runtime.Log.Error("marker ran");
        }
    }

    private static HeadlessHost Host()
    {
        var content = ContentLibrary.Empty
            .AddScene("Menu", """{ "objects": [] }""")
            .AddScene("Course", """
                { "objects": [
                    { "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [30, 1, 30] } ] },
                    { "name": "Wall", "static": true, "position": [-2, 1, 0], "components": [ { "type": "BoxCollider", "size": [20, 2, 1] } ] },
                    { "name": "Marker", "components": [ { "type": "Marker" } ] } ] }
                """);
        var host = TestScenes.Host(content);
        // Marker logs an error once the course really runs, and that must not fail the host.
        host.FailOnEngineErrors = false;
        host.Runtime.SynchronousSceneLoads = false;
        host.Load("Menu");
        return host;
    }

    [Theory]
    [InlineData(false, true)]
    // Other bake settings make another grid: the load bakes its own.
    [InlineData(true, false)]
    public async Task A_prepared_scene_is_loaded_with_the_grid_baked_ahead_when_its_input_is_the_same(bool otherSettings, bool reused)
    {
        using var host = Host();
        var rt = host.Runtime;
        await rt.PrepareScene("Course").WaitAsync(TimeSpan.FromSeconds(20));
        var staged = rt.Scenes.StagedBake("Course")!.Value.Grid;
        Assert.NotNull(staged);
        // Nothing the staged scene did reached this runtime.
        Assert.Equal(0, rt.Settings.GetInt("started", 0));
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("marker ran"));

        // The staged grid has cells of 0.5, so 0.25 makes it unfit for this load.
        if (otherSettings) rt.Navigation.Settings.cellSize = 0.25f;
        rt.LoadScene("Course");
        host.Step();
        // Identity is compared because a second bake with equal settings would give an equal grid
        // but another object.
        Assert.Equal(reused, ReferenceEquals(staged, rt.Navigation.Grid));
        Assert.Equal(otherSettings ? 0.25f : 0.5f, rt.Navigation.Grid!.CellSize);
        // Marker does run after the real load, so the zero read earlier was not down to a Marker
        // that never starts.
        Assert.Equal(1, rt.Settings.GetInt("started", 0));
    }

    [Fact]
    public void Nothing_is_prepared_where_loads_are_synchronous_or_the_scene_does_not_exist()
    {
        using var host = Host();
        // Synchronous loads are still off here, so the missing scene alone accounts for the
        // completed task.
        Assert.Same(Task.CompletedTask, host.Runtime.PrepareScene("Nowhere"));
        host.Runtime.SynchronousSceneLoads = true;
        Assert.Same(Task.CompletedTask, host.Runtime.PrepareScene("Course"));
        Assert.Null(host.Runtime.Scenes.StagedBake("Course"));
    }
}
