using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>Where runners go when they leave a course: back onto the races a little behind, into the judge's volume in the arena.</summary>
public class FallTests
{
    private static HeadlessHost Host(string level)
    {
        var host = new HeadlessHost(new HeadlessOptions { Types = GameAssembly.ComponentTypes });
        host.Load(level);
        return host;
    }

    [Theory]
    // level, half width of the course, where a runner comes off it
    [InlineData("Level1", 6f, -9f, 0.5f, -5f)]
    [InlineData("Level1", 6f, 9f, 0.5f, 20f)]
    [InlineData("Level1", 6f, -9f, 0.5f, 45f)]
    [InlineData("Level1", 6f, -8f, 2f, 60f)]   // over the bar into the cannons' trench
    [InlineData("Level1", 6f, 9f, 0.5f, 75f)]
    [InlineData("Level1", 6f, -9f, 0.5f, 100f)]
    [InlineData("Level1", 6f, 9f, 0.5f, 130f)]
    [InlineData("Level2", 8f, -10f, 1f, 2f)]
    [InlineData("Level2", 8f, 10f, 4f, 30f)]
    [InlineData("Level2", 8f, -10f, 7f, 55f)]
    [InlineData("Level2", 8f, 0f, 4f, 72f)]    // into the seesaw pit
    [InlineData("Level2", 8f, 10f, 7f, 80f)]
    [InlineData("Level2", 8f, 3f, 4f, 87f)]    // into the bridge pit
    [InlineData("Level2", 8f, -10f, 7f, 105f)]
    public void A_runner_that_comes_off_a_race_is_put_back_on_the_course_a_little_behind(string level, float halfWidth, float x, float y, float z)
    {
        using var host = Host(level);
        var runner = host.Runtime.Instantiate("AiRunner", new Vector3(x, y, z), Quaternion.Identity);
        host.RunSeconds(4f);
        var p = runner.Transform.Position;
        Assert.InRange(p.X, -halfWidth, halfWidth);
        Assert.InRange(p.Z, z - 25f, z + 1f);
        Assert.True(p.Y > -0.5f, $"still falling at {p}");
        Assert.True(MathF.Abs(runner.GetComponent<Rigidbody>()!.Velocity.Y) < 0.5f, $"not at rest at {p}");
    }

    [Theory]
    [InlineData(-14f, 12f)]
    [InlineData(14f, 12f)]
    [InlineData(0f, -4f)]
    [InlineData(0f, 28f)]
    [InlineData(25f, 35f)]
    public void A_runner_that_comes_off_the_arena_falls_into_the_judge_s_volume(float x, float z)
    {
        using var host = Host("Level3");
        Assert.Empty(host.Runtime.FindAll<PlayerRespawner>());
        var judge = host.Runtime.Find("JudgeOffline")!.GetComponent<EndGameOffline>()!;
        var runner = host.Runtime.Instantiate("AiRunner", new Vector3(x, 1f, z), Quaternion.Identity);
        bool taken = host.RunUntil(() => runner.IsDestroyed, 5f);
        Assert.True(taken, $"the runner missed the judge's volume, now at {runner.Transform.Position}");
        Assert.Single(judge.eliminatedPayers);
    }

    [Fact]
    public void The_arena_player_starts_on_the_one_tile_of_its_floor_that_never_falls()
    {
        using var host = Host("Level3");
        var feet = host.Runtime.Find("Player")!.Transform.Position;
        var under = host.Runtime.FindAll<RandomFalling>()
            .SelectMany(f => Enumerable.Range(0, f.Transform.ChildCount).Select(i => (Floor: f, Index: i, Tile: f.Transform.GetChild(i))))
            .Single(t => MathF.Abs(t.Tile.Position.X - feet.X) < 1.25f && MathF.Abs(t.Tile.Position.Z - feet.Z) < 1.25f);
        Assert.Equal(under.Floor.Transform.ChildCount - 1, under.Index);
    }
}
