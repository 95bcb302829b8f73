/*
 * Checks a picture that changes at random every 0.3 s until setImage fixes it. Each test loads a
 * scene with one Image and one RandomImage on the same object, advances simulated time and
 * compares the sprite's name. The state of rollingRoutine separates three cases: running, stopped
 * after it had started, and null because it never started.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class RandomImageTests
{
    /// <summary>
    /// Keep these in sorted order, because the rolling test compares them with a sorted list of
    /// what it saw.
    /// </summary>
    private static readonly string[] Pictures = { "level1", "level2", "level3" };

    private static HeadlessHost Selector(int seed = 1)
    {
        // The starting sprite "trophy" is outside the random set, so the first roll is always
        // visible as a change. The fixed seed makes the rolls repeatable.
        var content = ContentLibrary.Locate().AddScene("Selector", """
            { "objects": [ { "name": "Picture", "components": [
                { "type": "Image", "sprite": "trophy" },
                { "type": "RandomImage", "randomImages": [ "level1", "level2", "level3" ], "imageHolder": "Picture" } ] } ] }
            """);
        var host = new HeadlessHost(new HeadlessOptions { Content = content, Types = GameAssembly.ComponentTypes, Seed = seed, FrameTime = 0.02f });
        host.Load("Selector");
        return host;
    }

    private static string Shown(HeadlessHost host) => host.Get<Image>("Picture").sprite!.Name;

    [Fact]
    public void The_picture_rolls_every_0_3_seconds_through_the_whole_set()
    {
        using var host = Selector();
        // This is 14 frames of 0.02 s, one short of the first roll at 0.3 s.
        host.RunSeconds(0.28f);
        Assert.Equal("trophy", Shown(host));

        var seen = new List<string>();
        // Each pass covers one interval, giving 30 samples over 9 s, enough for this seed to show
        // all three pictures.
        for (int tick = 0; tick < 30; tick++)
        {
            host.RunSeconds(0.3f);
            seen.Add(Shown(host));
        }
        Assert.All(seen, name => Assert.Contains(name, Pictures));
        Assert.Equal(Pictures, seen.Distinct().Order());
        Assert.True(host.Find<RandomImage>()!.rollingRoutine!.IsRunning);
    }

    [Theory]
    [InlineData(0, "level1")]
    [InlineData(1, "level2")]
    [InlineData(2, "level3")]
    public void Set_image_stops_the_rolling_on_the_chosen_picture(int index, string picture)
    {
        using var host = Selector();
        host.RunSeconds(1f);
        var rolling = host.Find<RandomImage>()!;
        rolling.setImage(index);
        // The picture is there at once, without a frame in between. The next 3 s would hold about
        // ten rolls if the routine were still alive.
        Assert.Equal(picture, Shown(host));
        host.RunSeconds(3f);
        Assert.Equal(picture, Shown(host));
        Assert.False(rolling.rollingRoutine!.IsRunning);
    }

    [Fact]
    public void A_choice_made_before_the_first_run_stays()
    {
        using var host = Selector();
        var rolling = host.Find<RandomImage>()!;
        // No frame has run yet, so the choice comes before the routine could start, and it must
        // also keep it from starting later.
        rolling.setImage(2);
        host.RunSeconds(3f);
        Assert.Equal("level3", Shown(host));
        Assert.Null(rolling.rollingRoutine);
    }

    [Fact]
    public void An_index_outside_the_set_stops_the_rolling_on_the_last_picture()
    {
        using var host = Selector();
        host.RunSeconds(0.7f);
        string last = Shown(host);
        // Index 3 is one past the end of three pictures. The call does not throw: it ends the
        // rolling and leaves the current picture in place.
        host.Find<RandomImage>()!.setImage(3);
        host.RunSeconds(3f);
        Assert.Equal(last, Shown(host));
        Assert.Contains(last, Pictures);
    }
}
