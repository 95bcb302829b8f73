using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// What is drawn over the whole window: confetti raining down when the player qualifies, and the
/// short fade in from dark after every change of scene. Positions are in fractions of the screen,
/// so a resize mid-rain changes nothing.
/// </summary>
public sealed class ScreenEffects
{
    public const float FadeSeconds = 0.35f;
    public const int MaxPieces = 160;

    private static readonly Color[] Colors =
    {
        new(255, 95, 162, 255), new(255, 210, 63, 255), new(63, 184, 255, 255), new(61, 220, 132, 255),
        new(176, 108, 255, 255), new(255, 140, 66, 255), new(255, 255, 255, 255),
    };

    private struct Piece
    {
        public Vector2 Position, Velocity;
        public float Angle, AngleSpeed, Sway, Age, Life;
        public int Color;
    }

    private readonly List<Piece> _pieces = new();
    private readonly Random _random = new(23);
    private float _sinceScene = float.PositiveInfinity;

    public int Pieces => _pieces.Count;

    /// <summary>How dark the fade still is, 1 right after a scene change down to 0.</summary>
    public float FadeAlpha => Fade(_sinceScene);

    public static float Fade(float sinceScene)
    {
        if (!(sinceScene < FadeSeconds)) return 0f;
        float t = Math.Clamp(sinceScene / FadeSeconds, 0f, 1f);
        float u = 1f - t;
        return u * u * (3f - 2f * u);
    }

    public void SceneChanged()
    {
        _sinceScene = 0f;
        _pieces.Clear();
    }

    /// <summary>Throws a shower of confetti from above the top edge.</summary>
    public void Rain(float strength = 1f)
    {
        int n = Math.Min(MaxPieces - _pieces.Count, (int)(120 * Math.Clamp(strength, 0.2f, 2f)));
        for (int i = 0; i < n; i++)
        {
            _pieces.Add(new Piece
            {
                Position = new Vector2(Range(0f, 1f), Range(-0.35f, -0.02f)),
                Velocity = new Vector2(Range(-0.05f, 0.05f), Range(0.22f, 0.42f)),
                Angle = Range(0f, 360f), AngleSpeed = Range(-400f, 400f), Sway = Range(0f, MathF.Tau),
                Life = Range(3f, 4.2f), Color = _random.Next(Colors.Length),
            });
        }
    }

    public void Step(float dt)
    {
        _sinceScene += dt;
        for (int i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            p.Age += dt;
            if (p.Age >= p.Life || p.Position.Y > 1.1f)
            {
                _pieces.RemoveAt(i);
                continue;
            }
            p.Position += (p.Velocity + new Vector2(MathF.Sin(p.Age * 3f + p.Sway) * 0.04f, 0)) * dt;
            p.Angle += p.AngleSpeed * dt;
            _pieces[i] = p;
        }
    }

    public void Draw(int width, int height)
    {
        float unit = MathF.Min(width, height) / 60f;
        foreach (var p in _pieces)
        {
            var c = Colors[p.Color];
            float fade = Math.Clamp((p.Life - p.Age) * 2f, 0f, 1f);
            // A turning sheet: its width swings as it flips.
            float w = unit * (0.6f + 0.4f * MathF.Abs(MathF.Cos(p.Age * 5f + p.Sway)));
            var rect = new Rectangle(p.Position.X * width, p.Position.Y * height, w, unit * 0.55f);
            DrawRectanglePro(rect, new Vector2(w / 2, unit * 0.275f), p.Angle, c with { A = (byte)(255 * fade) });
        }
        float a = FadeAlpha;
        if (a > 0.003f) DrawRectangle(0, 0, width, height, new Color(30, 24, 60, (int)(a * 255)));
    }

    private float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}
