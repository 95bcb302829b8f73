/*
 * Checks which track plays in which scene, when it restarts, and how the stored music setting
 * mutes it. The tests read the AudioSource held by the single MusicPlayer: its clip name tells
 * which track was chosen, PlayCount tells a restart from a continuation, and Position shows how
 * long the track has run. The first test walks through the game's scenes with one surviving
 * player, and the others load a scene that holds only a player.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class MusicPlayerTests
{
    private const string PlayerOnly = """
        { "objects": [ { "name": "Music", "components": [
            { "type": "AudioSource", "loop": true },
            { "type": "MusicPlayer", "main": "music_main", "level2": "music_level2", "other": "music_other" } ] } ] }
        """;

    /// <summary>
    /// Assert.Single makes each lookup also check that exactly one player is alive, so a duplicate
    /// left by a scene load fails here.
    /// </summary>
    private static AudioSource Source(HeadlessHost host) => Assert.Single(host.Runtime.FindAll<MusicPlayer>()).music!;

    private static void LoadAndStep(HeadlessHost host, string scene, float seconds)
    {
        // The load is followed by one frame before the scene name is checked. That frame also adds
        // a little to the track position, which the ranges below allow for.
        host.Runtime.LoadScene(scene);
        host.Step();
        Assert.Equal(scene, host.Runtime.ActiveScene.Name);
        host.RunSeconds(seconds);
    }

    [Fact]
    public void One_track_runs_on_through_the_menus_and_each_level_restarts_the_music()
    {
        var settings = new MemorySettingsStore();
        // Only a stored 1 leaves the music audible, so the unmuted check below needs this.
        settings.SetInt(StoredValues.Music, 1);
        using var host = FrontendHost.Create(settings);
        host.Load("Main");
        host.RunSeconds(2f);
        var player = host.Find<MusicPlayer>()!;
        var source = Source(host);
        Assert.Equal("music_main", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.False(source.mute);
        Assert.Equal(1, source.PlayCount);

        LoadAndStep(host, "MatchMaking", 2f);
        LoadAndStep(host, "MapSelector", 2f);
        Assert.Equal(("music_main", 1), (source.Clip.Name, source.PlayCount));
        // Three stretches of 2 s add up to about 6 s, so the track ran across both scene loads
        // without starting over.
        Assert.InRange(source.Position, 5.9f, 6.2f);

        LoadAndStep(host, "Level2", 1f);
        // A level changes the clip and starts it again: the count goes from 1 to 2 and the
        // position is only about 1 s.
        Assert.Equal(("music_level2", 2), (source.Clip!.Name, source.PlayCount));
        Assert.InRange(source.Position, 0.9f, 1.1f);

        LoadAndStep(host, "GameResult", 1f);
        // Returning to the main track is a new start, not a resumption of the earlier 6 s.
        Assert.Equal(("music_main", 3), (source.Clip!.Name, source.PlayCount));
        Assert.InRange(source.Position, 0.9f, 1.1f);

        // Back in the menu, whose own player gives way: the first one plays on.
        host.Click("OkBtn");
        host.RunSeconds(1f);
        Assert.Equal("Main", host.Runtime.ActiveScene.Name);
        Assert.Same(player, Assert.Single(host.Runtime.FindAll<MusicPlayer>()));
        // The player lives in the kept scene, not the active one, which is how it outlasts scene
        // changes. The position continues from about 1 s on the result screen to about 2 s here.
        Assert.Same(host.Runtime.KeptScene, player.Object.Scene);
        Assert.Equal(("music_main", 3), (source.Clip!.Name, source.PlayCount));
        Assert.InRange(source.Position, 1.9f, 2.2f);
    }

    /// <summary>
    /// Level2 has its own track and the other two levels share one. Names that are not levels get
    /// the main track, and so does "level2", because the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Level1", "music_other")]
    [InlineData("Level2", "music_level2")]
    [InlineData("Level3", "music_other")]
    [InlineData("MapSelectorOffline", "music_main")]
    [InlineData("level2", "music_main")]
    public void The_clip_follows_the_scene_name(string scene, string clip)
    {
        // The same content is registered under each name, so the scene name alone decides the
        // clip.
        var content = ContentLibrary.Locate().AddScene(scene, PlayerOnly);
        using var host = FrontendHost.Create(content: content);
        host.Load(scene);
        host.Step();
        Assert.Equal(clip, Source(host).Clip!.Name);
        Assert.True(Source(host).IsPlaying);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(1, false)]
    public void The_music_is_muted_unless_the_setting_is_1_and_keeps_running(int? stored, bool muted)
    {
        var settings = new MemorySettingsStore();
        // A null case stores nothing, which tests a missing setting rather than a stored zero.
        if (stored is { } value) settings.SetInt(StoredValues.Music, value);
        var content = ContentLibrary.Locate().AddScene("Quiet", PlayerOnly);
        using var host = FrontendHost.Create(settings, content: content);
        host.Load("Quiet");
        host.RunSeconds(3f);
        var source = Source(host);
        Assert.Equal(muted, source.mute);
        Assert.True(source.IsPlaying);
        // About 3 s has elapsed even when muted: muting silences the source without pausing it.
        float position = source.Position;
        Assert.InRange(position, 2.9f, 3.1f);

        // Flipping the setting takes effect on the next frame, mid-track.
        settings.SetInt(StoredValues.Music, muted ? 1 : 0);
        host.Step();
        Assert.Equal(!muted, source.mute);
        Assert.True(source.IsPlaying);
        Assert.True(source.Position > position);
        // Still one start, so changing the setting toggles only the mute and does not replay the
        // track.
        Assert.Equal(1, source.PlayCount);
    }
}
