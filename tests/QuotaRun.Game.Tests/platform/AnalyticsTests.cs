/*
 * Writes analytics to real files and reads them back as JSON. xUnit makes a new instance of the
 * class for each test, so each test has its own temporary folder, which Dispose deletes with its
 * contents.
 */
using System.Text.Json;

namespace QuotaRun.Game.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Reports_are_appended_as_json_lines_in_order()
    {
        string path = Path.Combine(_dir, "analytics.jsonl");
        var at = new DateTimeOffset(2026, 9, 10, 12, 0, 0, TimeSpan.Zero);
        using (var a = new JsonLinesAnalytics(path, () => at))
        {
            a.GameStarted("Level1");
            a.GameFinished("Level2", true, 10);
        }
        // A second writer on the same path must add to the file: were it emptied on opening, only
        // one line would be left.
        using (var again = new JsonLinesAnalytics(path, () => at)) again.GameStarted("Level3");

        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Equal("game_started", lines[0].GetProperty("event").GetString());
        Assert.Equal("Level1", lines[0].GetProperty("level").GetString());
        Assert.Equal("game_finished", lines[1].GetProperty("event").GetString());
        Assert.True(lines[1].GetProperty("completed").GetBoolean());
        Assert.Equal(10, lines[1].GetProperty("score").GetInt32());
        Assert.Equal("2026-09-10T12:00:00.0000000+00:00", lines[1].GetProperty("time").GetString());
        Assert.Equal("Level3", lines[2].GetProperty("level").GetString());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_and_the_game_carries_on()
    {
        // A file stands where the folder should be, so writing below it fails.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var failures = new List<string>();
        // The lock allows the callback to come from another thread; leaving the using block
        // disposes the writer before the list is read.
        using (var a = new JsonLinesAnalytics(Path.Combine(blocker, "analytics.jsonl"), reportFailure: m => { lock (failures) failures.Add(m); }))
            a.GameStarted("Level1");
        Assert.Single(failures);
        Assert.Contains("analytics: cannot write", failures[0]);
    }
}
