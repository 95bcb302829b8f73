/*
 * Checks that AudioMirror turns the engine's audio sources into voices on an output, using a
 * headless host and a fake output that records what it is asked to do. Setup builds a scene with a
 * looping music source and a sound source 30 units from the origin. Each test changes a source,
 * advances the host, calls Sync and then reads the recorded voices. Sync has to follow the step,
 * because the mirror is only shown the sources' state at that moment.
 */
using System.Numerics;
using QuotaRun.Desktop.Audio;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class AudioMirrorTests
{
    private sealed class FakeVoice : IVoice
    {
        public required string Clip;
        public float From;
        public bool Looping;
        /// <summary>
        /// Starts at a value no test expects, so a voice whose volume was never set cannot pass for
        /// a muted one at 0.
        /// </summary>
        public float Volume = -1;
        public bool Stopped;
        public int Updates;
        public bool Loop { set => Looping = value; }
        public void SetVolume(float volume) => Volume = volume;
        public void Stop() => Stopped = true;
        public void Update() => Updates++;
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<FakeVoice> Started = new();
        public IVoice? Start(string clip, bool loop, float fromSeconds)
        {
            // The content lists this clip, so the engine finds it, but the output yields no voice
            // for it.
            if (clip == "missing") return null;
            var v = new FakeVoice { Clip = clip, From = fromSeconds, Looping = loop };
            Started.Add(v);
            return v;
        }
    }

    private const string Audio = """
        { "clips": [ { "name": "music_main", "kind": "music", "length": 10 }, { "name": "music_level2", "kind": "music", "length": 8 },
                     { "name": "jump", "kind": "sound", "length": 0.25 }, { "name": "missing", "kind": "sound", "length": 1 } ] }
        """;

    /// <summary>
    /// The caller owns the returned host and disposes it at the end of its test.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Music, AudioSource Jump, FakeOutput Output, AudioMirror Mirror) Setup()
    {
        var content = ContentLibrary.Empty.AddFile("audio.json", Audio).AddScene("S", """
            { "objects": [ { "name": "Music", "components": [ { "type": "AudioSource", "loop": true } ] },
                           { "name": "Runner", "position": [30, 0, 0], "components": [ { "type": "AudioSource" } ] } ] }
            """);
        var host = new HeadlessHost(new HeadlessOptions { Content = content });
        host.Load("S");
        var output = new FakeOutput();
        var mirror = new AudioMirror(output, new HashSet<string> { "music_main", "music_level2" });
        return (host, host.Get<AudioSource>("Music"), host.Get<AudioSource>("Runner"), output, mirror);
    }

    /// <summary>
    /// One game frame: the engine moves on first, then the mirror follows. The ear is at the origin
    /// unless given.
    /// </summary>
    private static void Frame(HeadlessHost host, AudioMirror mirror, Vector3? ear = null)
    {
        host.Step();
        mirror.Sync(host.Runtime.Audio.Sources, ear ?? Vector3.Zero);
    }

    [Fact]
    public void A_clip_starts_on_each_play_and_stops_when_the_source_stops()
    {
        var (host, music, jump, output, mirror) = Setup();
        using var _ = host;
        jump.Clip = host.Runtime.Audio.FindClip("jump");
        Frame(host, mirror);
        // Having a clip is not enough; a voice starts only after Play.
        Assert.Empty(output.Started);

        jump.Play();
        Frame(host, mirror);
        Assert.Single(output.Started);
        // A second frame without a new Play must keep the same voice.
        Frame(host, mirror);
        Assert.Single(output.Started);

        // Playing again while it still plays starts it over.
        jump.Play();
        Frame(host, mirror);
        Assert.Equal(2, output.Started.Count);
        Assert.Equal(2, mirror.StartedVoices);
        Assert.True(output.Started[0].Stopped);

        // Half a second outlasts the 0.25 second clip, so the source ends by itself, and the
        // single Sync afterwards has to notice it.
        host.RunSeconds(0.5f);
        mirror.Sync(host.Runtime.Audio.Sources, Vector3.Zero);
        Assert.False(jump.IsPlaying);
        Assert.True(output.Started[1].Stopped);
        Assert.Equal(0, mirror.PlayingVoices);
    }

    [Fact]
    public void Muted_music_keeps_playing_silently_and_a_new_clip_restarts_from_its_beginning()
    {
        var (host, music, _, output, mirror) = Setup();
        using var __ = host;
        music.Clip = host.Runtime.Audio.FindClip("music_main");
        music.Play();
        Frame(host, mirror);
        var first = Assert.Single(output.Started);
        Assert.True(first.Looping);
        Assert.Equal(1f, first.Volume);

        // Muting must act through the volume alone: stopping the voice would lose the track's
        // position.
        music.mute = true;
        Frame(host, mirror);
        Assert.Equal(0f, first.Volume);
        Assert.False(first.Stopped);
        // One update for each of the two frames so far, so a muted voice is still being serviced.
        Assert.True(first.Updates >= 2);

        music.mute = false;
        music.volume = 0.4f;
        Frame(host, mirror);
        Assert.Equal(0.4f, first.Volume, 4);

        music.Clip = host.Runtime.Audio.FindClip("music_level2");
        music.Play();
        Frame(host, mirror);
        Assert.True(first.Stopped);
        Assert.Equal("music_level2", output.Started[^1].Clip);
        // The new track must not inherit the position that the old one had reached.
        Assert.True(output.Started[^1].From < 0.1f);
    }

    [Fact]
    public void Sounds_fade_with_distance_and_a_disabled_source_or_a_missing_clip_is_silent()
    {
        var (host, _, jump, output, mirror) = Setup();
        using var __ = host;
        jump.Clip = host.Runtime.Audio.FindClip("jump");
        jump.Play();
        Frame(host, mirror, ear: Vector3.Zero);
        var voice = Assert.Single(output.Started);
        // The runner is 30 units from the ear, so its sound is reduced but still audible.
        Assert.InRange(voice.Volume, 0.2f, 0.5f);

        jump.Enabled = false;
        Frame(host, mirror);
        Assert.True(voice.Stopped);

        jump.Enabled = true;
        jump.Clip = host.Runtime.Audio.FindClip("missing");
        jump.Play();
        Frame(host, mirror);
        // The one voice is still the earlier jump; the failed start adds none and is not counted
        // as playing.
        Assert.Single(output.Started);
        Assert.Equal(0, mirror.PlayingVoices);
    }

    [Fact]
    public void Music_taken_over_mid_track_starts_where_the_engine_is()
    {
        var (host, music, _, output, mirror) = Setup();
        using var __ = host;
        music.Clip = host.Runtime.Audio.FindClip("music_main");
        music.Play();
        // The engine plays for three seconds before the mirror first sees the source. The track
        // lasts 10 seconds, so it has not looped and the voice must start about 3 seconds in.
        host.RunSeconds(3f);
        mirror.Sync(host.Runtime.Audio.Sources, null);
        Assert.InRange(Assert.Single(output.Started).From, 2.9f, 3.1f);
    }
}
