/*
 * Tests RandomFalling on floors built in code, covering both which tile it picks and when. A pick
 * is visible from outside in two ways, the floor's random field and a "Number: " log line, and the
 * tests use these to find the tile and to count picks. The picked tile first shakes while still
 * kinematic, then its body is released and the navigation agents are switched off.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class FallingFloorTests
{
    /// <summary>A floor at height 5 with <paramref name="tiles"/> kinematic tiles in a row.</summary>
    private static RandomFalling BuildFloor(HeadlessHost host, int tiles)
    {
        var floor = host.Spawn("Floor", new Vector3(0, 5, 0));
        for (int i = 0; i < tiles; i++)
        {
            // Tiles 2.5 m wide stand 3 m apart, so a released one drops through without touching
            // its neighbours.
            var tile = host.Spawn("Tile" + i, new Vector3(i * 3, 5, 0), parent: floor);
            tile.IsStatic = true;
            var rb = tile.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            tile.AddComponent<BoxCollider>().size = new Vector3(2.5f, 0.4f, 2.5f);
            tile.AddComponent<Animator>();
        }
        // Added last, when all the tiles are already children of the floor.
        return floor.AddComponent<RandomFalling>();
    }

    /// <summary>
    /// Five tiles leave 0 to 3 as candidates. Floors with no tile or a single one still give 0, so
    /// for one tile the pick is the last child after all.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(5, new[] { 0, 1, 2, 3 })]
    public void Picks_never_take_the_last_child(int tiles, int[] candidates)
    {
        using var host = ObstacleHost.Empty();
        var floor = BuildFloor(host, tiles);
        var picked = new SortedSet<int>();
        // Over 300 draws the chance of missing one of four candidates is negligible, so comparing
        // the sets shows both that each one comes up and that nothing else does.
        for (int i = 0; i < 300; i++)
        {
            int n = floor.getRandomFallingNumber();
            Assert.Equal(n, floor.random);
            Assert.Equal("Number: " + n, host.LogLines[^1]);
            picked.Add(n);
        }
        Assert.Equal(candidates, picked);
    }

    [Fact]
    public void A_tile_shakes_15_seconds_after_the_floor_starts_and_falls_3_seconds_later_stopping_every_agent()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var floor = BuildFloor(host, 5);
        var agents = new[] { host.Spawn("AiRunner1", new Vector3(20, 0, 0)), host.Spawn("AiRunner2", new Vector3(25, 0, 0)) }
            .Select(o => o.AddComponent<NavMeshAgent>()).ToList();
        host.Step();
        float started = host.Time;

        Assert.True(host.RunUntil(() => host.LogLines.Any(l => l.StartsWith("Number: ")), 16f));
        // The pick may come up to one frame late, as time moves in whole frames; the extra
        // thousandth absorbs rounding.
        Assert.InRange(host.Time - started, 15f - 1e-3f, 15f + host.FrameTime + 1e-3f);
        var tile = floor.Transform.GetChild(floor.random).Owner;
        var body = tile.GetComponent<Rigidbody>()!;
        Assert.True(tile.GetComponent<Animator>()!.GetBool("isShake"));
        Assert.False(tile.IsStatic);
        Assert.True(body.IsKinematic);

        host.RunSeconds(2.9f);
        Assert.True(body.IsKinematic);
        Assert.All(agents, a => Assert.True(a.Enabled));

        Assert.True(host.RunUntil(() => !body.IsKinematic, 0.2f));
        Assert.InRange(host.Time - started, 18f - 1e-3f, 18f + host.FrameTime + 1e-3f);
        Assert.True(body.UseGravity);
        // The agents stand well away from the floor and are stopped all the same: being near the
        // tile is not a condition.
        Assert.All(agents, a => Assert.False(a.Enabled));

        host.RunSeconds(0.5f);
        Assert.True(tile.Transform.Position.Y < 4.5f, "the released tile did not fall");
        Assert.Equal(5, floor.Transform.ChildCount);
        Assert.All(Enumerable.Range(0, 5).Where(i => i != floor.random),
            i => Assert.Equal(5f, floor.Transform.GetChild(i).Position.Y));
    }

    [Fact]
    public void The_picks_come_every_15_seconds()
    {
        using var host = ObstacleHost.Empty(0.25f);
        BuildFloor(host, 3);
        // Picks fall at 15, 30, 45 and 60 s. If the 3 s of shaking delayed the next pick, they
        // would come at 15, 33 and 51 and only three would be logged.
        host.RunSeconds(61f);
        var picks = host.LogLines.Where(l => l.StartsWith("Number: ")).ToList();
        Assert.Equal(4, picks.Count);
    }

    [Fact]
    public void A_floor_without_tiles_picks_0_and_drops_nothing()
    {
        using var host = ObstacleHost.Empty(0.25f);
        BuildFloor(host, 0);
        var agent = host.Spawn("AiRunner", Vector3.Zero).AddComponent<NavMeshAgent>();
        // Twenty seconds cover the pick at 15 s and the moment at 18 s when a tile would drop.
        host.RunSeconds(20f); // the host fails on any logged engine error
        Assert.Contains("Number: 0", host.LogLines);
        Assert.True(agent.Enabled);
    }
}
