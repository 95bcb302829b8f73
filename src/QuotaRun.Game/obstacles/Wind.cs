using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A trigger volume that pushes the local player's runner with a steady force along one of the
/// runner's own directions (a tailwind, headwind or crosswind however the runner turns).
/// </summary>
public sealed class Wind : Component
{
    public enum Direction
    {
        Forward = 1,
        Backward = 2,
        Right = 3,
        Left = 4,
    }

    public int force = 8;
    public Direction forceDir = Direction.Backward;

    protected override void OnTriggerEnter(Collider other) => push(other);

    protected override void OnTriggerStay(Collider other) => push(other);

    private void push(Collider other)
    {
        var runner = other.Object;
        if (runner.GetComponent<PlayerInputController>() == null) return;
        var body = runner.GetComponent<Rigidbody>();
        if (body == null) return;
        var t = runner.Transform;
        var direction = forceDir switch
        {
            Direction.Forward => t.Forward,
            Direction.Backward => t.Forward * -1f,
            Direction.Right => t.Right,
            Direction.Left => t.Right * -1f,
            _ => (System.Numerics.Vector3?)null,
        };
        if (direction is { } d) body.AddForce(d * force, ForceMode.Force);
    }
}
