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

public class JumpMasterCourseTests
{
    /// <summary>
    /// The round ends at the third fall (the judge's target on the last level) or at the player's
    /// own fall, whichever comes first; it must take between 30 and 120 seconds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Runners_keep_falling_off_so_that_a_round_ends_between_30_and_120_seconds(int seed)
    {
        using var run = new CourseRun("Level3", seed);
        run.Run(120f, r => r.FallTimes.Count >= 3 || r.PlayerFell != null);
        Assert.True(run.FallTimes.Count >= 3 || run.PlayerFell != null, $"only {run.FallTimes.Count} runners fell in 120 s");
        float end = run.PlayerFell ?? run.FallTimes[2];
        Assert.InRange(end, 30f, 120f);
    }
}
