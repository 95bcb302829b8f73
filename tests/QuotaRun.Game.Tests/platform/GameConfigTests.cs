/*
 * Checks how GameConfig.Load builds settings from defaults, config.json, environment variables and
 * command-line options, each later source winning over the earlier ones, and how bad input is
 * reported. The tests pass in the folder and the environment, so the outcome rests on a fresh
 * temporary folder, deleted in Dispose, and on the dictionary given.
 */
using QuotaRun.Game;

namespace QuotaRun.Game.Tests;

public sealed class GameConfigTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// An empty environment, shared by the cases in which variables play no part.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnv = new();

    [Fact]
    public void Without_a_file_the_defaults_apply()
    {
        var c = GameConfig.Load(_dir, NoEnv);
        Assert.Equal(GameConfig.DefaultPassPhrase, c.CipherPassPhrase);
        // The built-in default has to satisfy the validity check as well.
        Assert.True(GameConfig.IsValidPassPhrase(c.CipherPassPhrase));
        Assert.Equal(_dir, c.DataFolder);
        Assert.Equal(20, c.RoomFillSeconds);
        Assert.True(c.AnalyticsEnabled);
    }

    [Fact]
    public void The_file_sets_values_the_environment_overrides_it_and_the_command_line_overrides_both()
    {
        File.WriteAllText(Path.Combine(_dir, "config.json"), """{ "cipherPassPhrase": "abcdefghijkl", "analytics": true, "roomFillSeconds": 45 }""");
        var env = new Dictionary<string, string?> { ["QUOTARUN_ANALYTICS"] = "off", ["QUOTARUN_ROOMFILLSECONDS"] = "50", ["QUOTARUN_ROOMS_PORT"] = "48000" };
        var c = GameConfig.Load(_dir, env);
        // The pass phrase comes from the file, as no variable sets it; 50 replaces 45 and off
        // replaces true. The port variable is not checked here and only must not make Load fail.
        Assert.Equal(("abcdefghijkl", 50, false), (c.CipherPassPhrase, c.RoomFillSeconds, c.AnalyticsEnabled));

        // Options come either as a name and a value in two arguments or joined by an equals sign;
        // 55 beats the variable's 50 and 1 beats its off.
        c = GameConfig.Load(_dir, env, ["--roomFillSeconds", "55", "--analytics=1"]);
        Assert.Equal((55, true), (c.RoomFillSeconds, c.AnalyticsEnabled));
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("OFF", false)]
    [InlineData("no", false)]
    [InlineData("1", true)]
    [InlineData("True", true)]
    [InlineData("on", true)]
    public void Analytics_switches_take_the_usual_spellings(string value, bool enabled) =>
        Assert.Equal(enabled, GameConfig.Load(_dir, new Dictionary<string, string?> { ["QUOTARUN_ANALYTICS"] = value }).AnalyticsEnabled);

    /// <summary>
    /// The second phrase has 12 characters, so only its non-ASCII letter can fail it. The last two
    /// files fail as a whole, so their messages name no key.
    /// </summary>
    [Theory]
    [InlineData("""{ "cipherPassPhrase": "short" }""", "config.json, key 'cipherPassPhrase': the pass phrase must be 12 printable ASCII characters")]
    [InlineData("""{ "cipherPassPhrase": "twelve-chärs" }""", "config.json, key 'cipherPassPhrase': the pass phrase must be 12 printable ASCII characters")]
    [InlineData("""{ "analytics": "x" }""", "config.json, key 'analytics': 'x' is not true or false")]
    [InlineData("""{ "roomFillSeconds": 0 }""", "config.json, key 'roomFillSeconds': 0 is not a whole number from 1 to 600")]
    [InlineData("""{ "roomFillSeconds": 2.5 }""", "config.json, key 'roomFillSeconds': '2.5' is not a whole number")]
    [InlineData("""[1, 2]""", "config.json'. Top-level JSON element must be an object")]
    [InlineData("""{ broken""", "config.json'. Could not parse the JSON file")]
    public void A_bad_file_fails_with_a_message_that_names_the_file_and_the_key(string json, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "config.json"), json);
        var e = Assert.Throws<InvalidDataException>(() => GameConfig.Load(_dir, NoEnv));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A null variable or option means that source is left out of the case; 900 parses as a whole
    /// number but lies above the limit of 600.
    /// </summary>
    [Theory]
    [InlineData("QUOTARUN_ROOMFILLSECONDS", "soon", null, "QUOTARUN_ROOMFILLSECONDS: 'soon' is not a whole number")]
    [InlineData("QUOTARUN_ANALYTICS", "maybe", null, "QUOTARUN_ANALYTICS: 'maybe' is not true or false")]
    [InlineData(null, null, "--roomFillSeconds=900", "--roomFillSeconds: 900 is not a whole number from 1 to 600")]
    public void A_bad_variable_or_option_is_named_as_it_was_written(string? variable, string? value, string? option, string expected)
    {
        var env = variable is null ? NoEnv : new Dictionary<string, string?> { [variable] = value };
        var e = Assert.Throws<InvalidDataException>(() => GameConfig.Load(_dir, env, option is null ? [] : [option]));
        Assert.EndsWith(expected, e.Message);
    }
}
