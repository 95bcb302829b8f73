using QuotaRun.Game;

namespace QuotaRun.Game.Tests;

public sealed class GameConfigTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string? NoEnv(string _) => null;

    [Fact]
    public void Without_a_file_the_defaults_apply()
    {
        var c = GameConfig.Load(_dir, NoEnv);
        Assert.Equal(GameConfig.DefaultPassPhrase, c.CipherPassPhrase);
        Assert.True(GameConfig.IsValidPassPhrase(c.CipherPassPhrase));
        Assert.Equal(_dir, c.DataFolder);
        Assert.Equal(20, c.RoomFillSeconds);
    }

    [Fact]
    public void The_file_sets_values_and_the_environment_overrides_analytics()
    {
        File.WriteAllText(Path.Combine(_dir, "config.json"), """{ "cipherPassPhrase": "abcdefghijkl", "analytics": true, "roomFillSeconds": 45 }""");
        var c = GameConfig.Load(_dir, k => k == "QUOTARUN_ANALYTICS" ? "off" : null);
        Assert.Equal("abcdefghijkl", c.CipherPassPhrase);
        Assert.Equal(45, c.RoomFillSeconds);
        Assert.False(c.AnalyticsEnabled);
    }

    [Theory]
    [InlineData("""{ "cipherPassPhrase": "short" }""", "cipherPassPhrase must be 12 printable ASCII characters")]
    [InlineData("""{ "cipherPassPhrase": "twelve-chärs" }""", "cipherPassPhrase must be 12 printable ASCII characters")]
    [InlineData("""{ "analytics": "x" }""", "'analytics' must be true or false")]
    [InlineData("""{ "roomFillSeconds": 0 }""", "'roomFillSeconds' must be a whole number from 1 to 600")]
    [InlineData("""{ "roomFillSeconds": 2.5 }""", "'roomFillSeconds' must be a whole number from 1 to 600")]
    [InlineData("""[1, 2]""", "expected a JSON object")]
    [InlineData("""{ broken""", "config.json: ")]
    public void A_bad_file_fails_with_a_clear_message(string json, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "config.json"), json);
        var e = Assert.Throws<InvalidDataException>(() => GameConfig.Load(_dir, NoEnv));
        Assert.Contains(expected, e.Message);
        Assert.Contains("config.json", e.Message);
    }
}
