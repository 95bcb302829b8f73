using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The marker over the player's own runner: an interface element (on the HUD, so no runner or
/// obstacle in front hides it) kept above the runner's head as the main camera sees it, bobbing a
/// little; where the camera stands so close that the point is above the screen, it waits at the top
/// edge. It hides while the runner is behind the camera or gone.
/// </summary>
public sealed class OwnRunnerMarker : Component
{
    /// <summary>Height of the marker's point above the runner's feet.</summary>
    public float height = 2.3f;
    public float bob = 0.12f;

    private PlayerInputController? _runner;
    private UiRect? _rect;
    private Image? _image;

    /// <summary>Whether the marker shows on this frame.</summary>
    public bool IsShown => _image is { Enabled: true };

    protected override void Start()
    {
        _rect = GetComponent<UiRect>();
        _image = GetComponent<Image>();
    }

    protected override void LateUpdate()
    {
        if (_runner == null || _runner.IsDestroyed) _runner = FindFirst<PlayerInputController>();
        var camera = Runtime.MainCamera;
        bool shown = false;
        if (_runner != null && camera != null && _rect != null)
        {
            camera.GetComponent<CameraFollow>()?.Settle();
            float lift = height + bob * MathF.Sin(Runtime.Time.Time * 4f);
            var screen = camera.WorldToScreenPoint(_runner.Transform.Position + new Vector3(0, lift, 0));
            if (screen.Z > 0.3f)
            {
                var p = new Vector2(screen.X, screen.Y) / UiLayout.Scale(Runtime.ScreenSize);
                _rect.position = p with { Y = MathF.Max(p.Y, _rect.size.Y) };
                shown = true;
            }
        }
        if (_image != null) _image.Enabled = shown;
    }
}
