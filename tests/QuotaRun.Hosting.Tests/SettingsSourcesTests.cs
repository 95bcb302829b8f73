/*
 * Checks how settings from a JSON file, environment variables and the command line are layered and
 * bound to a record. Sources are added in order and a later one wins for each key; Bind then
 * converts the values, and keys that no source holds keep the record's defaults. When a value does
 * not fit, the error must name the place it was written, so several tests compare whole messages.
 */
using Microsoft.Extensions.Configuration;

namespace QuotaRun.Hosting.Tests;

public sealed class SettingsSourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, and Dispose removes
    /// it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-sources-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public enum Mode { Calm, Loud }

    /// <summary>
    /// As a record it compares by value, so one Assert.Equal covers all the properties. Most
    /// defaults differ from the type's zero value, which exposes a property that was reset instead
    /// of left alone.
    /// </summary>
    public sealed record Sample
    {
        public int Count { get; init; } = 3;
        public bool Enabled { get; init; } = true;
        public float Scale { get; init; } = 1f;
        public string Name { get; init; } = "default";
        public Mode Mode { get; init; }
        [ConfigurationKeyName("fillSeconds")]
        public int FillSeconds { get; init; } = 20;
    }

    /// <summary>
    /// The file name is fixed, so a second call within a test overwrites the first file.
    /// </summary>
    private string Json(string text)
    {
        string path = Path.Combine(_dir, "sample.json");
        File.WriteAllText(path, text);
        return path;
    }

    private static Dictionary<string, string?> Env(params (string Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => (string?)p.Value);

    [Fact]
    public void Later_sources_override_earlier_ones_and_the_record_keeps_its_defaults_elsewhere()
    {
        string path = Json("""{ "count": 5, "Name": "file", "fillSeconds": 30, "Mode": "Loud" }""");
        // FillSeconds goes from 30 in the file to 40 in the environment to 50 on the command line.
        // Name ends as "env", and "count" binds to Count despite its case. OTHER_COUNT lacks the
        // prefix; if it were read, Count would be 9.
        var bound = new SettingsSources()
            .Json(path)
            .Environment("APP_", Env(("APP_NAME", "env"), ("APP_FILLSECONDS", "40"), ("OTHER_COUNT", "9")))
            .CommandLine(["--fillSeconds", "50"])
            .Bind<Sample>();
        Assert.Equal(new Sample { Count = 5, Name = "env", FillSeconds = 50, Mode = Mode.Loud }, bound);
    }

    [Fact]
    public void No_file_or_no_folder_gives_the_defaults()
    {
        // Neither the file nor its parent folders exist, and that counts as an empty source, not
        // an error.
        var missing = Path.Combine(_dir, "not", "there", "sample.json");
        Assert.Equal(new Sample(), new SettingsSources().Json(missing).Environment("APP_", Env()).Bind<Sample>());
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("off", false)]
    [InlineData("No", false)]
    [InlineData("false", false)]
    [InlineData("1", true)]
    [InlineData("ON", true)]
    [InlineData("yes", true)]
    [InlineData("True", true)]
    public void A_switch_reads_the_usual_spellings(string text, bool on) =>
        Assert.Equal(on, new SettingsSources().Environment("APP_", Env(("APP_ENABLED", text))).Bind<Sample>().Enabled);

    /// <summary>
    /// Mode "1" is refused although it is the numeric value of Loud: only names are accepted. A
    /// variable given as app_enabled is reported in upper case, and an option is reported as typed,
    /// so "-n" is not replaced by Count.
    /// </summary>
    [Theory]
    [InlineData("""{ "Count": "many" }""", null, null, "sample.json, key 'Count': 'many' is not a whole number")]
    [InlineData("""{ "Scale": "big" }""", null, null, "sample.json, key 'Scale': 'big' is not a number")]
    [InlineData("""{ "Mode": "Quiet" }""", null, null, "sample.json, key 'Mode': 'Quiet' is not one of Calm, Loud")]
    [InlineData("""{ "Mode": "1" }""", null, null, "sample.json, key 'Mode': '1' is not one of Calm, Loud")]
    [InlineData(null, "APP_COUNT=2.5", null, "APP_COUNT: '2.5' is not a whole number")]
    [InlineData(null, "app_enabled=maybe", null, "APP_ENABLED: 'maybe' is not true or false")]
    [InlineData(null, null, "--fillSeconds=soon", "--fillSeconds: 'soon' is not a whole number")]
    [InlineData(null, null, "-n x", "-n: 'x' is not a whole number")]
    public void A_value_that_does_not_fit_is_named_where_it_was_written(string? json, string? variable, string? option, string expected)
    {
        var sources = new SettingsSources();
        if (json is not null) sources.Json(Json(json), "sample.json");
        // The pattern matches only when the split gives exactly two parts, and a null variable
        // skips the source.
        if (variable?.Split('=') is [var key, var value]) sources.Environment("APP_", Env((key, value)));
        if (option is not null) sources.CommandLine(option.Split(' '), new Dictionary<string, string> { ["-n"] = "Count" });
        // Adding the sources does not throw on a bad value; conversion, and so the failure,
        // happens in Bind.
        var e = Assert.Throws<InvalidDataException>(() => sources.Bind<Sample>());
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void The_last_source_that_holds_a_key_is_the_one_named()
    {
        var sources = new SettingsSources().Json(Json("""{ "Count": 1 }"""), "sample.json").Environment("APP_", Env(("APP_COUNT", "x")));
        // Where only locates the key and converts nothing, so the unusable value "x" does no harm
        // here.
        Assert.Equal("APP_COUNT", sources.Where("Count"));
        Assert.Equal("sample.json, key 'Count'", new SettingsSources().Json(Json("""{ "Count": 1 }"""), "sample.json").Where("Count"));
    }

    [Fact]
    public void A_file_that_is_not_json_fails_naming_the_file()
    {
        string path = Json("{ \"Count\": ");
        // No display name is given to Json, so the message has to carry the full path.
        var e = Assert.Throws<InvalidDataException>(() => new SettingsSources().Json(path).Bind<Sample>());
        Assert.Contains(path, e.Message);
    }
}
