using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Rendering;

public enum ParticleShape { Puff, Star, Paper }

/// <summary>One short-lived bit of an effect, in the level's own space.</summary>
public struct Particle
{
    public ParticleShape Shape;
    public Vector3 Position, Velocity;
    public Rgba Color;
    public float StartSize, EndSize;
    public float Age, Life;
    public float Drag, Gravity;
    public Vector3 SpinAxis;
    public float Spin, SpinSpeed;

    public readonly float Progress => Life > 0 ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;

    /// <summary>Fully opaque for most of its life, fading out at the end (puffs fade all along).</summary>
    public readonly float Alpha => Shape == ParticleShape.Puff ? 0.75f * (1f - Progress) : MathX.Clamp01((1f - Progress) * 4f);
}

/// <summary>
/// The particles of the effects the game emits: dust puffs where a runner lands, stars where one is
/// knocked over, confetti over the finish. Moved on the CPU each frame; a fixed budget keeps a busy
/// moment (24 runners landing at once) from costing more than a few hundred small quads. The
/// scatter comes from a random source of its own, so drawing never changes the game's numbers.
/// </summary>
public sealed class ParticleField
{
    public const int Capacity = 600;

    private static readonly Rgba[] ConfettiColors =
    {
        new(255, 95, 162), new(255, 210, 63), new(63, 184, 255), new(61, 220, 132), new(176, 108, 255), new(255, 140, 66), new(255, 255, 255),
    };

    private static readonly Rgba[] StarColors = { new(255, 225, 77), new(255, 255, 255), new(255, 160, 60) };

    private readonly Particle[] _particles = new Particle[Capacity];
    private readonly Random _random;
    private int _count;

    public ParticleField(int seed = 5) => _random = new Random(seed);

    public int Count => _count;

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>Starts the particles of a world effect; screen effects and sounds add none.</summary>
    public void Spawn(in Effect effect)
    {
        if (effect.Position is not { } at) return;
        float s = Math.Clamp(effect.Strength, 0.1f, 3f);
        switch (effect.Kind)
        {
            case EffectKind.Dust:
                for (int i = 0, n = (int)(7 + 5 * s); i < n; i++)
                {
                    float a = i * MathF.Tau / n + Range(-0.3f, 0.3f);
                    var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    Add(new Particle
                    {
                        Shape = ParticleShape.Puff, Position = at + outward * 0.25f + new Vector3(0, 0.12f, 0),
                        Velocity = outward * Range(1.4f, 2.4f) * s + new Vector3(0, Range(0.3f, 0.8f), 0),
                        Color = effect.Color, StartSize = 0.22f * s, EndSize = 0.55f * s,
                        Life = Range(0.45f, 0.7f), Drag = 5f, Gravity = -0.6f,
                    });
                }
                break;
            case EffectKind.Burst:
                for (int i = 0, n = (int)(12 * s); i < n; i++)
                {
                    var dir = Vector3.Normalize(new Vector3(Range(-1f, 1f), Range(-0.2f, 1f), Range(-1f, 1f)) + new Vector3(0, 0.01f, 0));
                    Add(new Particle
                    {
                        Shape = ParticleShape.Star, Position = at, Velocity = dir * Range(3f, 5.5f),
                        Color = i % 4 == 0 ? effect.Color : StarColors[i % StarColors.Length],
                        StartSize = Range(0.14f, 0.22f), EndSize = 0.04f, Life = Range(0.35f, 0.5f),
                        Drag = 3f, Gravity = 4f, SpinSpeed = Range(-8f, 8f), SpinAxis = Vector3.UnitZ,
                    });
                }
                break;
            case EffectKind.Confetti:
                for (int i = 0, n = (int)(36 * s); i < n; i++)
                {
                    Add(new Particle
                    {
                        Shape = ParticleShape.Paper, Position = at + new Vector3(Range(-0.4f, 0.4f), 0, Range(-0.4f, 0.4f)),
                        Velocity = new Vector3(Range(-2.5f, 2.5f), Range(4.5f, 8f), Range(-2.5f, 2.5f)),
                        Color = ConfettiColors[i % ConfettiColors.Length], StartSize = 0.13f, EndSize = 0.13f,
                        Life = Range(1.8f, 2.8f), Drag = 1.6f, Gravity = 7f,
                        SpinAxis = Vector3.Normalize(new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)) + new Vector3(0.01f, 0, 0)),
                        Spin = Range(0f, MathF.Tau), SpinSpeed = Range(6f, 14f),
                    });
                }
                break;
        }
    }

    /// <summary>Moves every particle by a frame and lets go of the spent ones.</summary>
    public void Step(float dt)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity *= MathF.Exp(-p.Drag * dt);
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Spin += p.SpinSpeed * dt;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    private void Add(in Particle p)
    {
        // A full field gives up its oldest particle.
        if (_count == Capacity)
        {
            Array.Copy(_particles, 1, _particles, 0, Capacity - 1);
            _count--;
        }
        _particles[_count++] = p;
    }

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}
