using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>What a passing effect shows (and sounds like); the desktop front draws and plays them.</summary>
public enum EffectKind
{
    /// <summary>A puff of dust where a runner lands.</summary>
    Dust,
    /// <summary>A burst of stars where a runner is knocked over.</summary>
    Burst,
    /// <summary>Confetti thrown up at a point of the course (a runner over the finish).</summary>
    Confetti,
    /// <summary>Confetti raining over the whole screen (the player qualified).</summary>
    ScreenConfetti,
    /// <summary>Only a sound.</summary>
    Sound,
}

/// <summary>
/// One effect: a kind, where it happens (null: on the screen, not in the world), a colour, a strength
/// (1 is a usual one) and the clip it sounds with, if any.
/// </summary>
public readonly record struct Effect(EffectKind Kind, Vector3? Position, Rgba Color, float Strength = 1f, string? Sound = null)
{
    public static Effect SoundOnly(string clip, Vector3? position = null) => new(EffectKind.Sound, position, Rgba.White, 1f, clip);
}

/// <summary>
/// The effects the game has asked for since the front last looked: the game emits, the desktop front
/// drains it once a frame. Effects change nothing in the game; without a front (headless) the feed
/// keeps only the latest ones, so tests can read them and nothing grows.
/// </summary>
public sealed class EffectFeed
{
    public const int Capacity = 256;

    private readonly List<Effect> _pending = new(Capacity);

    /// <summary>The effects not drained yet, oldest first.</summary>
    public IReadOnlyList<Effect> Pending => _pending;

    public void Emit(Effect effect)
    {
        if (_pending.Count >= Capacity) _pending.RemoveAt(0);
        _pending.Add(effect);
    }

    /// <summary>Moves the pending effects into <paramref name="into"/>.</summary>
    public void Drain(List<Effect> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    public void Clear() => _pending.Clear();

    /// <summary>The runtime's feed, made on first use.</summary>
    public static EffectFeed Of(Runtime runtime)
    {
        var feed = runtime.Services.Get<EffectFeed>();
        if (feed == null) runtime.Services.Set(feed = new EffectFeed());
        return feed;
    }
}
