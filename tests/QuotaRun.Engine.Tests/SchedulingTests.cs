using System.Collections;

namespace QuotaRun.Engine.Tests;

public class SchedulingTests
{
    /// <summary>
    /// The caller owns the host, so the tests take it apart and hold it in a "using" variable. The
    /// ticker is made in code and lives in the loaded empty scene.
    /// </summary>
    private static (HeadlessHost Host, Ticker Ticker) TickerScene(float frameTime = 0.02f)
    {
        var host = TestScenes.EmptyScene(frameTime);
        var ticker = host.Runtime.CreateObject("ticker").AddComponent<Ticker>();
        return (host, ticker);
    }

    /// <summary>
    /// Three frame lengths show that the wait counts game time and not frames. A tick may come up
    /// to one frame late: at 0.1 s a frame, the second must be logged between 2 s and 2.1 s after
    /// the start, give or take 1 ms.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void A_routine_waiting_one_second_resumes_once_per_second_of_game_time(float frameTime)
    {
        var (host, ticker) = TickerScene(frameTime);
        using var _ = host;
        float start = host.Time;
        ticker.StartRoutine("everySecond");
        host.RunSeconds(3.0f);
        Assert.Equal(3, ticker.Calls.Count);
        for (int i = 0; i < 3; i++)
        {
            float at = float.Parse(ticker.Calls[i].Split('@')[1]);
            Assert.InRange(at - start, i + 1 - 1e-3, i + 1 + frameTime + 1e-3);
        }
    }

    [Fact]
    public void A_routine_stopped_by_its_handle_resumes_no_more()
    {
        var (host, ticker) = TickerScene();
        using var _ = host;
        var routine = ticker.StartRoutine(ticker.everySecond());
        // Only the tick at 1 s falls in these 1.5 s. The 3 s after the stop would add more if the
        // routine still ran.
        host.RunSeconds(1.5f);
        ticker.StopRoutine(routine);
        ticker.StopRoutine(routine); // stopping twice is harmless
        host.RunSeconds(3f);
        Assert.Single(ticker.Calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_survives_disabling_its_component_but_ends_when_its_object_is_deactivated()
    {
        var (host, ticker) = TickerScene();
        using var _ = host;
        var routine = ticker.StartRoutine("everySecond");
        ticker.Enabled = false;
        // Slightly over 2 s, so that the second tick falls inside the run.
        host.RunSeconds(2.01f);
        Assert.Equal(2, ticker.Calls.Count);
        Assert.True(routine.IsRunning);

        // Deactivating ends the routine at once, with no frame in between, and activating the
        // object again does not bring it back: the count stays at 2.
        ticker.Object.SetActive(false);
        Assert.False(routine.IsRunning);
        ticker.Object.SetActive(true);
        host.RunSeconds(3f);
        Assert.Equal(2, ticker.Calls.Count);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_destroyed()
    {
        var (host, ticker) = TickerScene();
        using var _ = host;
        var routine = ticker.StartRoutine("everySecond");
        host.Runtime.Destroy(ticker.Object);
        host.RunSeconds(2f);
        Assert.Empty(ticker.Calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_runs_up_to_its_first_wait_at_once_and_yielding_null_waits_one_frame()
    {
        var (host, ticker) = TickerScene();
        using var _ = host;
        var seen = new List<long>();
        // Notes the frame number on both sides of the wait. The first entry must be there before
        // any Step, which proves that StartRoutine itself runs the body up to its first yield.
        IEnumerator Body()
        {
            seen.Add(host.Runtime.Time.FrameCount);
            yield return null;
            seen.Add(host.Runtime.Time.FrameCount);
        }
        long frame = host.Runtime.Time.FrameCount;
        ticker.StartRoutine(Body());
        Assert.Equal(new[] { frame }, seen);
        host.Step();
        Assert.Equal(new[] { frame, frame + 1 }, seen);
    }

    [Fact]
    public void A_delayed_call_by_name_fires_after_its_delay_and_the_earlier_one_first()
    {
        var (host, ticker) = TickerScene();
        using var _ = host;
        float start = host.Time;
        // Asked for in the reverse of their due order, so the log can only come out right if the
        // delay decides and not the order of asking.
        ticker.Invoke("knock", 3f);
        ticker.Invoke("ring", 1f);
        // Stops 0.02 s, one frame, short of the earlier call.
        host.RunSeconds(0.98f);
        Assert.Empty(ticker.Calls);
        host.RunSeconds(3f);
        Assert.Equal(2, ticker.Calls.Count);
        Assert.StartsWith("ring@", ticker.Calls[0]);
        Assert.StartsWith("knock@", ticker.Calls[1]);
        Assert.Equal(start + 1f, float.Parse(ticker.Calls[0].Split('@')[1]), 2);
        Assert.Equal(start + 3f, float.Parse(ticker.Calls[1].Split('@')[1]), 2);
    }

    [Fact]
    public void Delayed_calls_die_with_a_scene_load_and_the_first_load_of_a_frame_wins()
    {
        var content = ContentLibrary.Empty
            .AddScene("Empty", "{\"objects\": [ { \"name\": \"t\", \"components\": [ { \"type\": \"Ticker\" } ] } ]}")
            .AddScene("Other", "{\"objects\": []}")
            .AddScene("Third", "{\"objects\": []}");
        // At 0.25 s a frame, four frames make exactly 1 s, so the frame in which "loadOther" runs
        // is known.
        using var host = TestScenes.Host(content, frameTime: 0.25f);
        host.Load("Empty");
        var ticker = host.Get<Ticker>("t");
        ticker.Invoke("ring", 2f);
        ticker.Invoke("loadOther", 1f);
        host.Step(4); // the fourth frame, at 1 s, asks for "Other"
        // A load is only noted when asked for and takes place in a later step, so the old scene is
        // still active here.
        Assert.Equal("Empty", host.Runtime.ActiveScene.Name);
        host.Runtime.LoadScene("Third"); // too late: "Other" was asked first
        host.Step();
        Assert.Equal("Other", host.Runtime.ActiveScene.Name);
        // "ring" was due at 2 s, well inside this run. The test still holds the old ticker, whose
        // list shows that the call never came.
        host.RunSeconds(3f);
        Assert.Empty(ticker.Calls);
    }

    [Fact]
    public void Asking_for_an_unknown_operation_is_an_engine_error()
    {
        var (host, ticker) = TickerScene();
        using var _ = host;
        // Lets the test go on after the errors and count them in the log.
        host.FailOnEngineErrors = false;
        ticker.Invoke("noSuchThing", 1f);
        ticker.StartRoutine("noSuchRoutine");
        // Both errors are there without a Step, so the names are looked up when asked for and not
        // when the delay ends.
        Assert.Equal(2, host.Runtime.Log.Errors.Count);
    }
}
