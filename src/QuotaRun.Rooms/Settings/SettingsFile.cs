using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace QuotaRun.Rooms;

/// <summary>Loads a settings record from a JSON file, then lets environment variables override its top-level scalar keys.</summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads <paramref name="path"/>, or when it is null the first <see cref="ServiceDefaults.SettingsFileName"/> found in the
    /// working folder or beside the program; a missing file gives the defaults. Then, for each settable property P of type
    /// string, int, bool or float, the variable <c>QUOTARUN_ROOMS_</c> + P in upper case replaces it when set.
    /// </summary>
    /// <exception cref="InvalidDataException">The file or a variable holds a value that does not parse.</exception>
    public static T Load<T>(string? path = null, Func<string, string?>? environment = null) where T : class, new()
    {
        environment ??= Environment.GetEnvironmentVariable;
        path ??= FindDefault();
        T settings = new();
        if (path is not null && File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<T>(File.ReadAllText(path), Json) ?? new T();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"settings file {Path.GetFileName(path)}: {e.Message}", e);
            }
        }
        return ApplyEnvironment(settings, environment);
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

    private static T ApplyEnvironment<T>(T settings, Func<string, string?> environment) where T : class
    {
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite) continue;
            string? text = environment(ServiceDefaults.EnvironmentPrefix + property.Name.ToUpperInvariant());
            if (text is null) continue;
            object? value = Parse(property.PropertyType, text)
                ?? throw new InvalidDataException($"{ServiceDefaults.EnvironmentPrefix}{property.Name.ToUpperInvariant()}: '{text}' is not a valid {property.PropertyType.Name}");
            property.SetValue(settings, value);
        }
        return settings;
    }

    private static object? Parse(Type type, string text)
    {
        var culture = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, culture, out int i) ? i : null;
        if (type == typeof(bool)) return bool.TryParse(text, out bool b) ? b : null;
        if (type == typeof(float)) return float.TryParse(text, NumberStyles.Float, culture, out float f) ? f : null;
        return null;
    }
}
