using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Anti-aliasing as a post pass (FXAA): the 3D view is drawn into a texture and copied to the
/// screen, its edges softened. Much cheaper than multisampling on a software renderer; the
/// interface is drawn crisp on top afterwards.
/// The copy takes two passes, because a software GL runs every line of a shader for every pixel
/// whatever its branches say. The first copies each pixel and marks those on an edge (a contrast
/// among the pixel and its diagonal neighbours) in the depth buffer; the second runs the smoothing
/// over the whole screen again, and the depth test leaves every pixel not marked alone, so the GL
/// skips the smoothing wherever a group of pixels holds no edge.
/// </summary>
public sealed unsafe class EdgeSmoothing : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        // A quad over the whole screen, at the middle of the depth range.
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The picture is as large as the screen: a pixel and its diagonal neighbours sit on texel centres, so they are read without filtering.
        vec3 at(ivec2 p, ivec2 limit) { return texelFetch(texture0, clamp(p, ivec2(0), limit), 0).rgb; }
        void main() {
            ivec2 limit = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 m = at(p, limit);
            vec3 nw = at(p + ivec2(-1, -1), limit);
            vec3 ne = at(p + ivec2(1, -1), limit);
            vec3 sw = at(p + ivec2(-1, 1), limit);
            vec3 se = at(p + ivec2(1, 1), limit);
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            #ifdef MARK
            finalColor = vec4(m, 1.0);
            gl_FragDepth = hi - lo < max(0.04, hi * 0.12) ? 0.0 : 1.0;
            #else
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
            #endif
        }
        """;

    private readonly Shader _mark, _smooth;
    private readonly int _markTexel, _smoothTexel;
    private Material _markMaterial, _smoothMaterial;
    private Mesh _quad;
    private RenderTexture2D _target;

    public EdgeSmoothing()
    {
        _mark = LoadShaderFromMemory(Vertex, Fragment.Replace("#version 330\n", "#version 330\n#define MARK\n", StringComparison.Ordinal));
        _smooth = LoadShaderFromMemory(Vertex, Fragment);
        _markTexel = GetShaderLocation(_mark, "texel");
        _smoothTexel = GetShaderLocation(_smooth, "texel");
        _markMaterial = LoadMaterialDefault();
        _markMaterial.Shader = _mark;
        _smoothMaterial = LoadMaterialDefault();
        _smoothMaterial.Shader = _smooth;
        var quad = new MeshData();
        quad.AddVertex(new Vector3(-1, -1, 0), Vector3.UnitZ, default);
        quad.AddVertex(new Vector3(1, -1, 0), Vector3.UnitZ, default);
        quad.AddVertex(new Vector3(1, 1, 0), Vector3.UnitZ, default);
        quad.AddVertex(new Vector3(-1, 1, 0), Vector3.UnitZ, default);
        quad.AddTriangle(0, 1, 2);
        quad.AddTriangle(0, 2, 3);
        _quad = GpuMesh.Upload(quad);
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
        var texel = new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height);
        SetShaderValue(_mark, _markTexel, &texel, ShaderUniformDataType.Vec2);
        SetShaderValue(_smooth, _smoothTexel, &texel, ShaderUniformDataType.Vec2);
        _markMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _target.Texture;
        _smoothMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _target.Texture;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Every pixel is written, so the screen needs no clearing before.
        bool marked = Gl.DepthFunc(Gl.Always);
        DrawMesh(_quad, _markMaterial, Matrix4x4.Identity);
        // Without the depth comparison the marks cannot be set, and the smoothing runs everywhere.
        if (marked) Gl.DepthFunc(Gl.LessOrEqual);
        else Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        DrawMesh(_quad, _smoothMaterial, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        UnloadMesh(_quad);
        UnloadShader(_mark);
        UnloadShader(_smooth);
    }
}
