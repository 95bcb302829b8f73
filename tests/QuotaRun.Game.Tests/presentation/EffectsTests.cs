/*
 * Runs runners and a level in a headless host and reads back the effects the game has queued in
 * EffectFeed. Take drains that queue, so a test can call it once to discard what came earlier and
 * again to see what its own steps caused. The last test needs no scene and asks ResultPanel for
 * the effect of each verdict text.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>The effects the game asks the front for: what emits them, when, where and with which sound.</summary>
public class EffectsTests
{
    /// <summary>
    /// The tests rely on the drain emptying the feed: the countdown test calls this after each step
    /// and would otherwise count a sound many times.
    /// </summary>
    private static List<Effect> Take(HeadlessHost host)
    {
        var list = new List<Effect>();
        EffectFeed.Of(host.Runtime).Drain(list);
        return list;
    }

    public static TheoryData<string, float, bool, string?> Landings => new()
    {
        // runner template, height it starts above the floor, dust expected, its sound
        { "PlayerRunner", 3f, true, "land" },
        { "AiRunner", 3f, true, null },
        { "PlayerRunner", 0f, false, null },
        { "PlayerRunner", 0.15f, false, null },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_runner_landing_from_a_height_raises_dust_where_it_lands(string template, float height, bool dust, string? sound)
    {
        // The invariant culture keeps the decimal point: with a comma, 0.15 would become 0,15 and
        // read as two numbers in the JSON array.
        using var host = RunnerScenes.Load(RunnerScenes.Placed(template, "Runner", $"\"position\": [2, {height.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 1]"), 1f / 60f);
        // A free fall of 3 m takes about 0.8 s, so 1.5 s leaves time to land.
        host.RunSeconds(1.5f);
        var landings = Take(host).Where(e => e.Kind == EffectKind.Dust).ToList();
        if (!dust)
        {
            Assert.Empty(landings);
            return;
        }
        var landing = Assert.Single(landings);
        Assert.True(Vector3.Distance(landing.Position!.Value, new Vector3(2, 0, 1)) < 0.2f, $"dust at {landing.Position}");
        Assert.Equal(sound, landing.Sound);
    }

    [Fact]
    public void A_knock_over_bursts_once_with_a_hit_at_the_runner()
    {
        using var host = RunnerScenes.Load(
            RunnerScenes.Placed("AiRunner", "Runner", "\"position\": [0, 0, 0]") + "," +
            """{ "name": "Beam", "tag": "Obstacle", "active": false, "position": [0, 1, 0.3], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [2, 1, 0.4] } ] }""",
            1f / 60f);
        host.RunSeconds(0.5f);
        Assert.DoesNotContain(Take(host), e => e.Kind == EffectKind.Burst);
        // The beam starts inactive, so the lookup has to include inactive objects; switching it on
        // over the standing runner makes the hit happen at a known moment.
        host.Runtime.FindAllIncludingInactive<BoxCollider>().Single(c => c.Object.Name == "Beam").Object.SetActive(true);
        host.RunSeconds(1f);
        var burst = Assert.Single(Take(host), e => e.Kind == EffectKind.Burst);
        Assert.Equal("hit", burst.Sound);
        Assert.True(host.Runtime.Find("Runner")!.GetComponent<CollisionDetector>()!.isCollide);
    }

    [Fact]
    public void A_runner_that_qualifies_throws_confetti_even_when_the_judge_removes_it_at_once_and_a_scene_change_throws_none()
    {
        using var host = RunnerScenes.Load(
            RunnerScenes.Placed("AiRunner", "Stays", "\"position\": [-3, 0, 0]") + "," + RunnerScenes.Placed("AiRunner", "Judged", "\"position\": [3, 0, 0]"),
            1f / 60f);
        host.RunSeconds(0.5f);
        Take(host);
        var stays = host.Runtime.Find("Stays")!;
        var judged = host.Runtime.Find("Judged")!;
        stays.GetComponent<PlayerData>()!.status = STATUS.Win;
        // As the offline judge does: the verdict, and the runner removed in the same step.
        judged.GetComponent<PlayerData>()!.status = STATUS.Win;
        host.Runtime.Destroy(judged);
        host.Step();
        // Sorted by x, since the order in which the two runners throw confetti is not what is
        // tested.
        var confetti = Take(host).Where(e => e.Kind == EffectKind.Confetti).Select(e => e.Position!.Value.X).Order().ToList();
        Assert.Equal(new[] { -3f, 3f }, confetti.Select(x => MathF.Round(x)));

        // Stays keeps its Win status through these steps and then goes with its scene, so neither
        // a lasting win nor an unload may throw confetti again.
        host.Step(10);
        host.Runtime.LoadSceneNow("Test");
        host.Step();
        Assert.DoesNotContain(Take(host), e => e.Kind == EffectKind.Confetti);
    }

    [Fact]
    public void The_countdown_beeps_on_3_2_1_and_sounds_the_start_on_lets_go()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Types = GameAssembly.ComponentTypes, FrameTime = 1f / 60f });
        host.Load("Level1");
        var heard = new List<(float T, string Clip)>();
        // The feed is drained after each step, so host.Time dates each sound to the frame it came
        // in.
        while (host.Time < 5f)
        {
            host.Step();
            heard.AddRange(Take(host).Where(e => e.Kind == EffectKind.Sound).Select(e => (host.Time, e.Sound!)));
        }
        Assert.Equal(new[] { "countdown", "countdown", "countdown", "go" }, heard.Select(h => h.Clip));
        // The beeps fall at 1, 2 and 3 s and the start at 4 s; 0.05 s allows three frames of
        // delay.
        for (int i = 0; i < 4; i++) Assert.InRange(heard[i].T, i + 1, i + 1.05f);
    }

    [Theory]
    [InlineData("Qualified", EffectKind.ScreenConfetti, "finish")]
    [InlineData("Eliminated", EffectKind.Sound, "eliminated")]
    [InlineData("Match is Canceled", null, null)]
    [InlineData("Wait For Others To Win", null, null)]
    public void A_verdict_on_the_panel_sounds_and_rains_as_it_should(string verdict, EffectKind? kind, string? sound)
    {
        var effect = ResultPanel.Verdict(verdict);
        Assert.Equal(kind, effect?.Kind);
        Assert.Equal(sound, effect?.Sound);
        // None of these effects has a place in the world; a verdict without an effect passes here
        // too.
        Assert.Null(effect?.Position);
    }
}
