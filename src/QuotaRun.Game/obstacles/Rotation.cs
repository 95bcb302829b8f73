using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Spins its object at a steady rate about one of its own axes.</summary>
public sealed class Rotation : Component
{
    /// <summary>The local axis to spin about; <see cref="left"/> is the object's −x axis.</summary>
    public enum Direction
    {
        Forward = 1,
        Up = 2,
        left = 3,
    }

    /// <summary>Degrees per second; negative values spin the other way.</summary>
    public int speed = 100;
    public Direction rotationAxis = Direction.Up;

    protected override void Update()
    {
        Vector3 axis;
        switch (rotationAxis)
        {
            case Direction.Forward: axis = Vector3.UnitZ; break;
            case Direction.Up: axis = Vector3.UnitY; break;
            case Direction.left: axis = -Vector3.UnitX; break;
            default: return;
        }
        Transform.Rotate(axis * (float)speed * Runtime.Time.DeltaTime, Space.Self);
    }
}
