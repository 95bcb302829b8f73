using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>Hosts for the offline match over the real content, with recorded analytics.</summary>
internal static class OfflineHost
{
    public static HeadlessHost Create(ContentLibrary content, ISettingsStore? settings = null, IAnalytics? analytics = null, int seed = 1, float frameTime = 1f / 60f) =>
        new(new HeadlessOptions
        {
            Content = content,
            Settings = settings ?? new MemorySettingsStore(),
            Types = GameAssembly.ComponentTypes,
            Seed = seed,
            FrameTime = frameTime,
            LocalClock = new FixedLocalClock(FrontendHost.March),
            Configure = runtime => GameSetup.Configure(runtime, new GameConfig(), analytics: analytics),
        });

    /// <summary>The real content with empty stand-ins for the named scenes.</summary>
    public static ContentLibrary ContentWithStandIns(params string[] standIns)
    {
        var content = ContentLibrary.Locate();
        foreach (var name in standIns) content.AddScene(name, """{ "objects": [] }""");
        return content;
    }

    public static string Scene(this HeadlessHost host) => host.Runtime.ActiveScene.Name;
}

/// <summary>Analytics that keeps its reports for the test to read.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Reports { get; } = new();

    public void GameStarted(string levelName) => Reports.Add("started " + levelName);

    public void GameFinished(string levelName, bool completed, int score) => Reports.Add($"finished {levelName} {completed} {score}");
}
