using System.Globalization;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Turns the local player's joystick, jump button, Space key and touch drags into the motion of the
/// player's runner, and keeps the main camera on it: the camera sits at a fixed offset from the
/// runner chosen by the runner's starting facing, and drags over "TouchArea" colliders orbit the
/// camera's view child (its first child) around the runner.
/// </summary>
public sealed class PlayerInputController : Component
{
    private const float RunSpeed = 5f;
    private const float JumpImpulse = 5f;
    private const float TurnDegreesPerSecond = 10f;
    private const float DragDegreesPerSecond = 300f;

    public Vector3 FirstPoint;
    public Vector3 FirstPoint2;
    public Vector3 SecondPoint;
    public Vector3 SecondPoint2;
    public Rigidbody? rigidBody;
    public Animator? animator;
    public Joystick? joystick;
    public bool canMove;
    public bool isInverseCamera;
    public bool canRotateCamera;
    public bool canJump = true;
    public Vector3 playerPos;
    public AudioSource? audioSource;
    public Button? jumpBtn;

    protected override void Start()
    {
        if (Runtime.MainCamera is { } camera)
        {
            var e = Transform.EulerAngles;
            camera.Transform.EulerAngles = new Vector3(e.X, e.Y + (isInverseCamera ? 180f : 0f), e.Z);
            // The view the player sees glides after the camera's rule.
            var follow = camera.GetComponent<CameraFollow>() ?? camera.Object.AddComponent<CameraFollow>();
            follow.runner = this;
        }
        audioSource = GetComponent<AudioSource>();
        joystick = Runtime.Find("Joystick")?.GetComponent<Joystick>();
        rigidBody = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        playerPos = Transform.Forward;
        jumpBtn = Runtime.Find("jumpBtn")?.GetComponent<Button>();
        jumpBtn?.onClick.AddListener(jump);
    }

    protected override void Update()
    {
        if (canMove) handlePlayerRotation();
        handleCameraRotation();
    }

    public void handlePlayerRotation()
    {
        float h = joystick?.Horizontal ?? 0f;
        float v = joystick?.Vertical ?? 0f;
        animator?.SetBool("isRunning", v != 0f);
        if (Runtime.Input.GetKeyUp(Key.Space)) jump();

        float yaw = ViewChild()?.EulerAngles.Y ?? 0f;
        var direction = SectorMove(yaw, h, v, out bool inSector);
        if (inSector && rigidBody != null)
            rigidBody.Velocity = new Vector3(direction.X * RunSpeed, rigidBody.Velocity.Y, direction.Z * RunSpeed);

        if (!MathX.Approximately(direction, Vector3.Zero))
        {
            var look = MathX.LookRotation(direction, Vector3.UnitY);
            Transform.Rotation = MathX.RotateTowards(look, Transform.Rotation, TurnDegreesPerSecond * Runtime.Time.DeltaTime);
        }
    }

    public void handleCameraRotation()
    {
        var camera = Runtime.MainCamera;
        var input = Runtime.Input;
        if (canRotateCamera && input.TouchCount > 0 && camera != null)
        {
            bool single = input.TouchCount == 1;
            var touch = input.GetTouch(single ? 0 : 1);
            var point = new Vector3(touch.Position.X, touch.Position.Y, 0);
            if (touch.Phase == TouchPhase.Began)
            {
                if (single) FirstPoint = point;
                else FirstPoint2 = point;
            }
            if (touch.Phase == TouchPhase.Moved
                && Runtime.Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit)
                && hit.Object.Tag == "TouchArea")
            {
                Log("TouchArea");
                if (single) SecondPoint = point;
                else SecondPoint2 = point;
                var first = single ? FirstPoint : FirstPoint2;
                var second = single ? SecondPoint : SecondPoint2;
                float degrees = (first.X < second.X ? 1f : -1f) * DragDegreesPerSecond * Runtime.Time.DeltaTime;
                ViewChild()?.RotateAround(Transform.Position, Transform.Up, degrees);
            }
        }

        if (camera != null && CameraOffset() is { } offset)
        {
            // The follow is a spherical interpolation with factor 1000, clamped to 1: it lands exactly on the target.
            camera.Transform.Position = Transform.Position + offset;
        }
    }

    public void jump()
    {
        if (!canMove || !canJump) return;
        if (rigidBody != null) rigidBody.UseGravity = true;
        animator?.SetTrigger("isJumping");
        rigidBody?.AddForce(Vector3.UnitY * JumpImpulse, ForceMode.Impulse);
        audioSource?.Play();
    }

    /// <summary>Switches between the animated runner (false) and a ragdoll of the bodies and colliders below it (true).</summary>
    public void toggleRagdoll(bool status)
    {
        var own = rigidBody ?? GetComponent<Rigidbody>();
        if ((animator ?? GetComponent<Animator>()) is { } anim) anim.Enabled = !status;
        if (GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = !status;
        if (own != null) own.UseGravity = false;
        canMove = !status;
        foreach (var body in GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            // The runner's own body stays dynamic when the ragdoll is off, so the joystick can move it again.
            body.IsKinematic = body != own && !status;
        }
        var colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 1; i < colliders.Count; i++) colliders[i].Enabled = status;
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (collision.Object.Tag != "Ground") return;
        canJump = true;
        if (rigidBody != null) rigidBody.UseGravity = false;
    }

    protected override void OnContactStay(Collision collision)
    {
        if (collision.Object.Tag == "Ground") canJump = true;
    }

    protected override void OnContactEnd(Collision collision)
    {
        if (collision.Object.Tag != "Ground") return;
        canJump = false;
        if (rigidBody != null) rigidBody.UseGravity = true;
    }

    /// <summary>
    /// The stick turned by the multiple of 90 degrees of the view's sector (never by the exact yaw);
    /// <paramref name="inSector"/> is false for a yaw outside 0..360, which moves the runner not at all.
    /// </summary>
    public static Vector3 SectorMove(float yaw, float h, float v, out bool inSector)
    {
        inSector = true;
        if ((yaw >= 315f && yaw <= 360f) || (yaw >= 0f && yaw < 45f)) return new Vector3(h, 0, v);
        if (yaw >= 45f && yaw < 135f) return new Vector3(v, 0, -h);
        if (yaw >= 135f && yaw < 225f) return new Vector3(-h, 0, -v);
        if (yaw >= 225f && yaw < 315f) return new Vector3(-v, 0, h);
        inSector = false;
        return new Vector3(h, 0, v);
    }

    /// <summary>The camera offset for the runner's starting facing, or null where no axis test passes.</summary>
    public Vector3? CameraOffset()
    {
        if (playerPos.Z == 1f) return isInverseCamera ? new Vector3(0, 2, 6) : new Vector3(0, 2, -4);
        if (IsMinusOne(playerPos.Z)) return isInverseCamera ? new Vector3(0, 2, -6) : new Vector3(0, 2, 4);
        if (playerPos.X == 1f) return isInverseCamera ? new Vector3(6, 2, 0) : new Vector3(-4, 2, 0);
        if (IsMinusOne(playerPos.X)) return isInverseCamera ? new Vector3(-6, 2, 0) : new Vector3(4, 2, 0);
        return null;
    }

    /// <summary>Whether a value reads "-1" in its seven-significant-digit text form.</summary>
    public static bool IsMinusOne(float value) => value.ToString("G7", CultureInfo.InvariantCulture) == "-1";

    /// <summary>The main camera's view child: its first child, or the camera itself where it has none.</summary>
    private Transform? ViewChild()
    {
        var camera = Runtime.MainCamera;
        if (camera == null) return null;
        return camera.Transform.ChildCount > 0 ? camera.Transform.GetChild(0) : camera.Transform;
    }
}
