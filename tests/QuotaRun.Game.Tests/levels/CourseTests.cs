using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

// The courses run headless with nobody at the controls, the way the AI field meets them. The seeds
// and frame lengths vary the runs; each must finish with a margin, not by luck.

public class RaceCourseTests
{
    [Theory]
    // level, where its finish line is, how many AI runners must cross it, seed, frame length
    [InlineData("Level1", 124f, 12, 1, 1f / 60f)]
    [InlineData("Level1", 124f, 12, 7, 1f / 50f)]
    [InlineData("Level1", 124f, 12, 23, 1f / 30f)]
    [InlineData("Level2", 106f, 6, 1, 1f / 60f)]
    [InlineData("Level2", 106f, 6, 7, 1f / 50f)]
    [InlineData("Level2", 106f, 6, 23, 1f / 30f)]
    public void Enough_AI_runners_cross_the_finish_within_two_minutes(string level, float finishZ, int needed, int seed, float frameTime)
    {
        using var run = new CourseRun(level, seed, frameTime) { FinishZ = finishZ };
        run.Run(120f, r => r.FinishTimes.Count >= needed);
        Assert.True(run.FinishTimes.Count >= needed, $"only {run.FinishTimes.Count} AI runners finished");
    }
}

public class SeededFieldTests
{
    /// <summary>Round 1 with nobody at the controls: the first twelve AI runners over the line, with their times.</summary>
    private static string FirstRound(int seed)
    {
        using var run = new CourseRun("Level1", seed) { FinishZ = 124f };
        run.Run(120f, r => r.FinishTimes.Count >= 12);
        Assert.True(run.FinishTimes.Count >= 12, $"seed {seed}: only {run.FinishTimes.Count} AI runners finished");
        return string.Join(", ", run.FinishOrder.Take(12).Select(f => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{f.Name} {f.Seconds:0.00}")));
    }

    [Fact]
    public void Round_1_plays_out_differently_for_each_seed_and_the_same_again_for_one_seed()
    {
        var rounds = new[] { 1, 7, 99, 7 }.AsParallel().AsOrdered().Select(FirstRound).ToList();
        Assert.Equal(rounds[1], rounds[3]);
        Assert.Equal(3, rounds.Take(3).Distinct().Count());
    }
}

public class JumpMasterCourseTests
{
    /// <summary>
    /// The AI field alone on the arena (the player's runner taken off): they hop the sweeper and dodge
    /// the holes well enough that the third fall, which ends a final, takes a while, but not forever.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_AI_runners_keep_falling_off_so_that_the_third_fall_comes_between_12_and_120_seconds(int seed)
    {
        using var run = new CourseRun("Level3", seed);
        run.Host.Runtime.Destroy(run.Player);
        run.Run(120f, r => r.FallTimes.Count >= 3);
        Assert.True(run.FallTimes.Count >= 3, $"only {run.FallTimes.Count} runners fell in 120 s");
        Assert.InRange(run.FallTimes[2], 12f, 120f);
    }
}

public class ChuteLayoutTests
{
    [Fact]
    public void Its_flashes_start_inside_their_housings_and_its_low_obstacles_are_lower_than_a_jump_lifts_the_feet()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Types = GameAssembly.ComponentTypes });
        host.Load("Level1");
        var rt = host.Runtime;

        // A flash bar, as each launcher sends one off: where it starts must be inside something solid.
        var bar = rt.Instantiate("FlashBar", new Vector3(0, 50, 0), Quaternion.Identity);
        var halves = bar.GetComponentsInChildren<Collider>().Where(c => c.Object.Tag == "Obstacle").ToList();
        var (barMin, barMax) = (halves.Select(h => h.WorldBounds().Min).Aggregate(Vector3.Min), halves.Select(h => h.WorldBounds().Max).Aggregate(Vector3.Max));
        var solids = rt.FindAll<Collider>().Where(c => !c.isTrigger && c.AttachedRigidbody == null && c.Object.GetComponent<PlayerData>() == null).ToList();
        var launchers = rt.FindAll<FlashRespawn>();
        Assert.NotEmpty(launchers);
        Assert.All(launchers, l =>
        {
            var at = l.Transform.Position - new Vector3(0, 50, 0);
            Assert.True(solids.Any(s =>
            {
                var (min, max) = s.WorldBounds();
                return Vector3.Min(barMin + at, min) == min && Vector3.Max(barMax + at, max) == max;
            }), $"the flashes of {l.Name} start in the open, where a runner can stand");
        });

        // Knee-high: over the ground by less than a runner's height, under the top of a jump with room to spare.
        var body = rt.FindFirst<PlayerInputController>()!.GetComponent<Rigidbody>()!;
        var arc = new JumpArc(5f / body.Mass, body.Drag, -rt.Physics.Gravity.Y);
        var arms = rt.FindAll<Rotation>().SelectMany(r => r.GetComponentsInChildren<Collider>()).Where(c => c.Object.Tag == "Obstacle").ToList();
        Assert.True(arms.Count >= 6);
        var heights = arms.Select(a => (a.Object.Name, Bottom: a.WorldBounds().Min.Y, Top: a.WorldBounds().Max.Y))
            .Concat(launchers.Select(l => (Name: l.Name + "'s flash", Bottom: l.Transform.Position.Y + barMin.Y - 50f, Top: l.Transform.Position.Y + barMax.Y - 50f)));
        Assert.All(heights, h =>
        {
            Assert.True(h.Top < arc.Peak - 0.15f, $"{h.Name} reaches {h.Top:0.00} m, a jump lifts the feet {arc.Peak:0.00} m");
            Assert.InRange(h.Bottom, 0.1f, 0.5f);
        });
    }
}
