/*
 * Draws one frame of a scene's meshes, sky, particles and blob shadows with raylib, from the main
 * camera or a view passed in. Draw culls the renderers and splits them into an opaque list, drawn
 * near to far, and a see-through list, drawn far to near after the sky. Both lists go through
 * DrawRenderer, which hands runners to DrawRunner, where RunnerPoser supplies the pose. Opaque
 * runners leave their hands and feet in a limb batch that Draw submits after the opaque pass. The
 * private methods rely on fields that Draw sets first, such as the eye position and the batching
 * flag. The constructor uploads meshes, so it needs a live graphics context, and Dispose needs it
 * too.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Ray = QuotaRun.Engine.Ray;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Draws a runtime's 3D scene: every mesh renderer with the lit shader, runners posed from their
/// animators, the sky behind them, and soft blob shadows under runners and moving bodies.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader _shader = new();
    private readonly Dictionary<MeshKind, Mesh> _meshes = new();
    private readonly Mesh _runnerBody, _runnerFarBody, _runnerHand, _runnerFoot, _shadowDisc, _fineSphere;
    /// <summary>
    /// The per-frame lists are cleared and refilled by Draw instead of being allocated anew.
    /// Distance holds a squared distance or a sort key, so it must not be read as a length.
    /// </summary>
    private readonly List<(MeshRenderer Renderer, float Distance)> _opaque = new();
    private readonly RunnerPoser _poser = new();
    /// <summary>
    /// Keys handed to the poser this frame, collected by DrawRunner so that Sweep can tell which
    /// states are still in use. It can hold a key twice when several runner renderers share one
    /// animator.
    /// </summary>
    private readonly List<object> _posedThisFrame = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> _transparent = new();
    private readonly SkyPainter _sky = new();
    private readonly LimbBatch _limbs = new();
    private readonly ParticleBatch _particleBatch = new();

    /// <summary>The effects' particles, drawn in the main camera's view.</summary>
    public ParticleField Particles { get; } = new();

    public SceneRenderer()
    {
        // Runner gets no entry here because it is drawn from its own body, hand and foot meshes.
        // DrawRenderer must therefore branch off for runners before it looks a kind up in this
        // dictionary.
        foreach (var kind in Enum.GetValues<MeshKind>())
            if (kind != MeshKind.Runner) _meshes[kind] = GpuMesh.Upload(Shapes.Build(kind));
        _runnerBody = GpuMesh.Upload(RunnerModel.Body());
        _runnerFarBody = GpuMesh.Upload(RunnerModel.Body(detailed: false));
        _runnerHand = GpuMesh.Upload(RunnerModel.Hand());
        _runnerFoot = GpuMesh.Upload(RunnerModel.Foot());
        _shadowDisc = GpuMesh.Upload(Shapes.SoftDisc(24));
        _fineSphere = GpuMesh.Upload(Shapes.Sphere(0.5f, 32, 48));
    }

    /// <summary>Spheres at least this wide (big balls) take the finer mesh, so their outline shows no corners.</summary>
    public const float FineSphereSize = 1.6f;

    /// <summary>Draw calls of the last frame (meshes and shadows).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Runners drawn in the last frame (those in the view).</summary>
    public int RunnersDrawn { get; private set; }

    /// <summary>Draws the scene into the current target; <paramref name="view"/> overrides the main camera.</summary>
    public void Draw(Runtime runtime, int width, int height, CameraView? view = null, bool sky = true)
    {
        // The counters are reset before the early return below, so a frame without a camera
        // reports zero.
        DrawCalls = 0;
        RunnersDrawn = 0;
        var env = runtime.ActiveScene.Environment;
        var camera = runtime.MainCamera;
        // A view passed in wins over the main camera. With neither, there is no eye to draw from,
        // so the frame ends after an optional flat sky.
        var sight = view ?? (camera != null ? CameraView.FromCamera(camera) : (CameraView?)null);
        if (sight is not { } v)
        {
            if (sky) SkyPainter.DrawFlat(env, width, height);
            return;
        }

        // The floor of 1 avoids a division by zero when the target has no height.
        float aspect = width / MathF.Max(1f, height);
        var cam = new Camera3D(
            Handedness.MirrorPoint(v.Eye),
            Handedness.MirrorPoint(v.Eye + v.Forward),
            Handedness.MirrorPoint(v.Up),
            v.FieldOfView,
            CameraProjection.Perspective);

        // The clip planes have to be set before BeginMode3D, which builds its projection matrix
        // from them.
        Rlgl.SetClipPlanes(v.Near, v.Far);
        BeginMode3D(cam);
        _shader.SetEnvironment(env, Handedness.MirrorPoint(v.Eye));
        // Culling stops 10 units past the end of the fog or at the far plane, whichever is nearer:
        // with Far 500 and fogEnd 90, things beyond 100 are skipped.
        float maxDistance = MathF.Min(v.Far, env.fogEnd + 10f);
        float time = runtime.Time.Time;
        float dt = runtime.Time.DeltaTime;
        _posedThisFrame.Clear();
        _transparent.Clear();
        _opaque.Clear();
        // DrawRunner measures its detail distance from this field, so it must be set before the
        // first renderer is drawn.
        _eye = v.Eye;

        var renderers = runtime.FindAll<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            if (!InView(r, v, aspect, maxDistance)) continue;
            // The squared distance sorts in the same order as the true one and saves a square
            // root.
            float d = Vector3.DistanceSquared(r.Transform.Position, v.Eye);
            // Any alpha below 255 sends a renderer to the blended pass. Opaque planes get the
            // largest key and so come last, whatever their centre's distance, after the objects
            // that may stand in front of them.
            if (r.color.A < 255) _transparent.Add((r, d));
            else _opaque.Add((r, r.mesh == MeshKind.Plane ? float.MaxValue : d));
        }
        // Near things first, so the depth test spares the pixels they hide from shading.
        _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        FramePhases.Mark("cull");
        _limbs.Clear();
        _batchLimbs = true;
        foreach (var (r, _) in _opaque) DrawRenderer(r, time, dt);
        _batchLimbs = false;
        FramePhases.Mark("opaque");
        if (_limbs.Count > 0)
        {
            // One surface serves the whole batch. It is white because each limb was added with its
            // own colour, and its gloss is fixed at 0.45 rather than taken from a runner.
            _shader.SetSurface(Rgba.White, Rgba.White, SurfacePattern.Solid, 0.45f, Vector3.One);
            _limbs.Draw(_shader.Material);
            DrawCalls++;
        }
        FramePhases.Mark("limbs");
        if (sky)
        {
            // The sky comes after the opaque meshes but before the blended ones, so that
            // see-through surfaces mix with the sky behind them.
            _sky.Draw(env, v, aspect);
            DrawCalls++;
        }
        // The workers fill the opaque view while the rest is prepared.
        Gl.Flush();
        FramePhases.Mark("sky");

        if (_transparent.Count > 0)
        {
            // Blending mixes with what is already in the target, so the farthest surface goes
            // first. Depth writes are off meanwhile, so one see-through surface cannot hide
            // another, and must come back on for later opaque drawing and depth clears.
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            BeginBlendMode(BlendMode.Alpha);
            foreach (var (r, _) in _transparent) DrawRenderer(r, time, dt);
            EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        // Particles are skipped for an overriding view, and the draw is counted when the batch
        // returns true.
        if (view == null && _particleBatch.Draw(Particles.Live, v)) DrawCalls++;
        FramePhases.Mark("transparent");

        // Shadows get the full renderer list, not the culled ones, and make their own view test.
        DrawShadows(runtime, renderers, v, aspect, maxDistance);
        EndMode3D();
        Gl.Flush();
        FramePhases.Mark("shadows");
        // Runs last, once the key list is complete. When states outnumber the keys, those not
        // posed this frame are dropped, culled runners included, and such a runner starts from a
        // fresh state when it is next drawn.
        _poser.Sweep(_posedThisFrame);
    }

    /// <summary>
    /// Tests a bounding sphere scaled by the largest axis, so it holds under any rotation. A box of
    /// size (1, 2, 1) at scale 1 gets 2 * 0.87 + 0.6 = 2.34. The extra 0.6 leaves room for posing
    /// and prop motion, which are applied after this test.
    /// </summary>
    private static bool InView(MeshRenderer r, CameraView v, float aspect, float maxDistance)
    {
        var t = r.Transform;
        var s = MathX.Scale(t.LossyScale, r.size);
        float extent = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float radius = extent * MeshRadius(r.mesh) + 0.6f;
        return v.MaySee(t.TransformPoint(r.offset), radius, aspect, maxDistance);
    }

    /// <summary>The radius of a mesh's bounding sphere at scale 1.</summary>
    public static float MeshRadius(MeshKind kind) => kind switch
    {
        MeshKind.Box => 0.87f,
        MeshKind.Sphere => 0.5f,
        MeshKind.Capsule or MeshKind.Runner => 1.05f,
        MeshKind.Cylinder or MeshKind.Cone => 1.12f,
        MeshKind.Plane => 7.1f,
        MeshKind.Torus => 0.5f,
        _ => 1f,
    };

    /// <summary>The model matrix of a renderer: its size and offset inside the object's world pose.</summary>
    public static Matrix4x4 ModelMatrix(MeshRenderer r)
    {
        // With row vectors the factors apply from left to right: size, then offset, then the
        // object's pose. The offset is therefore not multiplied by the size: with size 2 and
        // offset 1, a local 0.5 lands at 0.5 * 2 + 1 = 2.
        var t = r.Transform;
        return Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * Handedness.World(t.Position, t.Rotation, t.LossyScale);
    }

    private void DrawRenderer(MeshRenderer r, float time, float dt)
    {
        var model = ModelMatrix(r);
        var patternScale = MathX.Scale(r.Transform.LossyScale, r.size);
        if (r.mesh == MeshKind.Runner)
        {
            RunnersDrawn++;
            DrawRunner(r, model, time, dt);
            return;
        }
        var animator = r.Object.GetComponentInParent<Animator>();
        // The animator's hash code stays the same for its lifetime, so it works as a steady seed
        // from frame to frame. Without an animator or a motion, the plain model matrix stands.
        if (animator != null && PropMotion.For(animator, time, RuntimeHelpers.GetHashCode(animator)) is { } motion)
        {
            // The prop moves in its object's own space, around the object's origin.
            var t = r.Transform;
            model = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * motion * Handedness.World(t.Position, t.Rotation, t.LossyScale);
        }
        _shader.SetSurface(r.color, r.color2, r.pattern, r.gloss, patternScale);
        // The sphere mesh is 1 across, so its largest scale factor is its width and can be
        // compared with FineSphereSize directly.
        bool fine = r.mesh == MeshKind.Sphere && MathF.Max(patternScale.X, MathF.Max(patternScale.Y, patternScale.Z)) >= FineSphereSize;
        Submit(fine ? _fineSphere : _meshes[r.mesh], Handedness.ToRaylib(model));
    }

    /// <summary>Beyond this distance runners use a plainer body; beyond the second their hands and feet are left out.</summary>
    public const float RunnerDetailDistance = 16f, RunnerLimbDistance = 45f;

    /// <summary>
    /// The eye of the view being drawn, in engine space, not mirrored for raylib.
    /// </summary>
    private Vector3 _eye;
    /// <summary>Only opaque runners share the limb batch; see-through ones draw their limbs themselves.</summary>
    private bool _batchLimbs;

    private void DrawRunner(MeshRenderer r, Matrix4x4 model, float time, float dt)
    {
        // Distance is divided by the runner's height scale, so detail follows apparent size: a
        // runner scaled by 2 at 30 units counts as 15 and keeps the detailed body. The 0.2 floor
        // prevents a division by zero for flattened runners.
        float distance = Vector3.Distance(r.Transform.Position, _eye) / MathF.Max(0.2f, MathF.Abs(r.Transform.LossyScale.Y * r.size.Y));
        var animator = r.Object.GetComponentInParent<Animator>();
        // A runner without an animator counts as enabled, with infinite times since jump and fall,
        // so it just breathes in place. The renderer itself then serves as its key.
        var signals = animator == null ? new RunnerSignals(true, false, false, float.PositiveInfinity, float.PositiveInfinity) : Signals(animator);
        object key = animator ?? (object)r;
        _posedThisFrame.Add(key);
        var pose = _poser.Pose(key, signals, time, dt, RuntimeHelpers.GetHashCode(key));
        var parts = RunnerPoser.Parts(pose);
        _shader.SetSurface(r.color, r.color2, SurfacePattern.Solid, MathF.Max(r.gloss, 0.45f), Vector3.One);
        bool near = distance < RunnerDetailDistance;
        Submit(near ? _runnerBody : _runnerFarBody, Handedness.ToRaylib(parts.Body * model));
        if (distance > RunnerLimbDistance) return;
        // Limbs are drawn one by one in the see-through pass, or once the batch has no room. They
        // use the surface set above for the body, so no other SetSurface may come between.
        if (!_batchLimbs || _limbs.IsFull)
        {
            DrawMesh(_runnerHand, _shader.Material, Handedness.ToRaylib(parts.LeftHand * model));
            DrawMesh(_runnerHand, _shader.Material, Handedness.ToRaylib(parts.RightHand * model));
            DrawMesh(_runnerFoot, _shader.Material, Handedness.ToRaylib(parts.LeftFoot * model));
            DrawMesh(_runnerFoot, _shader.Material, Handedness.ToRaylib(parts.RightFoot * model));
            DrawCalls += 4;
            return;
        }
        // The flag picks the limb: false for a hand, true for a foot. Hands take the first colour
        // and feet the second.
        _limbs.Add(false, parts.LeftHand * model, r.color);
        _limbs.Add(false, parts.RightHand * model, r.color);
        _limbs.Add(true, parts.LeftFoot * model, r.color2);
        _limbs.Add(true, parts.RightFoot * model, r.color2);
    }

    private void Submit(Mesh mesh, Matrix4x4 matrix)
    {
        DrawMesh(mesh, _shader.Material, matrix);
        DrawCalls++;
    }

    /// <summary>Reads a runner's animation parameters; a trigger that an idle trigger followed no longer counts.</summary>
    public static RunnerSignals Signals(Animator a)
    {
        // A smaller value means a more recent trigger. If idle fired 0.5 ago and falling 1.2 ago,
        // the fall becomes infinite and LieAmount returns 0, so the runner stands up at once. The
        // isFalling bool is passed on untouched and can still cause flailing.
        float sinceIdle = a.SinceTrigger("isIdle");
        float sinceJump = a.SinceTrigger("isJumping");
        float sinceFall = a.SinceTrigger("isFalling");
        if (sinceIdle < sinceJump) sinceJump = float.PositiveInfinity;
        if (sinceIdle < sinceFall) sinceFall = float.PositiveInfinity;
        return new RunnerSignals(a.IsActiveAndEnabled, a.GetBool("isRunning"), a.GetBool("isFalling"), sinceJump, sinceFall);
    }

    private void DrawShadows(Runtime runtime, List<MeshRenderer> renderers, CameraView v, float aspect, float maxDistance)
    {
        bool begun = false;
        foreach (var r in renderers)
        {
            if (!r.Enabled || !r.castShadow || !CastsBlob(r)) continue;
            var t = r.Transform;
            var s = MathX.Scale(t.LossyScale, r.size);
            float footprint = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * (r.mesh == MeshKind.Runner ? 0.55f : 0.5f);
            // Blobs are left out for casters more than 6 units wide and for tiny ones.
            if (footprint > 3f || footprint < 0.02f) continue;
            var center = t.TransformPoint(r.offset);
            if (!v.MaySee(center, footprint + 1f, aspect, maxDistance)) continue;
            // Half the mesh's height at scale 1: the listed kinds are 2 tall, the others are
            // treated as 1 tall.
            float halfHeight = MathF.Abs(s.Y) * (r.mesh is MeshKind.Capsule or MeshKind.Cylinder or MeshKind.Runner or MeshKind.Cone ? 1f : 0.5f);
            // The ray starts slightly below the caster's underside to keep clear of its own
            // collider. A hit on the same object is still rejected below.
            var origin = center - new Vector3(0, halfHeight + 0.05f, 0);
            if (!runtime.Physics.Raycast(new Ray(origin, -Vector3.UnitY), out var hit, 30f, includeTriggers: false)) continue;
            if (hit.Object == r.Object) continue;
            float height = hit.Distance;
            // Strength fades with height: 0.5 on contact, 0.3 at 4 units, and the blob is skipped
            // from about 9.6 units up. Its radius grows by 0.04 of the footprint per unit
            // meanwhile.
            float strength = 0.5f * MathX.Clamp01(1f - height / 10f);
            if (strength <= 0.02f) continue;
            float radius = footprint * (1.1f + height * 0.04f);
            // A missing normal falls back to straight up, and a downward one is flipped, which
            // also keeps AlignUp away from the opposite direction, where its axis would vanish.
            var n = hit.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            if (n.Y < 0) n = -n;
            var align = AlignUp(n);
            // The disc is lifted 0.03 along the normal so that it does not flicker against the
            // surface it lies on.
            var m = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateFromQuaternion(align) * Matrix4x4.CreateTranslation(hit.Point + n * 0.03f);
            // The blend state is changed at the first blob, so a frame without blobs leaves it
            // alone.
            if (!begun)
            {
                Rlgl.DisableDepthMask();
                BeginBlendMode(BlendMode.Alpha);
                begun = true;
            }
            // The material is shared, so its alpha is rewritten before each draw. It scales the
            // fade stored in the disc's vertices.
            _shader.ShadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(255, 255, 255, (int)(strength * 255));
            DrawMesh(_shadowDisc, _shader.ShadowMaterial, Handedness.ToRaylib(m));
            DrawCalls++;
        }
        if (begun)
        {
            EndBlendMode();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Runners and things with a body get a blob; the static course does not.</summary>
    private static bool CastsBlob(MeshRenderer r)
    {
        if (r.mesh == MeshKind.Runner) return true;
        var rb = r.Object.GetComponentInParent<Rigidbody>();
        // The pattern fails for a missing body as well as a disabled one.
        return rb is { Enabled: true };
    }

    /// <summary>
    /// Gives the shortest rotation from +y to a unit normal. When the two nearly coincide, the
    /// cross product is close to zero and normalizing it could yield NaN, so that case returns the
    /// identity.
    /// </summary>
    private static Quaternion AlignUp(Vector3 n)
    {
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f) return Quaternion.Identity;
        var axis = Vector3.Cross(Vector3.UnitY, n);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>
    /// Must run while the graphics context still exists, since each call here frees GPU resources.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes.Values) UnloadMesh(m);
        UnloadMesh(_runnerBody);
        UnloadMesh(_runnerFarBody);
        UnloadMesh(_runnerHand);
        UnloadMesh(_runnerFoot);
        UnloadMesh(_shadowDisc);
        UnloadMesh(_fineSphere);
        _limbs.Dispose();
        _particleBatch.Dispose();
        _sky.Dispose();
        _shader.Dispose();
    }
}
