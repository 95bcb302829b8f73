using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Anti-aliasing as a post pass (FXAA): the 3D view is drawn into a texture and copied to the
/// screen through a shader that softens its edges. Much cheaper than multisampling on a software
/// renderer; the interface is drawn crisp on top afterwards.
/// </summary>
public sealed unsafe class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The pixel and its diagonal neighbours sit on texel centres, so they are read without filtering.
        vec3 at(ivec2 p, ivec2 limit) { return texelFetch(texture0, clamp(p, ivec2(0), limit), 0).rgb; }
        void main() {
            ivec2 limit = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(fragTexCoord / texel);
            vec3 m = at(p, limit);
            vec3 nw = at(p + ivec2(-1, -1), limit);
            vec3 ne = at(p + ivec2(1, -1), limit);
            vec3 sw = at(p + ivec2(-1, 1), limit);
            vec3 se = at(p + ivec2(1, 1), limit);
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.04, hi * 0.12)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;

    public EdgeSmoothing()
    {
        _shader = LoadShaderFromMemory(null, Fragment);
        _texel = GetShaderLocation(_shader, "texel");
    }

    /// <summary>Starts drawing the 3D view into the off-screen picture (resized with the window).</summary>
    public void Begin(int width, int height)
    {
        if (_target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // Taps past the border read the border, not the other side of the picture.
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        BeginTextureMode(_target);
    }

    /// <summary>Ends the off-screen picture and copies it, smoothed, to the screen.</summary>
    public void End()
    {
        EndTextureMode();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        var texel = new Vector2(1f / w, 1f / h);
        SetShaderValue(_shader, _texel, &texel, ShaderUniformDataType.Vec2);
        BeginShaderMode(_shader);
        DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        UnloadShader(_shader);
    }
}
