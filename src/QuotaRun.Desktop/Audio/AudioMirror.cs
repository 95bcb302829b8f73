using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Audio;

/// <summary>One clip playing on a device.</summary>
public interface IVoice
{
    bool Loop { set; }
    void SetVolume(float volume);
    void Stop();
    /// <summary>Keeps a stream fed (music); called every frame.</summary>
    void Update();
}

/// <summary>A sound device that plays clips by name.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip from <paramref name="fromSeconds"/>; null when the device does not have it.</summary>
    IVoice? Start(string clip, bool loop, float fromSeconds);
}

/// <summary>
/// Mirrors the engine's audio state on a device: a source's clip starts whenever its play count
/// changes while it plays, stops when it stops, and follows its mute and volume (muted music keeps
/// playing silently, as in the engine). Sounds further than a few dozen metres from the listener fade out.
/// </summary>
public sealed class AudioMirror
{
    private sealed class Track
    {
        public int PlayCount = -1;
        public AudioClip? Clip;
        public IVoice? Voice;
        public bool Seen;
    }

    public const float HearingDistance = 45f;

    private readonly IAudioOutput _output;
    private readonly IReadOnlySet<string> _music;
    private readonly Dictionary<AudioSource, Track> _tracks = new(ReferenceEqualityComparer.Instance);

    /// <param name="musicClips">Clips played at full volume wherever the listener is.</param>
    public AudioMirror(IAudioOutput output, IReadOnlySet<string> musicClips)
    {
        _output = output;
        _music = musicClips;
    }

    public int PlayingVoices => _tracks.Values.Count(t => t.Voice != null);

    /// <summary>Clips the device has started so far (music and sounds).</summary>
    public int StartedVoices { get; private set; }

    public void Sync(IReadOnlyList<AudioSource> sources, Vector3? listener)
    {
        foreach (var t in _tracks.Values) t.Seen = false;
        foreach (var source in sources)
        {
            if (!_tracks.TryGetValue(source, out var track)) _tracks[source] = track = new Track();
            track.Seen = true;
            var clip = source.Clip;
            bool restart = source.IsPlaying && clip != null && (track.PlayCount != source.PlayCount || track.Clip != clip);
            if (restart)
            {
                track.Voice?.Stop();
                bool music = _music.Contains(clip!.Name);
                track.Voice = _output.Start(clip.Name, source.loop, music ? source.Position : 0f);
                if (track.Voice != null) StartedVoices++;
            }
            else if (!source.IsPlaying && track.Voice != null)
            {
                track.Voice.Stop();
                track.Voice = null;
            }
            track.PlayCount = source.PlayCount;
            track.Clip = clip;
            if (track.Voice == null) continue;
            track.Voice.Loop = source.loop;
            track.Voice.SetVolume(Volume(source, clip != null && _music.Contains(clip.Name), listener));
            track.Voice.Update();
        }
        foreach (var (source, track) in _tracks.Where(kv => !kv.Value.Seen).ToList())
        {
            track.Voice?.Stop();
            _tracks.Remove(source);
        }
    }

    public static float Volume(AudioSource source, bool music, Vector3? listener)
    {
        if (source.mute) return 0f;
        float v = Math.Clamp(source.volume, 0f, 1f);
        if (music || source.IsDestroyed) return v;
        return v * Attenuation(source.Transform.Position, listener);
    }

    /// <summary>How loud a sound at a point is for the listener: full at the ear, silent beyond hearing; a sound with no place is always full.</summary>
    public static float Attenuation(Vector3? at, Vector3? listener)
    {
        if (at is not { } p || listener is not { } ear) return 1f;
        return MathX.Clamp01(1f - Vector3.Distance(p, ear) / HearingDistance);
    }

    /// <summary>Plays a clip once, outside any source (the effects' sounds); nothing when it would be silent.</summary>
    public void PlayOnce(string clip, float volume)
    {
        if (volume <= 0.01f) return;
        var voice = _output.Start(clip, loop: false, fromSeconds: 0f);
        if (voice == null) return;
        voice.SetVolume(Math.Clamp(volume, 0f, 1f));
        StartedVoices++;
    }

    public void StopAll()
    {
        foreach (var t in _tracks.Values) t.Voice?.Stop();
        _tracks.Clear();
    }
}
