using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Puts spinning parts of a level out of step by a seeded angle when it first runs, before the start
/// releases them, so that each seed meets them in another phase and one seed meets them the same again.
/// Each part turns about the axis it spins about (<see cref="Rotation"/>'s axis, <see cref="SeasawRotation"/>'s
/// forward axis). Levels keep it in their offline part: online, every player must see the parts alike.
/// </summary>
public sealed class SeededPhase : Component
{
    public List<SceneObject?> parts = new();
    /// <summary>Each part turns by a random angle from 0 up to this many degrees.</summary>
    public float maxTurn = 360f;

    protected override void Start()
    {
        foreach (var part in parts)
        {
            if (part is not { IsDestroyed: false } || SpinAxis(part) is not { } axis) continue;
            part.Transform.Rotate(axis * Runtime.Random.Range(0f, maxTurn), Space.Self);
        }
    }

    /// <summary>The local axis a part spins about, or null for a part that does not spin.</summary>
    private static Vector3? SpinAxis(SceneObject part)
    {
        if (part.GetComponent<SeasawRotation>() != null) return Vector3.UnitZ;
        return part.GetComponent<Rotation>()?.rotationAxis switch
        {
            Rotation.Direction.Forward => Vector3.UnitZ,
            Rotation.Direction.Up => Vector3.UnitY,
            Rotation.Direction.left => -Vector3.UnitX,
            _ => null,
        };
    }
}
