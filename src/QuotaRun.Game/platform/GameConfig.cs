using Microsoft.Extensions.Configuration;
using QuotaRun.Engine;
using QuotaRun.Hosting;

namespace QuotaRun.Game;

/// <summary>
/// The game's own configuration, read once at start-up: <c>config.json</c> in the data folder (every key optional), then
/// the environment (<c>QUOTARUN_</c> plus a key: QUOTARUN_ANALYTICS=0), then the command line (<c>--roomFillSeconds 45</c>).
/// Distinct from the stored settings, which hold the player's values; the room service reads its own roomservice.json.
/// </summary>
public sealed record GameConfig
{
    public const string DefaultPassPhrase = "Qr!Wallet#26";

    /// <summary>The prefix of the environment variables that set these values.</summary>
    public const string EnvironmentPrefix = "QUOTARUN_";

    /// <summary>The coin wallet's pass phrase: 12 printable ASCII characters.</summary>
    [ConfigurationKeyName("cipherPassPhrase")]
    public string CipherPassPhrase { get; init; } = DefaultPassPhrase;

    /// <summary>Whether analytics reports are written.</summary>
    [ConfigurationKeyName("analytics")]
    public bool AnalyticsEnabled { get; init; } = true;

    /// <summary>Default of <see cref="RoomFillSeconds"/>.</summary>
    public const int DefaultRoomFillSeconds = 20;

    /// <summary>Seconds an online room waits for players before its host starts the match with AI runners in the empty seats (1 to 600).</summary>
    [ConfigurationKeyName("roomFillSeconds")]
    public int RoomFillSeconds { get; init; } = DefaultRoomFillSeconds;

    /// <summary>The data folder: stored settings, the log and analytics live there too. Not a key: the folder holds the file.</summary>
    public string DataFolder { get; init; } = FileSettingsStore.DefaultDataFolder();

    /// <summary>The keys the file, the environment and the command line may set.</summary>
    public static IReadOnlyList<string> Keys { get; } = ["cipherPassPhrase", "analytics", "roomFillSeconds"];

    public static bool IsValidPassPhrase(string? s) => s is { Length: 12 } && s.All(c => c >= 0x20 && c <= 0x7e);

    /// <summary>Reads the configuration; a missing file gives the defaults, a bad value an error that names it.</summary>
    /// <param name="dataFolder">Where <c>config.json</c> is; the user's data folder when null.</param>
    /// <param name="environment">The environment variables; the process's own when null.</param>
    /// <param name="commandLine">Options of the form <c>--key value</c> for the <see cref="Keys"/>.</param>
    /// <exception cref="InvalidDataException">The file is not a JSON object, or a value does not fit its key.</exception>
    public static GameConfig Load(string? dataFolder = null, IEnumerable<KeyValuePair<string, string?>>? environment = null, IEnumerable<string>? commandLine = null)
    {
        string folder = dataFolder ?? FileSettingsStore.DefaultDataFolder();
        string path = Path.Combine(folder, "config.json");
        var sources = new SettingsSources().Json(path).Environment(EnvironmentPrefix, environment).CommandLine(commandLine ?? []);
        GameConfig config;
        try
        {
            config = sources.Bind<GameConfig>() with { DataFolder = folder };
        }
        catch (InvalidDataException e) when (!e.Message.Contains(path, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (config.RoomFillSeconds is < 1 or > 600)
            throw new InvalidDataException($"{sources.Where("roomFillSeconds")}: {config.RoomFillSeconds} is not a whole number from 1 to 600");
        if (!IsValidPassPhrase(config.CipherPassPhrase))
            throw new InvalidDataException($"{sources.Where("cipherPassPhrase")}: the pass phrase must be 12 printable ASCII characters");
        return config;
    }
}
