using System.Numerics;

namespace QuotaRun.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera. The main camera is the one tagged "MainCamera". It views from
/// <see cref="eye"/> when that is set (a child the game orbits), else from its own object.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;
    public SceneObject? eye;

    protected override void OnEnabled() => Runtime.Objects.CameraEnabled(this);
    protected override void OnDisabled() => Runtime.Objects.CameraDisabled(this);

    public Transform EyeTransform => eye is { IsDestroyed: false } e ? e.Transform : Transform;

    /// <summary>The ray from the eye through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Runtime.ScreenSize;
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float ndcX = screenPoint.X / MathF.Max(1f, screen.X) * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / MathF.Max(1f, screen.Y) * 2f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var t = EyeTransform;
        var dir = t.Forward + t.Right * (ndcX * tan * aspect) + t.Up * (ndcY * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>Where a world point lands on the screen (pixels, origin top left); z is the depth along the view, negative behind the eye.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Runtime.ScreenSize;
        var t = EyeTransform;
        var rel = world - t.Position;
        float z = Vector3.Dot(rel, t.Forward);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float x = Vector3.Dot(rel, t.Right) / (MathF.Max(1e-4f, MathF.Abs(z)) * tan * aspect);
        float y = Vector3.Dot(rel, t.Up) / (MathF.Max(1e-4f, MathF.Abs(z)) * tan);
        return new Vector3((x + 1f) * 0.5f * screen.X, (1f - y) * 0.5f * screen.Y, z);
    }
}
