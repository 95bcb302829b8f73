using System.Reflection;
using System.Text.Json;
using QuotaRun.Hosting;

namespace QuotaRun.Rooms;

/// <summary>
/// Loads a settings record of the room service (<see cref="ClientSettings"/>, the server's settings): the JSON settings file,
/// then <c>QUOTARUN_ROOMS_</c> environment variables, then command-line options, each over the one before.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// Reads <paramref name="path"/>, or when it is null the first <see cref="ServiceDefaults.SettingsFileName"/> found in the
    /// working folder or beside the program; a missing file gives the defaults. The variable <c>QUOTARUN_ROOMS_</c> + a key in
    /// any case (QUOTARUN_ROOMS_PORT) replaces the file's value, and an option <c>--Key value</c> of <paramref name="commandLine"/>
    /// (or a spelling of <paramref name="switches"/>) replaces both.
    /// </summary>
    /// <param name="path">The settings file; the usual places when null.</param>
    /// <param name="environment">The environment variables; the process's own when null.</param>
    /// <param name="commandLine">Options that set keys; none when null.</param>
    /// <param name="switches">Other spellings of options, mapped to keys (<c>--port</c> to <c>Port</c>).</param>
    /// <exception cref="InvalidDataException">The file is not JSON, or a value does not fit its key; the message names the file
    /// and key, the variable or the option.</exception>
    public static T Load<T>(string? path = null, IEnumerable<KeyValuePair<string, string?>>? environment = null, IEnumerable<string>? commandLine = null,
        IDictionary<string, string>? switches = null) where T : class, new()
    {
        path ??= FindDefault();
        var sources = new SettingsSources();
        if (path is not null) sources.Json(path, "settings file " + Path.GetFileName(path));
        return sources.Environment(ServiceDefaults.EnvironmentPrefix, environment).CommandLine(commandLine ?? [], switches).Bind<T>();
    }

    /// <summary>The top-level keys of the settings file that none of <paramref name="known"/> has as a property (names compare
    /// without case, as loading does); empty when the file is missing or is not a JSON object.</summary>
    public static IReadOnlyList<string> UnknownKeys(string? path, params Type[] known)
    {
        path ??= FindDefault();
        if (path is null || !File.Exists(path)) return [];
        var names = new HashSet<string>(known.SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Instance)).Select(p => p.Name), StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return [];
            return document.RootElement.EnumerateObject().Select(p => p.Name).Where(n => !names.Contains(n)).ToList();
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>The settings file that <see cref="Load{T}"/> reads when given no path, or null.</summary>
    public static string? FindDefault()
    {
        foreach (string folder in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            string candidate = Path.Combine(folder, ServiceDefaults.SettingsFileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
