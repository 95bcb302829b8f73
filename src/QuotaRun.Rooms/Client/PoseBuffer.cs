using System.Numerics;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

/// <summary>
/// The recent motion samples of one remote object and the pose between them at a delayed render time.
/// Sample times are the owner's clock; the offset to the local clock is the smallest arrival gap seen,
/// which tracks the fastest delivery and ignores jitter.
/// </summary>
internal sealed class PoseBuffer(int delayMs)
{
    private const int Capacity = 16;
    private const double MaxExtrapolationMs = 100;

    private readonly (double Time, MotionRecord Sample)[] _samples = new (double, MotionRecord)[Capacity];
    private int _count;
    private double _offset = double.PositiveInfinity;
    private uint _lastRaw;
    private double _lastUnwrapped;

    public void Add(MotionRecord sample, double nowMs)
    {
        double time = Unwrap(sample.SenderTime);
        if (_count > 0 && time <= _samples[_count - 1].Time)
        {
            return; // late or repeated: the newer sample already shapes the path
        }
        if (_count == Capacity)
        {
            Array.Copy(_samples, 1, _samples, 0, Capacity - 1);
            _count--;
        }
        _samples[_count++] = (time, sample);
        _offset = Math.Min(_offset, nowMs - time);
    }

    public bool TrySample(double nowMs, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default;
        rotation = Quaternion.Identity;
        velocity = default;
        if (_count == 0) return false;

        double renderTime = nowMs - _offset - delayMs;
        var (firstTime, first) = _samples[0];
        if (renderTime <= firstTime)
        {
            (position, rotation, velocity) = (first.Position, first.Rotation, first.Velocity);
            return true;
        }
        for (int i = 1; i < _count; i++)
        {
            var (bTime, b) = _samples[i];
            if (renderTime > bTime) continue;
            var (aTime, a) = _samples[i - 1];
            float t = (float)((renderTime - aTime) / (bTime - aTime));
            position = Vector3.Lerp(a.Position, b.Position, t);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
            velocity = Vector3.Lerp(a.Velocity, b.Velocity, t);
            return true;
        }
        var (lastTime, last) = _samples[_count - 1];
        float ahead = (float)(Math.Min(renderTime - lastTime, MaxExtrapolationMs) / 1000.0);
        position = last.Position + last.Velocity * ahead;
        rotation = last.Rotation;
        velocity = last.Velocity;
        return true;
    }

    private double Unwrap(uint raw)
    {
        if (_count == 0 && _lastUnwrapped == 0)
        {
            _lastRaw = raw;
            _lastUnwrapped = raw;
            return raw;
        }
        _lastUnwrapped += unchecked((int)(raw - _lastRaw));
        _lastRaw = raw;
        return _lastUnwrapped;
    }
}
