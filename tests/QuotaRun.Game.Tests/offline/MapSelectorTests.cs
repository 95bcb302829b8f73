using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class MapSelectorTests
{
    private static readonly string[] Levels = { "Level1", "Level2", "Level3", "Main", "MatchMakingOffline" };

    [Theory]
    // stored "nextLevel" (null: absent) -> title, subtitle, picture, analytics report, scene after 6 s, header
    [InlineData(null, "Ball Chute", "Dodge the flying balls and race to the finish line!", "level1", "started Level1", "Level1", "Round 1 of 3")]
    [InlineData(2, "Ball Chute", "Dodge the flying balls and race to the finish line!", "level1", "started Level1", "Level1", "Round 1 of 3")]
    [InlineData(3, "Ball Run", "Survive as long as you can through the big balls to reach the finish line.", "level2", "started Level2", "Level2", "Round 2 of 3")]
    [InlineData(4, "Jump Master", "Jump over the spinning beam and avoid falling", "level3", "started Level3", "Level3", "Final round (3 of 3)")]
    // Outside the table: the labels stay as authored, no report, and (naming no level) back to the menu.
    [InlineData(5, "Picking a course", "", null, null, "Main", "Next round")]
    [InlineData(1, "Picking a course", "", null, null, "Main", "Next round")]
    public void The_stored_level_picks_the_labels_picture_report_and_scene(int? nextLevel, string title, string subtitle, string? picture, string? report, string scene, string header)
    {
        var settings = new MemorySettingsStore();
        if (nextLevel is { } n) settings.SetInt(StoredValues.NextLevel, n);
        var analytics = new RecordingAnalytics();
        using var host = OfflineHost.Create(OfflineHost.ContentWithStandIns(Levels), settings, analytics);
        host.Load("MapSelectorOffline");
        var rolling = host.Get<Image>("Picture").sprite?.Name;
        host.Step();

        Assert.Equal(title, host.Label("LevelTitle"));
        Assert.Equal(subtitle, host.Label("LevelSubtitle"));
        Assert.Equal(header, host.Label("Header"));
        var image = host.Get<RandomImage>("Frame");
        Assert.False(image.rollingRoutine?.IsRunning ?? false);
        Assert.Equal(picture ?? rolling, host.Get<Image>("Picture").sprite?.Name);
        Assert.Equal(report is null ? Array.Empty<string>() : new[] { report }, analytics.Reports);
        Assert.Equal(nextLevel ?? 2, host.Find<MapSelectorUiControllerOffline>()!.selectedLevel);

        host.RunSeconds(5.9f);
        Assert.Equal("MapSelectorOffline", host.Scene());
        host.RunSeconds(0.2f);
        Assert.Equal(scene, host.Scene());
    }

    [Fact]
    public void A_match_begun_at_the_second_level_from_the_menu_reports_Level2()
    {
        var analytics = new RecordingAnalytics();
        using var host = OfflineHost.Create(OfflineHost.ContentWithStandIns("Level1", "Level2", "Level3"), analytics: analytics);
        host.Load("Main");
        host.Step();
        Assert.True(host.Click("PlayBtnOffline2"));
        Assert.True(host.RunUntil(() => host.Scene() == "MapSelectorOffline", 60f));
        host.Step();
        Assert.Equal(new[] { "started Level2" }, analytics.Reports);
        Assert.Equal("Ball Run", host.Label("LevelTitle"));
        Assert.True(host.RunUntil(() => host.Scene() == "Level2", 6.1f));
    }
}

public sealed class AnalyticsWiringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-wiring-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_map_selectors_report_lands_in_the_data_folder_unless_analytics_is_off(bool enabled)
    {
        var config = new GameConfig { DataFolder = _dir, AnalyticsEnabled = enabled };
        var analytics = GameAnalytics.For(config);
        using (var host = new HeadlessHost(new HeadlessOptions
        {
            Content = OfflineHost.ContentWithStandIns("Level1"),
            Types = GameAssembly.ComponentTypes,
            Configure = runtime => GameSetup.Configure(runtime, config, analytics: analytics),
        }))
        {
            host.Load("MapSelectorOffline");
            host.Step();
        }
        (analytics as IDisposable)?.Dispose();

        string file = Path.Combine(_dir, "analytics.jsonl");
        if (!enabled)
        {
            Assert.IsType<NoAnalytics>(analytics);
            Assert.False(File.Exists(file));
            return;
        }
        var report = System.Text.Json.JsonDocument.Parse(Assert.Single(File.ReadAllLines(file))).RootElement;
        Assert.Equal("game_started", report.GetProperty("event").GetString());
        Assert.Equal("Level1", report.GetProperty("level").GetString());
    }
}
