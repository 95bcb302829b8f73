using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Knocks its runner over when it meets an object tagged "Obstacle", through a trigger volume or a
/// contact: the player loses control (the AI its navigation agent), the runner is pushed away from the
/// obstacle, and 2 seconds later it gets up again. Hits while it lies on the ground are ignored.
/// </summary>
public sealed class CollisionDetector : Component
{
    private const float RecoverySeconds = 2f;

    public bool isCollide;
    public float force = 15f;
    public Wind? wind;
    public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Obstacle" || isCollide) return;
        isCollide = true;
        audioSource?.Play();
        if (GetComponent<AiMovement>() != null && GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        if (GetComponent<PlayerInputController>() is { } player) holdPlayer(player);
        var animator = GetComponent<Animator>();
        animator?.SetBool("isFalling", true);
        animator?.SetTrigger("isFalling");
        push(other.Object.Transform.Position);
        Invoke(nameof(enableAnimator), RecoverySeconds);
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (collision.Object.Tag != "Obstacle" || isCollide) return;
        isCollide = true;
        audioSource?.Play();
        if (GetComponent<PlayerInputController>() is { } player) holdPlayer(player);
        GetComponent<AiMovement>()?.toggleNavMeshAgent(false);
        GetComponent<Animator>()?.SetTrigger("isFalling");
        push(collision.Object.Transform.Position);
        Invoke(nameof(enableAnimator), RecoverySeconds);
    }

    /// <summary>The runner gets up: control (or the navigation agent) comes back, and the wind zone is switched on.</summary>
    public void enableAnimator()
    {
        isCollide = false;
        if (GetComponent<PlayerInputController>() is { } player) player.canMove = true;
        GetComponent<AiMovement>()?.toggleNavMeshAgent(true);
        if (wind != null && !wind.IsDestroyed) wind.Object.SetActive(true);
    }

    /// <summary>Moves the runner down along its own down axis after every frame, by the smoothed frame time.</summary>
    public IEnumerator gravity()
    {
        while (true)
        {
            yield return null;
            Transform.Translate(-Vector3.UnitY * Runtime.Time.SmoothDeltaTime, Space.Self);
        }
    }

    private void holdPlayer(PlayerInputController player)
    {
        player.canMove = false;
        if (force == 0f && wind != null && !wind.IsDestroyed) wind.Object.SetActive(false);
    }

    private void push(Vector3 obstaclePosition)
    {
        if (force == 0f) return;
        GetComponent<Rigidbody>()?.AddForce((Transform.Position - obstaclePosition) * force, ForceMode.Impulse);
    }
}
