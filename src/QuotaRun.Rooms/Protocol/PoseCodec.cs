/*
 * Squeezes a rotation into a uint by leaving out its largest component, which UnpackRotation
 * recomputes from the unit length. The other three follow in X, Y, Z, W order at shifts 20, 10 and
 * 0, and both methods must walk them alike. The result is approximate.
 */
using System.Numerics;

namespace QuotaRun.Rooms.Protocol;

/// <summary>Packs rotations into 32 bits: the index of the largest component in 2 bits, the other three in 10 bits each.</summary>
public static class PoseCodec
{
    private const float Range = 0.70710678f; // the three smaller components of a unit quaternion lie within ±1/√2
    private const int Max10 = 1023;

    public static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        }
        // q and -q are the same rotation, so the sign is flipped to make the dropped component
        // positive, the root that UnpackRotation takes.
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = (c[i] * sign / Range + 1f) * 0.5f;
            // A component of 0 gives 511.5, which rounds to 512 and unpacks to about 0.0007.
            uint q10 = (uint)Math.Clamp((int)MathF.Round(unit * Max10), 0, Max10);
            packed |= q10 << shift;
            shift -= 10;
        }
        return packed;
    }

    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = ((packed >> shift) & Max10) / (float)Max10;
            c[i] = (unit * 2f - 1f) * Range;
            sum += c[i] * c[i];
            shift -= 10;
        }
        // Three fields of 1023 give a sum near 1.5; the clamp keeps the root from being NaN.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
