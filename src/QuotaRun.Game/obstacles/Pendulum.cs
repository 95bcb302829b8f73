using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Lets the hinge motor in its object tree run for the first 3 seconds, then leaves the hinged part
/// to swing freely; meanwhile glides the object through a cyclic list of waypoints, closing a fifth
/// of the remaining distance per second.
/// </summary>
public sealed class Pendulum : Component
{
    private const float MotorSeconds = 3f;
    private const float ArrivalDistance = 1f;
    private const float GlideRate = 0.2f;

    public List<SceneObject?> path = new();
    /// <summary>Index of the waypoint the object heads for.</summary>
    public int i;

    protected override void Start() => Invoke(nameof(MotorOff), MotorSeconds);

    public void MotorOff()
    {
        var hinge = GetComponentInChildren<HingeJoint>();
        if (hinge != null) hinge.useMotor = false;
    }

    protected override void Update()
    {
        if (i > path.Count - 1) i = 0;
        if (path.Count == 0) return;

        var waypoint = path[i];
        if (waypoint == null || waypoint.IsDestroyed)
        {
            i++;
            return;
        }
        // The step is a world offset and is applied in world axes, so a turned pendulum still heads for its waypoint.
        var toWaypoint = waypoint.Transform.Position - Transform.Position;
        if (toWaypoint.Length() > ArrivalDistance)
            Transform.Translate(toWaypoint * GlideRate * Runtime.Time.DeltaTime, Space.World);
        else
            i++;
    }
}
