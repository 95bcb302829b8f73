namespace QuotaRun.Engine;

/// <summary>
/// The game clock. The host advances it by the length of each frame; nothing in the simulation
/// reads the wall clock, so a test that steps exact frames knows exactly when things happen.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Seconds of game time since the runtime started, as of the start of this frame.</summary>
    public float Time => (float)ClockSeconds;

    /// <summary>The game clock in double precision, used for scheduling.</summary>
    public double ClockSeconds { get; private set; }

    /// <summary>Length of the current frame (during physics steps: of the physics step).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frame time averaged over the last frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the runtime is inside a physics step.</summary>
    public bool InPhysicsStep { get; internal set; }

    private float _frameDelta;

    internal void BeginFrame(float dt)
    {
        FrameCount++;
        ClockSeconds += dt;
        _frameDelta = dt;
        DeltaTime = dt;
        SmoothDeltaTime = FrameCount == 1 ? dt : SmoothDeltaTime + (dt - SmoothDeltaTime) * 0.2f;
    }

    internal void EnterPhysics()
    {
        InPhysicsStep = true;
        DeltaTime = FixedStep;
    }

    internal void LeavePhysics()
    {
        InPhysicsStep = false;
        DeltaTime = _frameDelta;
    }
}
