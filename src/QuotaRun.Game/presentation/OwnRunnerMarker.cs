using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The marker over the player's own runner: an interface element (on the HUD, so no runner or
/// obstacle in front hides it) kept a few pixels above the runner's head as the main camera sees it,
/// however near or far, bobbing a little; where the head is above the screen, it waits at the top
/// edge. It hides while the runner is behind the camera or gone.
/// </summary>
public sealed class OwnRunnerMarker : Component
{
    /// <summary>The top of the runner's head above its feet.</summary>
    public float headHeight = 1.85f;
    /// <summary>The gap between the head and the marker's point, and how far it bobs, in reference pixels.</summary>
    public float gap = 16f;
    public float bob = 7f;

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
            var screen = camera.WorldToScreenPoint(_runner.Transform.Position + new Vector3(0, headHeight, 0));
            if (screen.Z > 0.3f)
            {
                var p = new Vector2(screen.X, screen.Y) / UiLayout.Scale(Runtime.ScreenSize);
                float lift = gap + bob * (0.5f + 0.5f * MathF.Sin(Runtime.Time.Time * 4f));
                _rect.position = new Vector2(p.X, MathF.Max(p.Y - lift, _rect.size.Y));
                shown = true;
            }
        }
        if (_image != null) _image.Enabled = shown;
    }
}
