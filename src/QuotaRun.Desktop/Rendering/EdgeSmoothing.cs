using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Anti-aliasing as a post pass (FXAA): the 3D view is drawn into a texture and copied to the
/// screen, its edges softened. Much cheaper than multisampling on a software renderer; the
/// interface is drawn crisp on top afterwards.
/// A software GL runs every line of a shader for every pixel whatever its branches say, and pays for
/// every pixel a pass touches (most of all for one that writes depth), so the smoothing is split in three:
/// 1. A small picture of marks, one texel per block of <see cref="Block"/> x <see cref="Block"/>
///    pixels: set where the block (with a pixel of border) holds enough contrast that one of its
///    pixels could be on an edge. Few fragments, each reading its block.
/// 2. A plain copy of the view to the screen.
/// 3. The smoothing, drawn as one square point per marked block (a vertex shader reads the marks and
///    drops the other points), so the GL shades only the blocks that hold an edge. Within a block a
///    pixel is smoothed only if it is on an edge itself, so the picture is the one that smoothing
///    every pixel would give.
/// </summary>
public sealed unsafe class EdgeSmoothing : IDisposable
{
    /// <summary>The side of a block of pixels that shares one mark.</summary>
    public const int Block = 8;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        // A quad over the whole target.
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    private const string Common = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The picture is as large as the screen: pixels sit on texel centres, so they are read without filtering.
        vec3 at(ivec2 p, ivec2 limit) { return texelFetch(texture0, clamp(p, ivec2(0), limit), 0).rgb; }
        // A pixel is on an edge when the contrast among it and its diagonal neighbours passes this.
        float threshold(float hi) { return max(0.04, hi * 0.12); }
        """;

    private static readonly string MarkFragment = Common + $$"""
        void main() {
            ivec2 limit = textureSize(texture0, 0) - 1;
            ivec2 origin = ivec2(gl_FragCoord.xy) * {{Block}} - 1;
            float lo = 1.0, hi = 0.0;
            for (int y = 0; y < {{Block + 2}}; y++)
                for (int x = 0; x < {{Block + 2}}; x++) {
                    float l = luma(at(origin + ivec2(x, y), limit));
                    lo = min(lo, l);
                    hi = max(hi, l);
                }
            // Every pixel's own neighbourhood lies inside the block's, and its threshold is at least that of the block's darkest pixel.
            finalColor = vec4(hi - lo >= threshold(lo) ? 1.0 : 0.0, 0.0, 0.0, 1.0);
        }
        """;

    private const string CopyFragment = Common + """
        void main() { finalColor = vec4(texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb, 1.0); }
        """;

    // One point per block, where the block is marked; the others go outside the view and are dropped.
    private static readonly string BlockVertex = $$"""
        #version 330
        uniform sampler2D texture1;
        uniform vec2 screen;
        void main() {
            ivec2 blocks = textureSize(texture1, 0);
            ivec2 b = ivec2(gl_VertexID % blocks.x, gl_VertexID / blocks.x);
            // A block cut by the screen's edge keeps its point's centre on the screen (it smooths a few pixels of its neighbour again, to the same result).
            vec2 centre = min((vec2(b) + 0.5) * {{Block}}.0, screen - 0.5);
            gl_Position = texelFetch(texture1, b, 0).r > 0.5 ? vec4(centre / screen * 2.0 - 1.0, 0.0, 1.0) : vec4(-2.0, -2.0, 0.0, 1.0);
        }
        """;

    private static readonly string SmoothFragment = Common + $$"""
        uniform vec2 texel;
        void main() {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 limit = textureSize(texture0, 0) - 1;
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 m = at(p, limit);
            vec3 nw = at(p + ivec2(-1, -1), limit);
            vec3 ne = at(p + ivec2(1, -1), limit);
            vec3 sw = at(p + ivec2(-1, 1), limit);
            vec3 se = at(p + ivec2(1, 1), limit);
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(hi - lo < threshold(hi) ? m : (lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private readonly Shader _mark, _copy, _smooth;
    private readonly int _smoothTexel, _smoothScreen, _smoothPicture, _smoothMarks;
    private readonly uint _points;
    private Material _markMaterial, _copyMaterial;
    private Mesh _quad;
    private RenderTexture2D _target, _marks;

    public EdgeSmoothing()
    {
        _mark = LoadShaderFromMemory(Vertex, MarkFragment);
        _copy = LoadShaderFromMemory(Vertex, CopyFragment);
        _smooth = LoadShaderFromMemory(BlockVertex, SmoothFragment);
        _smoothTexel = GetShaderLocation(_smooth, "texel");
        _smoothScreen = GetShaderLocation(_smooth, "screen");
        _smoothPicture = GetShaderLocation(_smooth, "texture0");
        _smoothMarks = GetShaderLocation(_smooth, "texture1");
        // The points need no vertex data: each finds its block from its number.
        _points = Rlgl.LoadVertexArray();
        _markMaterial = Material(_mark);
        _copyMaterial = Material(_copy);
        var quad = new MeshData();
        quad.AddVertex(new Vector3(-1, -1, 0), Vector3.UnitZ, default);
        quad.AddVertex(new Vector3(1, -1, 0), Vector3.UnitZ, default);
        quad.AddVertex(new Vector3(1, 1, 0), Vector3.UnitZ, default);
        quad.AddVertex(new Vector3(-1, 1, 0), Vector3.UnitZ, default);
        quad.AddTriangle(0, 1, 2);
        quad.AddTriangle(0, 2, 3);
        _quad = GpuMesh.Upload(quad);
    }

    private static Material Material(Shader shader)
    {
        var material = LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>The size of the picture of marks for a view: one texel per block, the last ones partly outside.</summary>
    private static (int Width, int Height) MarkSize(int width, int height) => ((width + Block - 1) / Block, (height + Block - 1) / Block);

    /// <summary>Starts drawing the 3D view into the off-screen picture (resized with the window).</summary>
    public void Begin(int width, int height)
    {
        if (_target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            if (_marks.Id != 0) UnloadRenderTexture(_marks);
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // Taps past the border read the border, not the other side of the picture.
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            var (w, h) = MarkSize(width, height);
            _marks = LoadRenderTexture(w, h);
            SetTextureFilter(_marks.Texture, TextureFilter.Point);
        }
        BeginTextureMode(_target);
    }

    /// <summary>Ends the off-screen picture and copies it, smoothed, to the screen.</summary>
    public void End()
    {
        EndTextureMode();
        _markMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _target.Texture;
        _copyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _target.Texture;
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        BeginTextureMode(_marks);
        DrawMesh(_quad, _markMaterial, Matrix4x4.Identity);
        EndTextureMode();
        // Every pixel is written, so the screen needs no clearing before.
        DrawMesh(_quad, _copyMaterial, Matrix4x4.Identity);
        SmoothMarkedBlocks();
        Rlgl.EnableColorBlend();
    }

    private void SmoothMarkedBlocks()
    {
        Rlgl.DrawRenderBatchActive();
        var texel = new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height);
        var screen = new Vector2(_target.Texture.Width, _target.Texture.Height);
        int picture = 0, marks = 1;
        SetShaderValue(_smooth, _smoothTexel, &texel, ShaderUniformDataType.Vec2);
        SetShaderValue(_smooth, _smoothScreen, &screen, ShaderUniformDataType.Vec2);
        SetShaderValue(_smooth, _smoothPicture, &picture, ShaderUniformDataType.Int);
        SetShaderValue(_smooth, _smoothMarks, &marks, ShaderUniformDataType.Int);
        Rlgl.EnableShader(_smooth.Id);
        Rlgl.ActiveTextureSlot(marks);
        Rlgl.EnableTexture(_marks.Texture.Id);
        Rlgl.ActiveTextureSlot(picture);
        Rlgl.EnableTexture(_target.Texture.Id);
        Rlgl.EnableVertexArray(_points);
        Gl.DrawPoints(_marks.Texture.Width * _marks.Texture.Height, Block);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(marks);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(picture);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        if (_marks.Id != 0) UnloadRenderTexture(_marks);
        UnloadMesh(_quad);
        UnloadShader(_mark);
        UnloadShader(_copy);
        UnloadShader(_smooth);
        Rlgl.UnloadVertexArray(_points);
    }
}
