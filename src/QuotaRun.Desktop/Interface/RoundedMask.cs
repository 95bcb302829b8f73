/*
 * Cuts drawings to a rounded rectangle by multiplying their alpha with a coverage worked out per
 * pixel in a fragment shader. The first Begin compiles the shader, so a raylib window must be open
 * by then. Begin uploads the box and switches the shader on, and it stays on for later draws until
 * End.
 */
using System.Numerics;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Interface;

/// <summary>Clips a picture to a rounded rectangle with a soft edge (rounded level cards and portraits).</summary>
public sealed unsafe class RoundedMask : IDisposable
{
    /// <summary>
    /// gl_FragCoord counts rows from the bottom, so screenHeight flips it to match boxes measured
    /// from the top. The signed distance d is negative inside; alpha is full at d = -0.5, half on
    /// the edge and zero at 0.5, which makes a rim one pixel wide.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 rectOrigin;
        uniform vec2 rectSize;
        uniform float radius;
        uniform float screenHeight;
        out vec4 finalColor;
        void main() {
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y) - rectOrigin - rectSize * 0.5;
            vec2 q = abs(p) - rectSize * 0.5 + vec2(radius);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private Shader _shader;
    private int _origin, _size, _radius, _height;
    private bool _loaded;

    private void Load()
    {
        _shader = LoadShaderFromMemory(null, Fragment);
        _origin = GetShaderLocation(_shader, "rectOrigin");
        _size = GetShaderLocation(_shader, "rectSize");
        _radius = GetShaderLocation(_shader, "radius");
        _height = GetShaderLocation(_shader, "screenHeight");
        _loaded = true;
    }

    /// <param name="roundness">0 (square) to 1 (pill), as for rounded rectangles.</param>
    public void Begin(UiBox box, float roundness)
    {
        if (!_loaded) Load();
        var origin = new Vector2(box.X, box.Y);
        var size = new Vector2(box.Width, box.Height);
        // Full roundness is half the shorter side: a 200x100 box at 0.35 gets a radius of 17.5.
        float radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(box.Width, box.Height) / 2f;
        // Read on every call, so the flip stays right after a resize.
        float height = GetRenderHeight();
        SetShaderValue(_shader, _origin, &origin, ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _size, &size, ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _radius, &radius, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _height, &height, ShaderUniformDataType.Float);
        BeginShaderMode(_shader);
    }

    public void End() => EndShaderMode();

    public void Dispose()
    {
        if (_loaded) UnloadShader(_shader);
    }
}
