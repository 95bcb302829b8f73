using System.Numerics;

namespace QuotaRun.Desktop.Rendering;

/// <summary>What a runner's animation parameters say this frame.</summary>
public readonly record struct RunnerSignals(
    bool Enabled,
    bool IsRunning,
    bool IsFalling,
    float SinceJump,
    float SinceFall);

/// <summary>
/// A runner's pose relative to its object: angles in degrees. <see cref="LieAngle"/> tips the whole
/// body backward about its feet (90 = flat on its back).
/// </summary>
public readonly record struct RunnerPose(
    float Bob,
    float Lean,
    float LieAngle,
    float Stretch,
    float LeftArm,
    float RightArm,
    float ArmSpread,
    float LeftLeg,
    float RightLeg)
{
    public static readonly RunnerPose Rest = new(0, 0, 0, 1, 0, 0, 12, 0, 0);
}

/// <summary>
/// Turns animation parameters into poses: idle breathing, a run cycle with swinging arms and legs,
/// a jump stretch, flailing arms while falling, and a knock-over that lies flat for about two
/// seconds before getting up.
/// Each runner keeps a little state so that it eases between them, and a disabled animator keeps
/// the last pose.
/// </summary>
public sealed class RunnerPoser
{
    /// <summary>How long a knocked-over runner lies before it gets up, and how long getting up takes.</summary>
    public const float LieTime = 2.0f;
    public const float GetUpTime = 0.5f;
    public const float TipTime = 0.3f;
    public const float JumpTime = 0.9f;

    private sealed class State
    {
        public float Run;
        public float Cycle;
        public RunnerPose Last = RunnerPose.Rest;
        public bool Seen;
    }

    private readonly Dictionary<object, State> _states = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pose of one runner; <paramref name="key"/> identifies it across frames, <paramref name="seed"/> keeps runners out of step.</summary>
    public RunnerPose Pose(object key, RunnerSignals s, float time, float dt, int seed)
    {
        if (!_states.TryGetValue(key, out var st)) _states[key] = st = new State();
        if (!s.Enabled && st.Seen) return st.Last;
        st.Seen = true;

        float target = s.IsRunning ? 1f : 0f;
        st.Run += (target - st.Run) * MathF.Min(1f, dt * 10f);
        st.Cycle += dt * MathF.Tau * 2.3f * (0.4f + 0.6f * st.Run);
        float phase = st.Cycle + (seed & 1023) * 0.37f;
        float breathe = MathF.Sin(time * 2.6f + seed * 0.7f);

        float swing = MathF.Sin(phase);
        float bob = MathF.Abs(MathF.Sin(phase)) * 0.08f * st.Run + breathe * 0.012f * (1 - st.Run);
        float arm = swing * 55f * st.Run + breathe * 4f * (1 - st.Run);
        float leg = swing * 40f * st.Run;
        var pose = new RunnerPose(
            Bob: bob,
            Lean: 10f * st.Run,
            LieAngle: 0,
            Stretch: 1f + breathe * 0.015f * (1 - st.Run),
            LeftArm: arm,
            RightArm: -arm,
            ArmSpread: 12f + 6f * (1 - st.Run),
            LeftLeg: -leg,
            RightLeg: leg);

        if (s.SinceJump < JumpTime)
        {
            float t = s.SinceJump / JumpTime;
            // A quick crouch, then a stretch that relaxes on the way down.
            float stretch = t < 0.12f ? 1f - 0.18f * (t / 0.12f) : 1f + 0.16f * MathF.Sin(MathF.PI * Math.Clamp((t - 0.12f) / 0.88f, 0f, 1f));
            // Arms fly up at take-off, stay up through the flight and come down for the landing.
            float up = t < 0.15f ? t / 0.15f : t > 0.75f ? (1f - t) / 0.25f : 1f;
            pose = pose with
            {
                Stretch = stretch,
                LeftArm = Lerp(pose.LeftArm, -160f, up),
                RightArm = Lerp(pose.RightArm, -160f, up),
                // Raised arms spread the other way round: negative opens them into a V.
                ArmSpread = Lerp(pose.ArmSpread, -50f, up),
                LeftLeg = Lerp(pose.LeftLeg, 25f, up),
                RightLeg = Lerp(pose.RightLeg, -15f, up),
                Lean = pose.Lean * (1 - up),
            };
        }

        float lie = LieAmount(s);
        if (s.IsFalling && lie <= 0 && !(s.SinceJump < JumpTime))
        {
            // Falling without being knocked over: arms up and flailing.
            float flail = MathF.Sin(time * 14f + seed);
            pose = pose with
            {
                LeftArm = -150f + flail * 25f,
                RightArm = -150f - flail * 25f,
                ArmSpread = -35f,
                LeftLeg = flail * 25f,
                RightLeg = -flail * 25f,
                Lean = -8f,
            };
        }
        if (lie > 0)
        {
            float kick = MathF.Sin(time * 9f + seed);
            pose = pose with
            {
                LieAngle = 90f * lie,
                Bob = 0,
                Lean = 0,
                Stretch = 1f,
                LeftArm = Lerp(pose.LeftArm, -150f + kick * 10f, lie),
                RightArm = Lerp(pose.RightArm, -150f - kick * 10f, lie),
                ArmSpread = Lerp(pose.ArmSpread, -40f, lie),
                LeftLeg = Lerp(pose.LeftLeg, -30f + kick * 20f, lie),
                RightLeg = Lerp(pose.RightLeg, -30f - kick * 20f, lie),
            };
        }

        st.Last = pose;
        return pose;
    }

    /// <summary>
    /// How far the runner lies down, 0 (standing) to 1 (flat). The knock-over trigger drives it: the
    /// runner tips over, lies for about two seconds and gets up, whatever the fall bool says later
    /// (the game may leave that bool set).
    /// </summary>
    public static float LieAmount(RunnerSignals s)
    {
        float t = s.SinceFall;
        if (float.IsInfinity(t) || t < 0) return 0f;
        if (t < TipTime) return EaseOutBack(t / TipTime);
        if (t < LieTime) return 1f;
        if (t < LieTime + GetUpTime) return 1f - Smooth((t - LieTime) / GetUpTime);
        return 0f;
    }

    /// <summary>Forgets runners that were not posed since the last call (destroyed objects).</summary>
    public void Sweep(IReadOnlyCollection<object> alive)
    {
        if (_states.Count <= alive.Count) return;
        var keep = new HashSet<object>(alive, ReferenceEqualityComparer.Instance);
        foreach (var key in _states.Keys.ToList())
            if (!keep.Contains(key)) _states.Remove(key);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float EaseOutBack(float t)
    {
        const float c = 1.4f;
        float u = t - 1;
        return MathF.Min(1.08f, 1 + (c + 1) * u * u * u + c * u * u);
    }

    /// <summary>The matrices (runner space, row vectors) of the body, hands and feet for a pose.</summary>
    public static PartMatrices Parts(RunnerPose p)
    {
        // Lying tips backward about the feet (head toward -z) and lifts by the body's half thickness,
        // so the runner ends flat on its back on the ground.
        float lieAmount = p.LieAngle / 90f;
        var lie = Matrix4x4.CreateTranslation(0, 1f, 0) * Matrix4x4.CreateRotationX(-p.LieAngle * MathF.PI / 180f)
                  * Matrix4x4.CreateTranslation(0, -1f + 0.45f * lieAmount, 0);
        float sxz = 1f / MathF.Sqrt(MathF.Max(0.5f, p.Stretch));
        var squash = Matrix4x4.CreateTranslation(0, 1f, 0) * Matrix4x4.CreateScale(sxz, p.Stretch, sxz) * Matrix4x4.CreateTranslation(0, -1f, 0);
        var lean = Matrix4x4.CreateTranslation(0, 1f, 0) * Matrix4x4.CreateRotationX(p.Lean * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0, -1f, 0);
        var trunk = squash * lean * Matrix4x4.CreateTranslation(0, p.Bob, 0) * lie;

        Matrix4x4 Limb(Vector3 pivot, float swingDeg, float spreadDeg, float length, Matrix4x4 parent)
        {
            var hang = Matrix4x4.CreateTranslation(0, -length, 0);
            var swing = Matrix4x4.CreateRotationX(swingDeg * MathF.PI / 180f);
            var spread = Matrix4x4.CreateRotationZ(spreadDeg * MathF.PI / 180f);
            return hang * swing * spread * Matrix4x4.CreateTranslation(pivot) * parent;
        }

        var legsParent = lean * Matrix4x4.CreateTranslation(0, p.Bob * 0.5f, 0) * lie;
        return new PartMatrices(
            Body: trunk,
            LeftHand: Limb(RunnerModel.LeftShoulder, p.LeftArm, -p.ArmSpread, RunnerModel.ArmLength, trunk),
            RightHand: Limb(RunnerModel.RightShoulder, p.RightArm, p.ArmSpread, RunnerModel.ArmLength, trunk),
            LeftFoot: Limb(RunnerModel.LeftHip, p.LeftLeg, 0, RunnerModel.LegLength, legsParent),
            RightFoot: Limb(RunnerModel.RightHip, p.RightLeg, 0, RunnerModel.LegLength, legsParent));
    }
}

public readonly record struct PartMatrices(Matrix4x4 Body, Matrix4x4 LeftHand, Matrix4x4 RightHand, Matrix4x4 LeftFoot, Matrix4x4 RightFoot);
