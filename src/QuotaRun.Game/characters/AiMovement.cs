using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A computer-controlled runner: it runs to its target with its navigation agent (or, wandering,
/// by simple translation toward random points of an area), jumps in "JumpCollider" volumes, and keeps
/// its "isRunning" animation in step with its motion. It waits until <see cref="startMoving"/>.
/// Each runner of a field can differ: when it first runs it draws, from the game's random numbers (so a
/// seed replays the same field), a speed factor, a reaction time and one via point of each route choice.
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
    /// <summary>How near a via point a runner must come before it heads for the next.</summary>
    private const float RouteReach = 2.5f;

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

    // Variety, drawn when the runner first runs. The defaults keep every runner alike and draw nothing.
    /// <summary>The range of the factor on the agent's speed and on <see cref="movementSpeed"/>.</summary>
    public float minSpeedFactor = 1f;
    public float maxSpeedFactor = 1f;
    /// <summary>The range, in seconds, of the pause between a cue (the start, a jump volume) and the runner acting on it.</summary>
    public float minReaction;
    public float maxReaction;
    /// <summary>
    /// Route choices in order: each a group across the course, facing the way the course runs, whose children
    /// are the alternatives; the runner passes one child of each, drawn at random, on its way to the target.
    /// An alternative with children of its own is a chain of points, passed in order.
    /// </summary>
    public List<SceneObject?> routeChoices = new();
    /// <summary>The drawn speed factor and reaction time.</summary>
    public float speedFactor = 1f;
    public float reaction;
    /// <summary>The via points drawn from <see cref="routeChoices"/>, and how many of them the runner has passed.</summary>
    public List<SceneObject> route = new();
    public int routeIndex;

    // The waits of the routines are kept, so the runners' loops allocate nothing.
    private static readonly Wait s_wander = new(WanderSeconds);
    private static readonly Wait s_jumpCheck = new(JumpCheckSeconds);

    /// <summary>The jump volumes the runner is in, as their stays and exits report them.</summary>
    private readonly List<Collider> _cues = new();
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
        drawVariety();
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
        else
        {
            if (canMove) followRoute();
            running = AgentEnabled && Agent!.isOnNavMesh && Agent.remainingDistance > RunningDistance;
        }
        SetRunning(running);
    }

    /// <summary>Starts the runner, after its reaction time.</summary>
    public void startMoving()
    {
        if (reaction > 0f) Invoke(nameof(beginMoving), reaction);
        else beginMoving();
    }

    public void beginMoving()
    {
        retarget();
        canMove = true;
    }

    public void stopMoving()
    {
        CancelInvoke(nameof(beginMoving));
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
            forgetVanishedCues();
            if (isOnJumpTrigger) jump();
        }
    }

    /// <summary>
    /// A jump volume destroyed or switched off while the runner is inside it reports no exit (one riding
    /// on a flash vanishes with it): once every volume the runner was in is gone, it is no longer in one.
    /// </summary>
    private void forgetVanishedCues()
    {
        if (_cues.RemoveAll(static c => !c.IsActiveAndEnabled) > 0 && _cues.Count == 0) isOnJumpTrigger = false;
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
        if (other.Object.Tag != "JumpCollider") return;
        if (reaction > 0f) Invoke(nameof(jump), reaction);
        else jump();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag != "JumpCollider") return;
        isOnJumpTrigger = true;
        if (!_cues.Contains(other)) _cues.Add(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag != "JumpCollider") return;
        isOnJumpTrigger = false;
        _cues.Remove(other);
    }

    /// <summary>Points the agent (where enabled) and the simple translation at the next via point, or at the target's current position.</summary>
    private void retarget()
    {
        if (NextGoal() is not { } goal) return;
        if (AgentEnabled) Agent!.SetDestination(goal);
        simpleDest = goal;
    }

    private Vector3? NextGoal()
    {
        if (routeIndex < route.Count) return route[routeIndex].Transform.Position;
        return target is { IsDestroyed: false } ? target.Transform.Position : null;
    }

    /// <summary>
    /// Heads for the next via point once this one is reached, or passed: beyond the line through it across
    /// its route choice's forward direction (a knock or a jump may carry a runner past its point).
    /// </summary>
    private void followRoute()
    {
        if (routeIndex >= route.Count) return;
        var via = route[routeIndex].Transform;
        var here = Transform.Position;
        bool reached = Flat(via.Position - here).Length() < RouteReach;
        bool passed = via.Parent is { } choice && Vector3.Dot(Flat(here - via.Position), Flat(choice.Forward)) > 0f;
        if (!reached && !passed) return;
        routeIndex++;
        retarget();
    }

    /// <summary>Draws this runner's speed factor, reaction time and via points; a range left at its default draws nothing.</summary>
    private void drawVariety()
    {
        var random = Runtime.Random;
        speedFactor = maxSpeedFactor > minSpeedFactor ? random.Range(minSpeedFactor, maxSpeedFactor) : minSpeedFactor;
        if (speedFactor != 1f)
        {
            movementSpeed *= speedFactor;
            if (Agent is { } agent) agent.speed *= speedFactor;
        }
        reaction = maxReaction > minReaction ? random.Range(minReaction, maxReaction) : minReaction;
        route.Clear();
        routeIndex = 0;
        foreach (var choice in routeChoices)
        {
            if (choice is not { IsDestroyed: false } || choice.Transform.ChildCount == 0) continue;
            var way = choice.Transform.GetChild(random.Range(0, choice.Transform.ChildCount));
            if (way.ChildCount == 0) route.Add(way.Owner);
            else for (int i = 0; i < way.ChildCount; i++) route.Add(way.GetChild(i).Owner);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private void SetRunning(bool value) => Anim?.SetBool("isRunning", value);
}
