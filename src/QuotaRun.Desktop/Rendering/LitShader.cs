using System.Numerics;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// The shader every mesh is drawn with: soft wrapped diffuse light from the sun, a sky/ground
/// ambient, a glossy highlight and rim, fog, and surface patterns (stripes, checks, dots, arrows)
/// from the two colours in the object's own space.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef PATTERNS
        uniform vec3 patternScale;
        out vec3 fragObject;
        out vec3 fragObjectNormal;
        #endif
        void main() {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            #ifdef PATTERNS
            fragObject = vertexPosition * patternScale;
            fragObjectNormal = vertexNormal;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 color2;
        uniform float gloss;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        #ifdef PATTERNS
        in vec3 fragObject;
        in vec3 fragObjectNormal;
        uniform int pattern;

        // Patterns fade to their average where they get finer than a pixel, so distant floors do not shimmer.
        float fadeFine(float mask, float average, float width) {
            return mix(mask, average, clamp(width * 1.6 - 0.3, 0.0, 1.0));
        }

        float band(float v, float duty) {
            float f = fract(v);
            float w = clamp(fwidth(v), 0.0001, 0.5);
            float m = smoothstep(duty - w, duty + w, f) * (1.0 - smoothstep(1.0 - w, 1.0, f));
            return fadeFine(m, 1.0 - duty, fwidth(v));
        }

        // A box-filtered checkerboard: exact coverage of each pixel's footprint.
        float checker(vec2 p) {
            vec2 w = fwidth(p) + 0.0001;
            vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i.x * i.y;
        }

        float patternMask() {
            vec3 p = fragObject;
            vec3 an = abs(fragObjectNormal);
            vec2 uv = (an.x > an.y && an.x > an.z) ? p.zy : ((an.y > an.z) ? p.xz : p.xy);
            if (pattern == 1) return band((p.x + p.y + p.z) * 1.2, 0.5);
            if (pattern == 2) return checker(uv * 0.999 + 0.0005);
            if (pattern == 3) {
                vec2 g = fract(uv * 1.6) - 0.5;
                float d = length(g);
                float w = fwidth(d) + 0.001;
                float m = 1.0 - smoothstep(0.26 - w, 0.26 + w, d);
                return fadeFine(m, 0.21, length(fwidth(uv * 1.6)));
            }
            if (pattern == 4) return band(p.z * 0.9 - abs(p.x) * 0.7, 0.55);
            return 0.0;
        }
        #else
        float patternMask() { return 0.0; }
        #endif

        void main() {
            vec3 base;
            if (fragColor.a > 0.5) base = fragColor.rgb;
            else base = mix(colDiffuse.rgb, color2.rgb, max(fragColor.r, patternMask()));

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-sunDir);
            vec3 v = normalize(viewPos - fragWorld);
            float ndl = dot(n, l);
            float wrap = clamp(ndl * 0.6 + 0.4, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float shininess = mix(10.0, 80.0, gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.28;

            vec3 color = base * (ambient + sunColor * wrap * 0.75) + sunColor * specular * 0.55 + rim * skyAmbient;
            float d = length(viewPos - fragWorld);
            float fog = clamp((d - fogRange.x) / max(1.0, fogRange.y - fogRange.x), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ShadowFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(0.05, 0.04, 0.12, fragColor.a * colDiffuse.a); }
        """;

    /// <summary>One compiled variant of the shader with its uniforms' locations.</summary>
    private sealed class Variant
    {
        public readonly Shader Shader;
        public Material Material;
        private readonly int _color2, _pattern, _gloss, _patternScale, _sunDir, _sunColor, _skyAmbient, _groundAmbient, _viewPos, _fogColor, _fogRange;

        public Variant(string vertex, string fragment)
        {
            Shader = LoadShaderFromMemory(vertex, fragment);
            _color2 = GetShaderLocation(Shader, "color2");
            _pattern = GetShaderLocation(Shader, "pattern");
            _gloss = GetShaderLocation(Shader, "gloss");
            _patternScale = GetShaderLocation(Shader, "patternScale");
            _sunDir = GetShaderLocation(Shader, "sunDir");
            _sunColor = GetShaderLocation(Shader, "sunColor");
            _skyAmbient = GetShaderLocation(Shader, "skyAmbient");
            _groundAmbient = GetShaderLocation(Shader, "groundAmbient");
            _viewPos = GetShaderLocation(Shader, "viewPos");
            _fogColor = GetShaderLocation(Shader, "fogColor");
            _fogRange = GetShaderLocation(Shader, "fogRange");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetEnvironment(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
        {
            SetVec3(_sunDir, sunDir);
            SetVec3(_sunColor, sunColor);
            SetVec3(_skyAmbient, ambient);
            SetVec3(_groundAmbient, ambient * new Vector3(0.62f, 0.58f, 0.55f));
            SetVec3(_viewPos, viewPos);
            SetVec3(_fogColor, fogColor);
            SetShaderValue(Shader, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
        }

        public void SetSurface(Color color, Vector4 color2, int pattern, float gloss, Vector3 patternScale)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            SetShaderValue(Shader, _color2, &color2, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, _gloss, &gloss, ShaderUniformDataType.Float);
            if (_pattern < 0) return;
            SetShaderValue(Shader, _pattern, &pattern, ShaderUniformDataType.Int);
            SetVec3(_patternScale, patternScale);
        }

        private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    // Solid surfaces (most of them: every runner) take the variant without the pattern inputs,
    // which leaves the GL fewer values to carry per vertex and to interpolate per pixel.
    private readonly Variant _patterned = new(WithDefine(Vertex, "PATTERNS"), WithDefine(Fragment, "PATTERNS"));
    private readonly Variant _solid = new(Vertex, Fragment);
    private Variant _current;

    public LitShader()
    {
        _current = _solid;
        ShadowShader = LoadShaderFromMemory(ShadowVertex, ShadowFragment);
        ShadowMaterial = LoadMaterialDefault();
        ShadowMaterial.Shader = ShadowShader;
    }

    private static string WithDefine(string source, string name)
    {
        int line = source.IndexOf('\n');
        return source[..(line + 1)] + "#define " + name + "\n" + source[(line + 1)..];
    }

    public Shader ShadowShader { get; }

    /// <summary>The material of the variant the last <see cref="SetSurface"/> chose.</summary>
    public Material Material => _current.Material;

    public Material ShadowMaterial;

    /// <summary>Sets the scene-wide light; positions and directions are already mirrored into the renderer's space.</summary>
    public void SetEnvironment(SceneEnvironment env, Vector3 viewPos)
    {
        var sun = Handedness.MirrorPoint(env.sunDirection);
        if (sun.LengthSquared() < 1e-6f) sun = -Vector3.UnitY;
        var range = new Vector2(env.fogStart, MathF.Max(env.fogStart + 1f, env.fogEnd));
        foreach (var v in new[] { _patterned, _solid })
            v.SetEnvironment(Vector3.Normalize(sun), Rgb(env.sunColor), Rgb(env.ambient), viewPos, Rgb(env.fogColor), range);
    }

    /// <summary>Sets what one draw needs besides its main colour, and picks the variant for it.</summary>
    public void SetSurface(Rgba color, Rgba color2, SurfacePattern pattern, float gloss, Vector3 patternScale)
    {
        _current = pattern == SurfacePattern.Solid ? _solid : _patterned;
        var c2 = new Vector4(color2.R, color2.G, color2.B, color2.A) / 255f;
        _current.SetSurface(ToColor(color), c2, (int)pattern, Math.Clamp(gloss, 0f, 1f), patternScale);
    }

    public static Vector3 Rgb(Rgba c) => new Vector3(c.R, c.G, c.B) / 255f;

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        UnloadShader(_patterned.Shader);
        UnloadShader(_solid.Shader);
        UnloadShader(ShadowShader);
    }
}
