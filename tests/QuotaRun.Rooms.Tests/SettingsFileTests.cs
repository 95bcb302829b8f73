/*
 * Exercises SettingsFile.Load, which merges a JSON file, environment variables and command-line
 * options into a settings record. Each test writes its JSON into a temporary directory, passes the
 * variables as a dictionary and the options as an array, then reads the resulting record or
 * exception. As the variables are handed in, the cases don't depend on the environment of the test
 * process. xUnit makes a new instance for each case, so each has its own directory, which Dispose
 * deletes.
 */
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests;

/// <summary>The service's settings: the file, then QUOTARUN_ROOMS_ variables, then options, each over the one before.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string json)
    {
        string path = Path.Combine(_dir, "roomservice.json");
        // Inside this class File means the helper, so the framework's type needs its full name.
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private static readonly IDictionary<string, string> PortSwitch = new Dictionary<string, string> { ["--port"] = "Port" };

    [Fact]
    public void Each_source_overrides_the_one_before_and_keys_are_read_in_any_case()
    {
        string path = File("""{ "port": 48001, "TickRate": 20, "Region": "eu", "StatsQueries": true }""");
        var env = new Dictionary<string, string?> { ["QUOTARUN_ROOMS_PORT"] = "48002", ["QUOTARUN_ROOMS_TICKRATE"] = "25", ["QUOTARUN_ANALYTICS"] = "0" };

        var fromFile = SettingsFile.Load<ServerSettings>(path, new Dictionary<string, string?>());
        Assert.Equal((48001, 20, "eu", true), (fromFile.Port, fromFile.TickRate, fromFile.Region, fromFile.StatsQueries));
        var fromEnvironment = SettingsFile.Load<ServerSettings>(path, env);
        Assert.Equal((48002, 25, "eu"), (fromEnvironment.Port, fromEnvironment.TickRate, fromEnvironment.Region));
        // Port goes 48001, 48002, 48003 through the three sources. "--port" takes the next
        // argument as its value and finds its key through PortSwitch; "--TickRate=40" carries both
        // itself.
        var fromOptions = SettingsFile.Load<ServerSettings>(path, env, ["--port", "48003", "--TickRate=40"], PortSwitch);
        Assert.Equal((48003, 40), (fromOptions.Port, fromOptions.TickRate));
        // what the defaults say where nobody set anything
        Assert.Equal(new ServerSettings().MaxRooms, fromOptions.MaxRooms);
        Assert.Equal(48002, SettingsFile.Load<ClientSettings>(path, env).Port);
    }

    [Theory]
    [InlineData("""{ "Port": "high" }""", null, null, "settings file roomservice.json, key 'Port': 'high' is not a whole number")]
    [InlineData("""{ "StatsQueries": "sometimes" }""", null, null, "settings file roomservice.json, key 'StatsQueries': 'sometimes' is not true or false")]
    [InlineData("{}", "QUOTARUN_ROOMS_PORT", "abc", "QUOTARUN_ROOMS_PORT: 'abc' is not a whole number")]
    [InlineData("{}", "QUOTARUN_ROOMS_MaxRooms", "1e9", "QUOTARUN_ROOMS_MAXROOMS: '1e9' is not a whole number")]
    [InlineData("{}", null, "--port=x", "--port: 'x' is not a whole number")]
    [InlineData("{ \"Port\": ", null, null, "roomservice.json")]
    public void A_value_that_does_not_fit_names_where_it_was_written(string json, string? variable, string? valueOrOption, string expected)
    {
        var env = new Dictionary<string, string?>();
        string[] options = [];
        // The third argument of a case is the variable's value if a variable is named, otherwise a
        // whole option such as "--port=x". With both null only the file can be at fault.
        if (variable is not null) env[variable] = valueOrOption;
        else if (valueOrOption is not null) options = [valueOrOption];
        var e = Assert.Throws<InvalidDataException>(() => SettingsFile.Load<ServerSettings>(File(json), env, options, PortSwitch));
        Assert.Contains(expected, e.Message);
    }
}
