using System.Numerics;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>A gradient sky that follows the camera's pitch, with soft clouds fixed in the world's directions.</summary>
public sealed class SkyPainter
{
    private readonly record struct Cloud(float Yaw, float Elevation, float Size, int Puffs, int Seed);

    private readonly Cloud[] _clouds;

    public SkyPainter()
    {
        var random = new Random(11);
        _clouds = new Cloud[14];
        for (int i = 0; i < _clouds.Length; i++)
            _clouds[i] = new Cloud(i * 360f / _clouds.Length + random.Next(-10, 10), 7f + random.Next(0, 18), 0.7f + (float)random.NextDouble() * 0.7f, 4 + random.Next(0, 3), random.Next());
    }

    /// <summary>The sky's colour at an elevation (degrees above the horizon).</summary>
    public static Rgba SkyAt(SceneEnvironment env, float elevation)
    {
        if (elevation <= 0) return env.skyBottom.Lerp(env.fogColor, MathX.Clamp01(-elevation / 10f));
        float t = MathX.Clamp01(elevation / 55f);
        return env.skyBottom.Lerp(env.skyTop, MathF.Sqrt(t));
    }

    public void Draw(SceneEnvironment env, CameraView? view, int width, int height)
    {
        if (view is not { } v)
        {
            DrawRectangleGradientV(0, 0, width, height, LitShader.ToColor(env.skyTop), LitShader.ToColor(env.skyBottom));
            return;
        }
        float tan = MathF.Tan(v.FieldOfView * 0.5f * MathX.Deg2Rad);
        float pitch = MathF.Asin(Math.Clamp(v.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        const int strips = 24;
        for (int i = 0; i < strips; i++)
        {
            int y0 = i * height / strips, y1 = (i + 1) * height / strips;
            var top = SkyAt(env, ElevationAt(y0, height, pitch, tan));
            var bottom = SkyAt(env, ElevationAt(y1, height, pitch, tan));
            DrawRectangleGradientV(0, y0, width, y1 - y0 + 1, LitShader.ToColor(top), LitShader.ToColor(bottom));
        }
        DrawClouds(v, width, height, tan);
    }

    private static float ElevationAt(float y, int height, float pitch, float tan)
    {
        float ndc = 1f - 2f * y / MathF.Max(1, height);
        return pitch + MathF.Atan(ndc * tan) * MathX.Rad2Deg;
    }

    private void DrawClouds(CameraView v, int width, int height, float tan)
    {
        float aspect = width / MathF.Max(1f, height);
        var right = v.Right;
        foreach (var c in _clouds)
        {
            float yaw = c.Yaw * MathX.Deg2Rad, el = c.Elevation * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(yaw) * MathF.Cos(el));
            float z = Vector3.Dot(dir, v.Forward);
            if (z < 0.15f) continue;
            float sx = Vector3.Dot(dir, right) / (z * tan * aspect);
            float sy = Vector3.Dot(dir, v.Up) / (z * tan);
            var center = new Vector2((sx + 1) * 0.5f * width, (1 - sy) * 0.5f * height);
            float size = c.Size * height * 0.028f / tan;
            if (center.X < -size * 4 || center.X > width + size * 4) continue;
            var random = new Random(c.Seed);
            DrawEllipse((int)center.X, (int)(center.Y + size * 0.35f), size * 2.2f, size * 0.55f, new Color(236, 244, 255, 255));
            for (int p = 0; p < c.Puffs; p++)
            {
                float px = (p - (c.Puffs - 1) / 2f) * size * 0.8f + (float)(random.NextDouble() - 0.5) * size * 0.3f;
                float r = size * (0.55f + (float)random.NextDouble() * 0.45f) * (1f - MathF.Abs(p - (c.Puffs - 1) / 2f) / c.Puffs * 0.6f);
                DrawCircleV(center + new Vector2(px, -r * 0.3f), r, new Color(250, 252, 255, 255));
            }
        }
    }
}
