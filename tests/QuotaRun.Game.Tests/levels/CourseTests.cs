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
