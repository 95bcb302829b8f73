using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A trigger volume that pushes the big balls (tag "BigBall") inside it along world -z with a steady force.</summary>
public sealed class ObstacleWind : Component
{
    public int force = 1500;

    protected override void OnTriggerEnter(Collider other) => push(other);

    protected override void OnTriggerStay(Collider other) => push(other);

    private void push(Collider other)
    {
        if (other.Object.Tag != "BigBall") return;
        other.AttachedRigidbody?.AddForce(new Vector3(0, 0, -1) * force, ForceMode.Force);
    }
}
