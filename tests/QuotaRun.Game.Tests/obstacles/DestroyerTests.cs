/*
 * Lets two balls, a loose tile and a runner fall into one wide trigger volume and checks that the
 * Destroyer on it removes all but the runner.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class DestroyerTests
{
    [Fact]
    public void The_clean_up_volume_removes_what_falls_into_it_but_spares_runners()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var zone = host.Spawn("Zone", new Vector3(0, -5, 0));
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.GetComponent<BoxCollider>()!.size = new Vector3(40, 2, 40);
        zone.AddComponent<Destroyer>();

        var runner = host.Spawn("Runner", new Vector3(0, 0, 0));
        runner.AddComponent<Rigidbody>().FreezeRotation = true;
        runner.AddComponent<CapsuleCollider>().height = 1.8f;
        runner.AddComponent<PlayerData>();

        var ball = host.Runtime.Instantiate("CannonBall", new Vector3(5, 0, 0), Quaternion.Identity);
        var bigBall = host.Runtime.Instantiate("BigBall", new Vector3(-5, 0, 0), Quaternion.Identity);
        var tile = host.Runtime.Instantiate("Tile", new Vector3(10, 0, 0), Quaternion.Identity);
        var tileBody = tile.GetComponent<Rigidbody>()!;
        // Made dynamic by hand, as a floor does when it releases a tile; otherwise it would hang
        // in place.
        tileBody.IsKinematic = false;
        tileBody.UseGravity = true;

        host.RunSeconds(1.5f);
        Assert.True(ball.IsDestroyed);
        Assert.True(bigBall.IsDestroyed);
        Assert.True(tile.IsDestroyed);
        Assert.False(runner.IsDestroyed);
        // The volume ends at -6, so a runner below -7 has really passed through it and was not
        // spared merely by missing it.
        Assert.True(runner.Transform.Position.Y < -7f, "the runner should have fallen through the volume");
    }
}
