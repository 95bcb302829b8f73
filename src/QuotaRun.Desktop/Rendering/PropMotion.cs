using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// How animated props move on screen: a falling tile shakes while its "isShake" bool is set, and a
/// cannon head kicks back and swells for a moment after its "isShooting" trigger. The result is a
/// matrix (the object's own space) put in front of its model matrix; the simulation is untouched.
/// </summary>
public static class PropMotion
{
    public const float RecoilTime = 0.35f;

    public static Matrix4x4? For(Animator? animator, float time, int seed)
    {
        if (animator is not { IsActiveAndEnabled: true }) return null;
        bool shake = animator.GetBool("isShake");
        float sinceShot = animator.SinceTrigger("isShooting");
        if (!shake && !(sinceShot < RecoilTime)) return null;
        return Matrix(shake, sinceShot, time, seed);
    }

    public static Matrix4x4 Matrix(bool shake, float sinceShot, float time, int seed)
    {
        var m = Matrix4x4.Identity;
        if (shake)
        {
            float a = time * 47f + seed * 0.31f;
            var jitter = new Vector3(MathF.Sin(a) * 0.04f, MathF.Sin(a * 1.7f) * 0.02f, MathF.Cos(a * 1.3f) * 0.04f);
            m *= Matrix4x4.CreateRotationZ(MathF.Sin(a * 0.9f) * 0.035f) * Matrix4x4.CreateRotationX(MathF.Cos(a * 1.1f) * 0.035f) * Matrix4x4.CreateTranslation(jitter);
        }
        if (sinceShot >= 0 && sinceShot < RecoilTime)
        {
            float k = 1f - sinceShot / RecoilTime;
            float kick = k * k;
            m = Matrix4x4.CreateScale(1f + 0.12f * kick) * m * Matrix4x4.CreateTranslation(0, 0, -0.3f * kick);
        }
        return m;
    }
}
