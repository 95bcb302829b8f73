/*
 * Plays named clips through raylib, with separate handling for short sounds and for music. The
 * constructor loads the sounds, while a music stream is opened only when Start finds no idle one
 * for that clip. Start hands out a voice that controls one alias or one stream, and the voice's
 * Update must be called regularly to keep music fed and sounds looping. The raylib audio device
 * has to be open from construction until Dispose, since neither opens nor closes it.
 */
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Audio;

/// <summary>
/// The sound device through raylib: every clip of audio.json is synthesised at start-up; music
/// streams from its WAV image in memory (kept pinned while it plays), sounds play from a few aliases
/// each so that many runners can jump at once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerSound = 6;

    private sealed class SoundClip
    {
        public required Sound Original;
        public required Sound[] Aliases;
        /// <summary>The voice each alias plays for; a voice whose alias was taken over leaves it alone.</summary>
        public required SoundVoice?[] Owners;
        /// <summary>
        /// The slot the next start takes, going round whether or not that alias is still playing.
        /// </summary>
        public int Next;
    }

    private sealed class MusicClip
    {
        public required byte[] Wav;
        /// <summary>
        /// Entries are added but not removed before disposal, so an index held by a voice stays
        /// valid.
        /// </summary>
        public readonly List<(Music Music, bool InUse)> Streams = new();
    }

    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicClip> _music = new(StringComparer.Ordinal);

    public RaylibAudioOutput(IReadOnlyDictionary<string, (bool Music, byte[] Wav)> clips)
    {
        foreach (var (name, (isMusic, wav)) in clips)
        {
            if (isMusic)
            {
                _music[name] = new MusicClip { Wav = wav };
                continue;
            }
            var wave = LoadWaveFromMemory(".wav", wav);
            // A clip that fails to load is left out, and Start then returns null for its name.
            if (!IsWaveValid(wave)) continue;
            var sound = LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once.
            UnloadWave(wave);
            if (!IsSoundValid(sound)) continue;
            var aliases = new Sound[VoicesPerSound];
            // Slot 0 is the loaded sound itself; the others are aliases that share its sample data
            // but play separately.
            aliases[0] = sound;
            for (int i = 1; i < VoicesPerSound; i++) aliases[i] = LoadSoundAlias(sound);
            _sounds[name] = new SoundClip { Original = sound, Aliases = aliases, Owners = new SoundVoice?[VoicesPerSound] };
        }
    }

    public IVoice? Start(string clip, bool loop, float fromSeconds)
    {
        if (_sounds.TryGetValue(clip, out var s))
        {
            // With six slots, a seventh start cuts off the first. Replacing the owner entry below
            // turns the earlier voice's later calls into no-ops. Sounds begin at their start,
            // whatever fromSeconds says.
            int slot = s.Next;
            s.Next = (s.Next + 1) % s.Aliases.Length;
            var alias = s.Aliases[slot];
            StopSound(alias);
            // The alias still has the volume its previous voice set, so a caller should set the
            // volume straight after starting.
            PlaySound(alias);
            var voice = new SoundVoice(s, slot, loop);
            s.Owners[slot] = voice;
            return voice;
        }
        if (_music.TryGetValue(clip, out var m))
        {
            int index = m.Streams.FindIndex(x => !x.InUse);
            if (index < 0)
            {
                var music = LoadMusicStreamFromMemory(".wav", m.Wav);
                if (!IsMusicValid(music)) return null;
                m.Streams.Add((music, false));
                index = m.Streams.Count - 1;
            }
            var stream = m.Streams[index].Music;
            m.Streams[index] = (stream, true);
            // Music is a struct, so this sets the flag on a local copy; the voice keeps a copy of
            // its own and sets it there again.
            stream.Looping = loop;
            PlayMusicStream(stream);
            // Offsets up to 0.05 seconds are ignored and the track plays from its beginning.
            if (fromSeconds > 0.05f) SeekMusicStream(stream, fromSeconds);
            int taken = index;
            // Stopping the voice marks the stream idle without unloading it, so the next start of
            // this clip can reuse it.
            return new MusicVoice(stream, loop, () => m.Streams[taken] = (m.Streams[taken].Music, false));
        }
        return null;
    }

    private sealed class SoundVoice : IVoice
    {
        private readonly SoundClip _clip;
        private readonly int _slot;
        private bool _loop;
        private bool _stopped;

        public SoundVoice(SoundClip clip, int slot, bool loop)
        {
            _clip = clip;
            _slot = slot;
            _loop = loop;
        }

        /// <summary>
        /// False once the voice was stopped or a newer one took its slot; without this check a late
        /// Stop would silence the newer sound.
        /// </summary>
        private bool Owns => !_stopped && _clip.Owners[_slot] == this;
        private Sound Sound => _clip.Aliases[_slot];

        public bool Loop { set => _loop = value; }

        public void SetVolume(float volume)
        {
            if (Owns) SetSoundVolume(Sound, volume);
        }

        public void Stop()
        {
            if (!Owns) return;
            _stopped = true;
            StopSound(Sound);
        }

        public void Update()
        {
            // Sounds have no looping of their own here, so a looping one is started again on the
            // first update after it ends.
            if (_loop && Owns && !IsSoundPlaying(Sound)) PlaySound(Sound);
        }
    }

    private sealed class MusicVoice : IVoice
    {
        private Music _music;
        private readonly Action _release;
        private bool _stopped;

        public MusicVoice(Music music, bool loop, Action release)
        {
            _music = music;
            _music.Looping = loop;
            _release = release;
        }

        public bool Loop { set => _music.Looping = value; }
        public void SetVolume(float volume) => SetMusicVolume(_music, volume);

        public void Stop()
        {
            // A second Stop must do nothing: the stream may already belong to a newer voice, which
            // would be stopped and its stream marked idle.
            if (_stopped) return;
            _stopped = true;
            StopMusicStream(_music);
            _release();
        }

        public void Update()
        {
            if (!_stopped) UpdateMusicStream(_music);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values)
        {
            // Aliases go before the original whose sample data they share. The loop starts at 1
            // because slot 0 is that original, which would otherwise be unloaded twice.
            for (int i = 1; i < s.Aliases.Length; i++) UnloadSoundAlias(s.Aliases[i]);
            UnloadSound(s.Original);
        }
        foreach (var m in _music.Values)
            foreach (var (music, _) in m.Streams) UnloadMusicStream(music);
    }
}
