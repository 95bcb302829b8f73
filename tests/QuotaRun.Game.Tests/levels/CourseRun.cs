using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>
/// One headless run of a real level with nobody at the controls: the countdown releases the field,
/// and every frame notes when each AI runner first passes the finish line or drops below the floor.
/// </summary>
internal sealed class CourseRun : IDisposable
{
    public const float CountdownSeconds = 4f;

    private readonly Dictionary<SceneObject, float> _finished = new();
    private readonly Dictionary<SceneObject, float> _fallen = new();

    public CourseRun(string level, int seed = 1, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(new HeadlessOptions { Types = GameAssembly.ComponentTypes, Seed = seed, FrameTime = frameTime });
        Host.Load(level);
        Host.SetJoystick(0, 0);
        Runners = Host.Runtime.AllObjects().Where(o => o.GetComponent<PlayerData>() != null).ToList();
        AiRunners = Runners.Where(o => o.GetComponent<AiMovement>() != null).ToList();
        Player = Runners.Single(o => o.GetComponent<PlayerInputController>() != null);
    }

    public HeadlessHost Host { get; }
    public IReadOnlyList<SceneObject> Runners { get; }
    public IReadOnlyList<SceneObject> AiRunners { get; }
    public SceneObject Player { get; }

    /// <summary>Seconds after "Let's Go" at which each AI runner crossed the finish, in order.</summary>
    public IReadOnlyList<float> FinishTimes => _finished.Values.Order().ToList();

    /// <summary>The AI runners that crossed the finish, in the order they crossed it, with their times.</summary>
    public IReadOnlyList<(string Name, float Seconds)> FinishOrder => _finished.OrderBy(kv => kv.Value).Select(kv => (kv.Key.Name, kv.Value)).ToList();

    /// <summary>Seconds after "Let's Go" at which each runner (the player too) fell below <see cref="FallDepth"/>, in order.</summary>
    public IReadOnlyList<float> FallTimes => _fallen.Values.Order().ToList();

    public float? PlayerFell => _fallen.TryGetValue(Player, out var t) ? t : null;

    public float FinishZ { get; init; } = float.PositiveInfinity;

    /// <summary>How far before the finish line a runner can be when the judge's volume takes it.</summary>
    public const float JudgedShort = 1.5f;
    public float FallDepth { get; init; } = -3f;

    public float SinceStart => Host.Time - CountdownSeconds;

    /// <summary>Runs until <paramref name="seconds"/> after "Let's Go" or until the condition holds.</summary>
    public void Run(float seconds, Func<CourseRun, bool>? until = null)
    {
        while (SinceStart < seconds)
        {
            Host.Step();
            Record();
            if (until?.Invoke(this) == true) return;
        }
    }

    private void Record()
    {
        foreach (var r in AiRunners)
        {
            if (_finished.ContainsKey(r)) continue;
            // The judge takes a runner as it reaches the finish volume, a little before the line.
            var p = r.Transform.Position;
            if (p.Y > FallDepth && (r.IsDestroyed ? p.Z >= FinishZ - JudgedShort : p.Z >= FinishZ))
                _finished[r] = SinceStart;
        }
        foreach (var r in Runners)
            if (!_fallen.ContainsKey(r) && !r.IsDestroyed && r.Transform.Position.Y < FallDepth)
                _fallen[r] = SinceStart;
    }

    public void Dispose() => Host.Dispose();
}
