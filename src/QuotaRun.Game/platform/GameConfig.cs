using System.Text.Json;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The game's own configuration, read once at start-up from <c>config.json</c> in the data folder
/// (every key optional), then from the environment (QUOTARUN_ANALYTICS). Distinct from the stored
/// settings, which hold the player's values; the room service reads its own roomservice.json.
/// </summary>
public sealed record GameConfig
{
    public const string DefaultPassPhrase = "Qr!Wallet#26";

    /// <summary>The coin wallet's pass phrase: 12 printable ASCII characters.</summary>
    public string CipherPassPhrase { get; init; } = DefaultPassPhrase;

    /// <summary>Whether analytics reports are written.</summary>
    public bool AnalyticsEnabled { get; init; } = true;

    /// <summary>Default of <see cref="RoomFillSeconds"/>.</summary>
    public const int DefaultRoomFillSeconds = 20;

    /// <summary>Seconds an online room waits for players before its host starts the match with AI runners in the empty seats (1 to 600).</summary>
    public int RoomFillSeconds { get; init; } = DefaultRoomFillSeconds;

    /// <summary>The data folder: stored settings, the log and analytics live there too.</summary>
    public string DataFolder { get; init; } = FileSettingsStore.DefaultDataFolder();

    public static bool IsValidPassPhrase(string? s) => s is { Length: 12 } && s.All(c => c >= 0x20 && c <= 0x7e);

    /// <summary>Reads <c>config.json</c> from the data folder; a missing file gives the defaults, a bad one a clear error.</summary>
    public static GameConfig Load(string? dataFolder = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string folder = dataFolder ?? FileSettingsStore.DefaultDataFolder();
        string path = Path.Combine(folder, "config.json");
        var config = new GameConfig { DataFolder = folder };
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected a JSON object");
                config = config with
                {
                    CipherPassPhrase = Text(root, "cipherPassPhrase") ?? config.CipherPassPhrase,
                    AnalyticsEnabled = Bool(root, "analytics") ?? config.AnalyticsEnabled,
                    RoomFillSeconds = Int(root, "roomFillSeconds", 1, 600) ?? config.RoomFillSeconds,
                };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }
        }
        if (environment("QUOTARUN_ANALYTICS") is { Length: > 0 } analytics) config = config with { AnalyticsEnabled = analytics is not ("0" or "false" or "off") };

        if (!IsValidPassPhrase(config.CipherPassPhrase))
            throw new InvalidDataException($"{path}: cipherPassPhrase must be 12 printable ASCII characters");
        return config;
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"'{key}' must be a text") : null;

    private static int? Int(JsonElement root, string key, int min, int max) =>
        !root.TryGetProperty(key, out var v) ? null
        : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max ? n
        : throw new InvalidDataException($"'{key}' must be a whole number from {min} to {max}");

    private static bool? Bool(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new InvalidDataException($"'{key}' must be true or false") : null;
}
