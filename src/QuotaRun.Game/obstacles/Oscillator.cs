using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Moves its object sinusoidally between where it first ran and that point plus
/// <see cref="movementVector"/>. The phase comes from the game clock, so oscillators with the same
/// period move in step however late they started.
/// </summary>
public sealed class Oscillator : Component
{
    /// <summary>The full travel, in world axes.</summary>
    public Vector3 movementVector;
    /// <summary>Seconds per full back-and-forth cycle.</summary>
    public float peroid = 2f;
    /// <summary>Where in the travel the object is, 0 (start) to 1 (far end); recomputed every frame.</summary>
    public float movementFactor;
    public Vector3 startingPos;

    protected override void Start() => startingPos = Transform.Position;

    protected override void Update()
    {
        if (peroid <= float.Epsilon) return;
        float cycles = Runtime.Time.Time / peroid;
        float rawSinWave = MathF.Sin(cycles * MathF.Tau);
        movementFactor = rawSinWave * 0.5f + 0.5f;
        Transform.Position = startingPos + movementVector * movementFactor;
    }
}
