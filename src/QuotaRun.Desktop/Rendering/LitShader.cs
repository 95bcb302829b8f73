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
        uniform vec3 viewPos;
        out vec3 fragToEye;
        out vec3 fragNormal;
        #ifdef PATTERN
        uniform vec3 patternScale;
        out vec3 fragObject;
        #endif
        #ifdef FACES
        out vec3 fragObjectNormal;
        #endif
        #ifndef PATTERN
        // A vertex's colour: its own (alpha 255), or the draw's main colour mixed toward the second by its red (a runner's trim).
        uniform vec4 colDiffuse;
        uniform vec4 color2;
        out vec3 fragBase;
        #endif
        void main() {
            fragToEye = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            #ifdef PATTERN
            fragObject = vertexPosition * patternScale;
            #endif
            #ifdef FACES
            fragObjectNormal = vertexNormal;
            #endif
            #ifndef PATTERN
            fragBase = vertexColor.a > 0.5 ? vertexColor.rgb : mix(colDiffuse.rgb, color2.rgb, vertexColor.r);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A software GL runs every branch of a shader for every pixel, so each pattern is a variant of its
    // own and the light's constants are worked out once per draw on the CPU.
    private const string Fragment = """
        #version 330
        in vec3 fragToEye;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 color2;
        uniform vec3 lightDir;
        uniform vec3 sunDiffuse;
        uniform vec3 specularColor;
        uniform float shininess;
        uniform vec3 skyAmbient;
        uniform vec3 ambientMiddle;
        uniform vec3 ambientSlope;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        #ifdef PATTERN
        in vec3 fragObject;

        // Patterns fade to their average where they get finer than a pixel, so distant floors do not shimmer.
        float fadeFine(float mask, float average, float width) {
            return mix(mask, average, clamp(width * 1.6 - 0.3, 0.0, 1.0));
        }

        float band(float v, float duty) {
            float f = fract(v);
            float fw = fwidth(v);
            float w = clamp(fw, 0.0001, 0.5);
            float m = smoothstep(duty - w, duty + w, f) * (1.0 - smoothstep(1.0 - w, 1.0, f));
            return fadeFine(m, 1.0 - duty, fw);
        }
        #endif

        #ifdef FACES
        in vec3 fragObjectNormal;

        // The pattern's plane: the face of the object's box the surface turns toward.
        vec2 faceCoordinates() {
            vec3 p = fragObject;
            vec3 an = abs(fragObjectNormal);
            return (an.x > an.y && an.x > an.z) ? p.zy : ((an.y > an.z) ? p.xz : p.xy);
        }
        #endif

        #ifdef PATTERN
        float patternMask() {
            #if defined(STRIPES)
            vec3 p = fragObject;
            return band((p.x + p.y + p.z) * 1.2, 0.5);
            #elif defined(CHECKER)
            // A box-filtered checkerboard: exact coverage of each pixel's footprint.
            vec2 p = faceCoordinates() * 0.999 + 0.0005;
            vec2 w = fwidth(p) + 0.0001;
            vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i.x * i.y;
            #elif defined(DOTS)
            vec2 uv = faceCoordinates() * 1.6;
            vec2 g = fract(uv) - 0.5;
            float d = length(g);
            float w = fwidth(d) + 0.001;
            float m = 1.0 - smoothstep(0.26 - w, 0.26 + w, d);
            return fadeFine(m, 0.21, length(fwidth(uv)));
            #elif defined(ARROWS)
            vec3 p = fragObject;
            return band(p.z * 0.9 - abs(p.x) * 0.7, 0.55);
            #endif
        }
        #else
        in vec3 fragBase;
        #endif

        void main() {
            #ifdef PATTERN
            // The built-in shapes that take patterns carry no colours of their own.
            vec3 base = mix(colDiffuse.rgb, color2.rgb, patternMask());
            #else
            vec3 base = fragBase;
            #endif

            vec3 n = normalize(fragNormal);
            n = gl_FrontFacing ? n : -n;
            float eyeDistance2 = dot(fragToEye, fragToEye);
            float inverseDistance = inversesqrt(eyeDistance2);
            vec3 v = fragToEye * inverseDistance;
            float ndl = dot(n, lightDir);
            float wrap = clamp(ndl * 0.6 + 0.4, 0.0, 1.0);
            vec3 ambient = ambientMiddle + ambientSlope * n.y;
            vec3 h = normalize(lightDir + v);
            // x^s as (1 - s(1 - x)/16)^16: within a few thousandths of pow where the highlight shows, without its exp and log.
            float s1 = max(1.0 - (1.0 - dot(n, h)) * shininess * 0.0625, 0.0);
            float s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4;
            float specular = ndl >= 0.0 ? s8 * s8 : 0.0;
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.28;

            vec3 color = base * (ambient + sunDiffuse * wrap) + specularColor * specular + rim * skyAmbient;
            float fog = clamp((eyeDistance2 * inverseDistance - fogRange.x) * fogRange.y, 0.0, 1.0);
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
        private readonly int _color2, _patternScale, _lightDir, _sunDiffuse, _specularColor, _shininess, _skyAmbient, _ambientMiddle, _ambientSlope, _viewPos, _fogColor, _fogRange;

        public Variant(params string[] defines)
        {
            Shader = LoadShaderFromMemory(WithDefines(Vertex, defines), WithDefines(Fragment, defines));
            _color2 = GetShaderLocation(Shader, "color2");
            _patternScale = GetShaderLocation(Shader, "patternScale");
            _lightDir = GetShaderLocation(Shader, "lightDir");
            _sunDiffuse = GetShaderLocation(Shader, "sunDiffuse");
            _specularColor = GetShaderLocation(Shader, "specularColor");
            _shininess = GetShaderLocation(Shader, "shininess");
            _skyAmbient = GetShaderLocation(Shader, "skyAmbient");
            _ambientMiddle = GetShaderLocation(Shader, "ambientMiddle");
            _ambientSlope = GetShaderLocation(Shader, "ambientSlope");
            _viewPos = GetShaderLocation(Shader, "viewPos");
            _fogColor = GetShaderLocation(Shader, "fogColor");
            _fogRange = GetShaderLocation(Shader, "fogRange");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetEnvironment(in Light light, Vector3 viewPos)
        {
            SetVec3(_lightDir, light.ToSun);
            SetVec3(_sunDiffuse, light.SunColor * 0.75f);
            SetVec3(_skyAmbient, light.Ambient);
            // The ambient blends from the ground's below to the sky's above: middle + slope * normal.y.
            var ground = light.Ambient * new Vector3(0.62f, 0.58f, 0.55f);
            SetVec3(_ambientMiddle, (light.Ambient + ground) * 0.5f);
            SetVec3(_ambientSlope, (light.Ambient - ground) * 0.5f);
            SetVec3(_viewPos, viewPos);
            SetVec3(_fogColor, light.FogColor);
            var fog = new Vector2(light.FogStart, 1f / MathF.Max(1f, light.FogEnd - light.FogStart));
            SetShaderValue(Shader, _fogRange, &fog, ShaderUniformDataType.Vec2);
            _sunColor = light.SunColor;
        }

        private Vector3 _sunColor;

        public void SetSurface(Color color, Vector4 color2, float gloss, Vector3 patternScale)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            SetShaderValue(Shader, _color2, &color2, ShaderUniformDataType.Vec4);
            float shininess = 10f + (80f - 10f) * gloss;
            SetShaderValue(Shader, _shininess, &shininess, ShaderUniformDataType.Float);
            SetVec3(_specularColor, _sunColor * (gloss * 0.55f));
            if (_patternScale >= 0) SetVec3(_patternScale, patternScale);
        }

        private void SetVec3(int loc, Vector3 v) => SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>The scene's light in the renderer's (mirrored) space, as the shader takes it.</summary>
    private readonly record struct Light(Vector3 ToSun, Vector3 SunColor, Vector3 Ambient, Vector3 FogColor, float FogStart, float FogEnd);

    // Indexed by pattern. Solid surfaces (most of them: every runner) carry no pattern inputs, which
    // leaves the GL fewer values to carry per vertex and to interpolate per pixel.
    private readonly Variant[] _variants =
    {
        new(),
        new("PATTERN", "STRIPES"),
        new("PATTERN", "FACES", "CHECKER"),
        new("PATTERN", "FACES", "DOTS"),
        new("PATTERN", "ARROWS"),
    };
    private Variant _current;

    public LitShader()
    {
        _current = _variants[0];
        ShadowShader = LoadShaderFromMemory(ShadowVertex, ShadowFragment);
        ShadowMaterial = LoadMaterialDefault();
        ShadowMaterial.Shader = ShadowShader;
    }

    private static string WithDefines(string source, string[] names)
    {
        int line = source.IndexOf('\n');
        return source[..(line + 1)] + string.Concat(names.Select(n => "#define " + n + "\n")) + source[(line + 1)..];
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
        var light = new Light(-Vector3.Normalize(sun), Rgb(env.sunColor), Rgb(env.ambient), Rgb(env.fogColor), env.fogStart, MathF.Max(env.fogStart + 1f, env.fogEnd));
        foreach (var v in _variants) v.SetEnvironment(light, viewPos);
    }

    /// <summary>Sets what one draw needs besides its main colour, and picks the variant for it.</summary>
    public void SetSurface(Rgba color, Rgba color2, SurfacePattern pattern, float gloss, Vector3 patternScale)
    {
        _current = (int)pattern >= 0 && (int)pattern < _variants.Length ? _variants[(int)pattern] : _variants[0];
        var c2 = new Vector4(color2.R, color2.G, color2.B, color2.A) / 255f;
        _current.SetSurface(ToColor(color), c2, Math.Clamp(gloss, 0f, 1f), patternScale);
    }

    public static Vector3 Rgb(Rgba c) => new Vector3(c.R, c.G, c.B) / 255f;

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var v in _variants) UnloadShader(v.Shader);
        UnloadShader(ShadowShader);
    }
}
