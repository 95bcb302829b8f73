/*
 * Checks how an audio source keeps its playing state as simulated time passes, without any sound
 * device. Each playback test takes a host and a source from one helper, starts a clip of known
 * length, runs the host for a set time and reads the position and playing flag. The last test
 * checks that a wrong clip name stops a scene from loading.
 */
namespace QuotaRun.Engine.Tests;

public class AudioStateTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a
    /// discard-like variable.
    /// </summary>
    private static (HeadlessHost, AudioSource) Source()
    {
        var content = ContentLibrary.Empty
            .AddScene("Empty", "{\"objects\": []}")
            .AddFile("audio.json", """{ "clips": [ { "name": "beep", "length": 0.5 }, { "name": "song", "length": 2 } ] }""");
        var host = TestScenes.Host(content);
        host.Load("Empty");
        var src = host.Runtime.CreateObject("speaker").AddComponent<AudioSource>();
        return (host, src);
    }

    [Fact]
    public void A_clip_plays_to_its_end_unless_it_loops()
    {
        var (host, src) = Source();
        using var _ = host;
        src.Clip = host.Runtime.Audio.FindClip("beep");
        src.Play();
        // The beep lasts 0.5 s: it still plays at 0.4 s and has ended at 0.6 s.
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);

        src.loop = true;
        src.Play();
        host.RunSeconds(1.3f);
        Assert.True(src.IsPlaying);
        // After 1.3 s the 0.5 s loop has gone round twice, leaving 0.3 s; the margin allows for
        // whole frames.
        Assert.InRange(src.Position, 0.25f, 0.35f);
    }

    [Fact]
    public void Muting_keeps_the_position_running_and_a_new_clip_stops_the_old_one()
    {
        var (host, src) = Source();
        using var _ = host;
        src.Clip = host.Runtime.Audio.FindClip("song");
        src.loop = true;
        src.Play();
        src.mute = true;
        host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Position, 0.95f, 1.05f);

        src.Clip = host.Runtime.Audio.FindClip("song"); // the same clip: nothing changes
        Assert.True(src.IsPlaying);
        src.Clip = host.Runtime.Audio.FindClip("beep");
        Assert.False(src.IsPlaying);
        // The count is taken just before playing, since the earlier song has already added to it.
        int plays = src.PlayCount;
        src.Play();
        Assert.Equal(plays + 1, src.PlayCount);
    }

    [Fact]
    public void An_unknown_clip_name_in_level_data_is_reported()
    {
        var content = ContentLibrary.Empty
            .AddFile("audio.json", """{ "clips": [ { "name": "beep", "length": 0.5 } ] }""")
            .AddScene("S", """{ "objects": [ { "name": "speaker", "components": [ { "type": "AudioSource", "clip": "boop" } ] } ] }""");
        using var host = TestScenes.Host(content);
        // The error must come while the scene loads, before anything tries to play the clip.
        var e = Assert.Throws<ContentException>(() => host.Load("S"));
        Assert.Contains("there is no audio clip named 'boop'", e.Message);
    }
}
