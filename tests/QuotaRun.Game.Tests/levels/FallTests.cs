/*
 * Drops runners into real level scenes on a headless host and checks where the physics and game
 * scripts take them. On the two races a runner placed beside the track or in a pit must be back at
 * rest on the course within four seconds; in the arena nothing puts runners back, so a fall must
 * end in the judge's volume. The last test checks the arena's geometry instead: which tiles can
 * fall, where runners start and how far the sweeper reaches. Each test loads its own host and
 * disposes it, so no scene state carries over.
 */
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
        // The range is lopsided because a return may cost ground but must not win any: a fall at z
        // = 45 has to end between 20 and 46.
        Assert.InRange(p.Z, z - 25f, z + 1f);
        Assert.True(p.Y > -0.5f, $"still falling at {p}");
        // Height alone would also pass a runner caught in mid-air after being put back, so its
        // vertical speed must have died down too.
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
        // With no respawner in the scene, the judge's volume is what can take the runner away, so
        // its destruction below is the judge's doing.
        Assert.Empty(host.Runtime.FindAll<PlayerRespawner>());
        var judge = host.Runtime.Find("JudgeOffline")!.GetComponent<EndGameOffline>()!;
        var runner = host.Runtime.Instantiate("AiRunner", new Vector3(x, 1f, z), Quaternion.Identity);
        bool taken = host.RunUntil(() => runner.IsDestroyed, 5f);
        Assert.True(taken, $"the runner missed the judge's volume, now at {runner.Transform.Position}");
        // Exactly one entry: the fall is recorded once, and none of the level's own runners was
        // eliminated in the meantime.
        Assert.Single(judge.eliminatedPayers);
    }

    [Fact]
    public void The_arena_runners_start_alike_on_tiles_that_can_fall_and_the_sweeper_reaches_every_tile()
    {
        using var host = Host("Level3");
        var rt = host.Runtime;
        var centre = new Vector3(0, 0, 12);
        var floors = rt.FindAll<RandomFalling>();
        // One entry per child of each floor. The index is kept because a floor never picks its
        // last child, which matters for the starting tiles below.
        var tiles = floors.SelectMany(f => Enumerable.Range(0, f.Transform.ChildCount).Select(i => (Floor: f, Index: i, Tile: f.Transform.GetChild(i)))).ToList();

        // All the ground there is falls, tile by tile.
        var ground = rt.FindAll<Collider>().Where(c => c.Object.Tag == "Ground").Select(c => c.Object).ToList();
        Assert.Equal(36, ground.Count);
        Assert.All(ground, g => Assert.Contains(tiles, t => t.Tile.Owner == g));

        // The runners start at one distance from the centre, each on a tile that can fall.
        var starts = rt.FindAll<PlayerData>().Select(r => r.Transform.Position).ToList();
        Assert.Equal(6, starts.Count);
        float radius = Flat(starts[0] - centre).Length();
        Assert.All(starts, p =>
        {
            Assert.Equal(radius, Flat(p - centre).Length(), 2);
            // A start point belongs to the tile whose centre is within 1.25 m on both axes. Single
            // fails when the runner stands over a gap as well as when two tiles claim it.
            var under = tiles.Single(t => MathF.Abs(t.Tile.Position.X - p.X) < 1.25f && MathF.Abs(t.Tile.Position.Z - p.Z) < 1.25f);
            Assert.True(under.Index < under.Floor.Transform.ChildCount - 1, $"{p} stands on a tile that never falls");
        });

        // The sweeper's arms, knee-low, reach past the far corner of every tile, the ones that never fall too.
        var sweeper = Assert.Single(rt.FindAll<Rotation>());
        var pivot = sweeper.Transform.Position;
        var arms = sweeper.GetComponentsInChildren<Collider>().Where(c => c.Object.Tag == "Obstacle" && !c.isTrigger).ToList();
        Assert.NotEmpty(arms);
        Assert.All(arms, a => Assert.InRange(a.WorldBounds().Min.Y, 0f, 0.5f));
        // Finds the outer end of each arm: half the box's length is added to its centre, away from
        // the pivot. A centre at X = -3 with length 6 gives -6. The point is then taken to world
        // space, and the longest flat distance from the pivot counts.
        float reach = arms.Max(a => Flat(a.Transform.TransformPoint(a.center + new Vector3(((BoxCollider)a).size.X / 2 * MathF.Sign(a.center.X), 0, 0)) - pivot).Length());
        Assert.All(tiles, t =>
        {
            var box = t.Tile.Owner.GetComponent<BoxCollider>()!;
            // Centre distance plus half the diagonal is the furthest a corner can lie, whichever
            // way the tile is turned. A tile of 2.5 by 2.5 m adds about 1.77 m.
            float corner = Flat(t.Tile.Position - pivot).Length() + new Vector2(box.size.X, box.size.Z).Length() / 2;
            Assert.True(corner < reach, $"{t.Tile.Owner.Name} of {t.Floor.Name} reaches {corner:0.0} m out, the sweeper {reach:0.0} m");
        });
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
