using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>Scene-wide look: sky, sun and fog, read by the renderer.</summary>
public sealed class SceneEnvironment
{
    public Rgba skyTop = new(90, 170, 255);
    public Rgba skyBottom = new(200, 230, 255);
    public Rgba ambient = new(150, 150, 170);
    public Rgba sunColor = new(255, 246, 230);
    public Vector3 sunDirection = new(-0.4f, -1f, 0.3f);
    public Rgba fogColor = new(200, 230, 255);
    public float fogStart = 60f;
    public float fogEnd = 220f;
    /// <summary>The camera used for the level's preview picture (map selectors), if the scene names one.</summary>
    public Vector3 previewEye = new(0, 30, -30);
    public Vector3 previewTarget = Vector3.Zero;
}
