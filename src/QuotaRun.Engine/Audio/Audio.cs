namespace QuotaRun.Engine;

/// <summary>A sound or music clip by name, with its length in seconds.</summary>
public sealed record AudioClip(string Name, float Length)
{
    public override string ToString() => Name;
}

/// <summary>
/// Plays one clip at a time. The playback position advances with game time, so the source stops at
/// the clip's end unless it loops; the desktop front mirrors the state on the sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;

    public bool loop;
    public bool mute;
    public float volume = 1f;
    /// <summary>Starts playing when the object is first enabled.</summary>
    public bool playOnAwake;

    /// <summary>The clip in use. Replacing the clip of a playing source with a different one stops it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            _clip = value;
            Stop();
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public float Position { get; private set; }

    /// <summary>Counts every start of playback, so a front can tell a restart from continued play.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (_clip == null) return;
        Position = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    protected override void OnEnabled()
    {
        Runtime.Audio.Register(this);
        if (playOnAwake && !IsPlaying) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        Runtime.Audio.Unregister(this);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || _clip == null) return;
        Position += dt;
        if (Position < _clip.Length) return;
        if (loop && _clip.Length > 0) Position %= _clip.Length;
        else Stop();
    }
}

/// <summary>The clips the content names, and the sources that are enabled.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> Sources => _sources;
    public IEnumerable<AudioClip> Clips => _clips.Values;

    public void DefineClip(string name, float length) => _clips[name] = new AudioClip(name, length);

    public AudioClip? FindClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Advance(float dt)
    {
        // Advancing only stops sources; none leaves or joins the list on the way.
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
    }
}
