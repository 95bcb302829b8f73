using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A computer-controlled runner: it runs to its target with its navigation agent (or, wandering,
/// by simple translation toward random points of an area), jumps in "JumpCollider" volumes, and keeps
/// its "isRunning" animation in step with its motion. It waits until <see cref="startMoving"/>.
/// </summary>
public sealed class AiMovement : Component
{
    private const float WanderSeconds = 3f;
    private const float JumpCheckSeconds = 1f;
    private const float JumpImpulse = 6f;
    private const float ForwardImpulse = 4f;
    private const float ForwardDelay = 0.2f;
    private const float JumpSeconds = 2f;
    private const float RunningDistance = 2f;
    private const float SimpleArriveDistance = 1f;

    // Random Movement
    public SceneObject? target;
    public int maxZ;
    public int minZ;
    public int maxX;
    public int minX;
    public int Y;
    public bool isRandomAiMovementActive;
    public bool movementWithNavAgent;
    public float movementSpeed = 2f;
    public Vector3 simpleDest;

    // Jump
    public bool isJumping;

    // Random AI Movement
    public bool canMove;
    public AudioSource? audioSource;
    public bool isOnJumpTrigger;

    // The waits of the routines are kept, so the runners' loops allocate nothing.
    private static readonly Wait s_wander = new(WanderSeconds);
    private static readonly Wait s_jumpCheck = new(JumpCheckSeconds);

    private NavMeshAgent? _agent;
    private Animator? _animator;
    private Rigidbody? _body;

    // Looked up on first use: trigger reports can reach the runner before its first run.
    private NavMeshAgent? Agent => _agent is { IsDestroyed: false } a ? a : _agent = GetComponent<NavMeshAgent>();
    private Animator? Anim => _animator ??= GetComponent<Animator>();
    private Rigidbody? Body => _body ??= GetComponent<Rigidbody>();
    private bool AgentEnabled => Agent is { Enabled: true };

    protected override void Start()
    {
        StartRoutine(tryJump());
        if (isRandomAiMovementActive) StartRoutine(getRandomPos());
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        bool running;
        if (!canMove || isJumping) running = false;
        else if (isRandomAiMovementActive)
        {
            if (!movementWithNavAgent)
            {
                moveTowardsTarget();
                return;
            }
            running = AgentEnabled && Agent!.remainingDistance > RunningDistance;
        }
        else running = AgentEnabled && Agent!.isOnNavMesh && Agent.remainingDistance > RunningDistance;
        SetRunning(running);
    }

    public void startMoving()
    {
        retarget();
        canMove = true;
    }

    public void stopMoving()
    {
        if (AgentEnabled) Agent!.Stop();
        canMove = false;
    }

    public void toggleNavMeshAgent(bool status)
    {
        if (Agent is { } agent) agent.Enabled = status;
        if (status) retarget();
    }

    public void moveTowardsTarget()
    {
        var position = Transform.Position;
        if (Vector3.Distance(position, simpleDest) <= SimpleArriveDistance)
        {
            SetRunning(false);
            return;
        }
        SetRunning(true);
        // World axes: turned by the runner's rotation, the offset would lead a turned runner away from its point.
        Transform.Translate((simpleDest - position) * movementSpeed * Runtime.Time.DeltaTime, Space.World);
    }

    public IEnumerator getRandomPos()
    {
        while (true)
        {
            yield return s_wander;
            if (!canMove || target == null) continue;
            int x = Runtime.Random.Range(minX, maxX);
            int z = Runtime.Random.Range(minZ, maxZ);
            target.Transform.LocalPosition = new Vector3(x, Y, z);
            retarget();
        }
    }

    public IEnumerator tryJump()
    {
        while (true)
        {
            yield return s_jumpCheck;
            if (isOnJumpTrigger) jump();
        }
    }

    public void jump()
    {
        if (isJumping) return;
        audioSource?.Play();
        isJumping = true;
        if (Agent is { } agent) agent.Enabled = false;
        Anim?.SetTrigger("isJumping");
        Body?.AddForce(Transform.Up * JumpImpulse, ForceMode.Impulse);
        Invoke(nameof(forceForward), ForwardDelay);
        Invoke(nameof(toggleIsJumping), JumpSeconds);
    }

    public void forceForward() =>
        Body?.AddForce(Transform.Forward * ForwardImpulse, ForceMode.Impulse);

    public void toggleIsJumping()
    {
        isJumping = false;
        if (Agent is { } agent) agent.Enabled = true;
        retarget();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "JumpCollider") jump();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag == "JumpCollider") isOnJumpTrigger = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == "JumpCollider") isOnJumpTrigger = false;
    }

    /// <summary>Points the agent (where enabled) and the simple translation at the target's current position.</summary>
    private void retarget()
    {
        if (target == null || target.IsDestroyed) return;
        var goal = target.Transform.Position;
        if (AgentEnabled) Agent!.SetDestination(goal);
        simpleDest = goal;
    }

    private void SetRunning(bool value) => Anim?.SetBool("isRunning", value);
}
