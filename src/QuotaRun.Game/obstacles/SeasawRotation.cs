using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Turns its object continuously about its own forward (z) axis; it never rocks back.</summary>
public sealed class SeasawRotation : Component
{
    /// <summary>Degrees per second about the local +z axis; negative values turn the other way.</summary>
    public int speed = 100;

    protected override void Update() =>
        Transform.Rotate(Vector3.UnitZ * (float)speed * Runtime.Time.DeltaTime, Space.Self);
}
