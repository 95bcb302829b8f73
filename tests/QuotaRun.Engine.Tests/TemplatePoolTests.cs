/*
 * Checks that TemplatePool reuses retired objects without carrying over their old motion, and that
 * it builds new ones only when it must. Each test loads BallScene, makes a pool for the "Ball"
 * template, and follows instances through Spawn, Runtime.Retire and a host Step to the next Spawn.
 * The Step matters: an instance retired in the current frame is not ready for reuse until a frame
 * has passed. The pool's Built count and the identity of the objects tell reuse from building.
 */
using System.Numerics;

namespace QuotaRun.Engine.Tests;

public class TemplatePoolTests
{
    /// <summary>
    /// The ground box is 1 high and centred at y = -0.5, so its top is at y = 0 and a ball of
    /// radius 0.5 rests with its centre at 0.5. That is where the 0.45 to 0.55 ranges come from.
    /// The caller disposes the host.
    /// </summary>
    private static HeadlessHost BallScene()
    {
        var content = ContentLibrary.Empty
            .AddScene("S", """
                { "objects": [ { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [40, 1, 40] } ] } ] }
                """)
            .AddTemplate("Ball", """
                { "name": "Ball", "components": [ { "type": "Rigidbody", "mass": 2 }, { "type": "SphereCollider", "radius": 0.5 } ],
                  "children": [ { "name": "Core", "position": [0, 1, 0] } ] }
                """);
        var host = TestScenes.Host(content);
        host.Load("S");
        return host;
    }

    [Fact]
    public void A_retired_instance_comes_back_where_it_is_asked_at_rest_and_lands_on_the_ground()
    {
        using var host = BallScene();
        var rt = host.Runtime;
        var pool = new TemplatePool(rt, new Template("Ball"));
        var first = pool.Spawn(new Vector3(0, 3, 0), Quaternion.Identity);
        // A sideways speed that the reused ball must not keep: at 8 m/s it would be far from x =
        // -4 after 1.5 s.
        first.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        host.Step(10);

        rt.Retire(first);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        // Casts down from 3 m above the retired ball. The ray may hit the ground; it only must not
        // hit the ball.
        Assert.False(rt.Physics.Raycast(new Ray(first.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY), out var hit) && hit.Object == first);
        // Retired in this frame: its bodies have not left the simulation yet, so the pool builds another.
        var second = pool.Spawn(new Vector3(5, 3, 0), Quaternion.Identity);
        Assert.NotSame(first, second);
        host.Step();

        var again = pool.Spawn(new Vector3(-4, 2, 1), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(2, pool.Built);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(-4, 2, 1), again.Transform.Position);
        // The child keeps its offset of 1 above the ball, 2 + 1 = 3, so the whole tree has moved
        // and not just the root.
        Assert.Equal(new Vector3(-4, 3, 1), again.Transform.Find("Core")!.Position);
        host.RunSeconds(1.5f);
        var p = again.Transform.Position;
        Assert.InRange(p.X, -4.05f, -3.95f);
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.Velocity, new ApproximateVector(0.05f));
    }

    [Fact]
    public void Filling_a_pool_builds_one_instance_a_frame()
    {
        using var host = BallScene();
        var pool = new TemplatePool(host.Runtime, new Template("Ball"));
        // Fill is a routine and needs a component to run it; the Ticker serves only as that.
        host.Runtime.CreateObject("Spawner").AddComponent<Ticker>().StartRoutine(pool.Fill(3));
        var built = new List<int> { pool.Built };
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            built.Add(pool.Built);
        }
        // The first instance is built as the routine starts, before any Step, then one in each of
        // the next two frames, and none after the third.
        Assert.Equal(new[] { 1, 2, 3, 3, 3 }, built);
        // Instances waiting in the pool are not found by a search of the scene.
        Assert.Empty(host.Runtime.FindAll<SphereCollider>());
    }

    [Fact]
    public void Reserved_instances_are_spawned_without_building_and_others_are_destroyed_on_retiring()
    {
        using var host = BallScene();
        var rt = host.Runtime;
        var pool = new TemplatePool(rt, new Template("Ball"));
        pool.Reserve(3);
        Assert.Equal(3, pool.Built);
        Assert.Empty(rt.FindAll<SphereCollider>());
        // ToList makes the spawns happen once; without it, each later pass over the sequence would
        // spawn again. The balls stand 2 apart with a diameter of 1, so they do not push each
        // other.
        var spawned = Enumerable.Range(0, 3).Select(i => pool.Spawn(new Vector3(i * 2, 1, 0), Quaternion.Identity)).ToList();
        Assert.Equal(3, pool.Built);
        Assert.Equal(3, spawned.Distinct().Count());
        host.RunSeconds(1f);
        Assert.All(spawned, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));

        // Made by the runtime and not by the pool, so there is no pool to return to and Retire
        // destroys it.
        var plain = rt.Instantiate(new Template("Ball"), Vector3.Zero, Quaternion.Identity);
        rt.Retire(plain);
        Assert.True(plain.IsDestroyed);
        // Destroyed while it waited in the pool: the pool builds anew rather than hand it out.
        rt.Retire(spawned[0]);
        // The frame lets the ball become ready for reuse, so that only its destruction can keep
        // the pool from handing it out.
        host.Step();
        rt.Destroy(spawned[0]);
        host.Step();
        Assert.NotSame(spawned[0], pool.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(4, pool.Built);
    }
}

/// <summary>Compares vectors to within a distance.</summary>
internal sealed class ApproximateVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must have equal hashes, and two near ones could differ in any
    /// bit, so they all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
