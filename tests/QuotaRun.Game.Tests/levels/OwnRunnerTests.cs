/*
 * Checks the aids that let players pick out their own runner, in real levels run at sixty frames a
 * second. Colours are compared by turning both into OKLab and measuring the distance there against
 * one threshold. The marker test projects the runner's head to the screen each frame and compares
 * it with the marker's rectangle. The clock test reads the time label before the start, during the
 * round and after the result panel opens.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>How a player finds their own runner in a level: a colour of its own, a marker over it, and the round's clock offline.</summary>
public class OwnRunnerTests
{
    /// <summary>Colours closer than this (in the OKLab space, where distance follows what the eye sees) read as the same.</summary>
    private const float SameColour = 0.085f;

    /// <summary>
    /// The fixed frame time turns step counts into seconds: the marker test's 90 steps are 1.5 s of
    /// running.
    /// </summary>
    private static HeadlessHost Host(string level)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(StoredValues.NextLevel, level[^1] - '0' + 1);
        var host = new HeadlessHost(new HeadlessOptions { Types = GameAssembly.ComponentTypes, Settings = settings, FrameTime = 1f / 60f });
        host.Load(level);
        return host;
    }

    public static TheoryData<string> Levels => new() { "Level1", "Level2", "Level3" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_ai_runner_and_no_other_player_wears_the_players_colour(string level)
    {
        using var host = Host(level);
        var own = host.Runtime.FindFirst<PlayerInputController>()!.GetComponent<MeshRenderer>()!.color;
        // Gathers both colours of each AI runner and both of each paint given to other players,
        // with a name for the failure message. Of the player's own renderer only the first colour
        // is compared.
        var worn = host.Runtime.FindAll<AiMovement>()
            .Select(ai => (ai.Object.Name, ai.GetComponent<MeshRenderer>()!))
            .SelectMany(x => new[] { (x.Name, x.Item2.color), (x.Name, x.Item2.color2) })
            .Concat(host.Runtime.FindFirst<OtherPlayerPaint>()!.paints.SelectMany((p, i) => new[] { ($"paint {i}", p.color), ($"paint {i}", p.color2) }));
        Assert.All(worn, w => Assert.True(Distance(own, w.Item2) >= SameColour, $"{w.Item1} wears {w.Item2}, too close to the player's {own}"));
    }

    [Fact]
    public void The_marker_stays_over_the_players_runner_and_goes_when_the_runner_does()
    {
        using var host = Host("Level1");
        host.Runtime.ScreenSize = new Vector2(1280, 720);
        // Waits out the countdown first, so that the stick really moves the runner and the marker
        // has something to follow.
        host.RunSeconds(5f);
        host.SetJoystick(0.3f, 1f);
        var marker = host.Runtime.FindFirst<OwnRunnerMarker>()!;
        var runner = host.Runtime.FindFirst<PlayerInputController>()!;
        var camera = host.Runtime.MainCamera!;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            Assert.True(marker.IsShown);
            var head = camera.WorldToScreenPoint(runner.Transform.Position + new Vector3(0, marker.headHeight, 0));
            var box = UiLayout.ScreenRect(marker.GetComponent<UiRect>()!, host.Runtime.ScreenSize);
            Assert.InRange(head.X, box.X, box.X + box.Width);
            // Just over the head (or at the top edge where the head is near it): always on the screen.
            Assert.True(box.Y >= -0.5f, $"marker at {box.Y:0}");
            // Screen Y grows downwards, so the marker's lower edge is Y plus height. With a
            // 30-pixel marker and the head at 200, that edge must lie between 160 and 200.
            if (head.Y > box.Height + 40) Assert.InRange(head.Y - (box.Y + box.Height), 0f, 40f);
        }
        host.Runtime.Destroy(runner.Object);
        // The marker outlives the runner, and gets two frames to notice that it is gone.
        host.Step(2);
        Assert.False(marker.IsShown);
    }

    [Fact]
    public void Offline_the_clock_counts_the_rounds_seconds_from_lets_go_and_stops_at_the_verdict()
    {
        using var host = Host("Level1");
        host.Step();
        Assert.Equal("0", host.Label("TimeText"));
        host.RunSeconds(3.9f);
        Assert.Equal("0", host.Label("TimeText"));
        // Brings the time to about 6.1 s, some 2.1 s after the release, and the label shows whole
        // seconds.
        host.RunSeconds(2.2f);
        Assert.Equal("2", host.Label("TimeText"));
        var panel = host.Runtime.FindAllIncludingInactive<ResultPanel>().Single();
        // Opening the panel by hand takes the place of a verdict. A clock still running would read
        // 5 after the next three seconds.
        panel.togglePanel(true);
        host.RunSeconds(3f);
        Assert.Equal("2", host.Label("TimeText"));
    }

    private static float Distance(Rgba a, Rgba b) => Vector3.Distance(OkLab(a), OkLab(b));

    /// <summary>
    /// Linearises the channels, mixes them into three cone responses, takes cube roots and mixes
    /// again. Black and white end up a distance of about 1 apart, the scale the threshold is
    /// measured on. Alpha plays no part.
    /// </summary>
    private static Vector3 OkLab(Rgba c)
    {
        static float Linear(byte v)
        {
            float x = v / 255f;
            // Dark values take the straight part of the sRGB curve: 10 gives 0.039 and is divided,
            // 11 gives 0.043 and takes the power.
            return x <= 0.04045f ? x / 12.92f : MathF.Pow((x + 0.055f) / 1.055f, 2.4f);
        }
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }
}
