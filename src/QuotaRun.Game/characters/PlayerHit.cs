using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Pushes its own body sideways, along its right direction, whenever one of its contacts begins.</summary>
public sealed class PlayerHit : Component
{
    private const float Push = 2000f;

    public Rigidbody? rigidbody;

    protected override void Start() => rigidbody = GetComponent<Rigidbody>();

    protected override void OnContactBegin(Collision collision) =>
        rigidbody?.AddForce(Transform.Right * Push, ForceMode.Force);
}
