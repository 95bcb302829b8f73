using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace QuotaRun.Hosting;

/// <summary>
/// Where a program's settings come from, in rising order of precedence (a JSON file, environment variables with a prefix,
/// the command line), bound to a settings record. A value that does not fit its setting fails with a message that names
/// the key as the user wrote it (the file and key, the variable, the option) and what it should be.
/// </summary>
public sealed class SettingsSources
{
    private readonly List<(IConfigurationSource Source, Func<string, string> Name)> _sources = new();

    /// <summary>A JSON file; a missing one (or one in a folder that does not exist yet) adds nothing. <paramref name="shownAs"/> names it in messages (the path when null).</summary>
    public SettingsSources Json(string path, string? shownAs = null)
    {
        string full = Path.GetFullPath(path);
        string name = shownAs ?? path;
        if (!File.Exists(full)) return this;
        var source = new Microsoft.Extensions.Configuration.Json.JsonConfigurationSource
        {
            Path = Path.GetFileName(full),
            Optional = true,
            ReloadOnChange = false,
        };
        source.FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetDirectoryName(full)!);
        _sources.Add((source, key => $"{name}, key '{key}'"));
        return this;
    }

    /// <summary>
    /// The environment variables named <paramref name="prefix"/> plus a key (any case: QUOTARUN_ROOMS_PORT sets Port); the
    /// process's own when <paramref name="variables"/> is null.
    /// </summary>
    public SettingsSources Environment(string prefix, IEnumerable<KeyValuePair<string, string?>>? variables = null)
    {
        IConfigurationSource source = variables is null
            ? new Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationSource { Prefix = prefix }
            : new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
            {
                InitialData = variables
                    .Where(kv => kv.Key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && kv.Value is not null)
                    .Select(kv => new KeyValuePair<string, string?>(kv.Key[prefix.Length..], kv.Value)),
            };
        _sources.Add((source, key => prefix + key.ToUpperInvariant()));
        return this;
    }

    /// <summary>Options of the form <c>--key value</c> or <c>--key=value</c>; <paramref name="switches"/> maps other spellings to keys.</summary>
    public SettingsSources CommandLine(IEnumerable<string> args, IDictionary<string, string>? switches = null)
    {
        var source = new Microsoft.Extensions.Configuration.CommandLine.CommandLineConfigurationSource { Args = args.ToList(), SwitchMappings = switches };
        _sources.Add((source, key => switches?.FirstOrDefault(kv => string.Equals(kv.Value, key, StringComparison.OrdinalIgnoreCase)).Key ?? "--" + key));
        return this;
    }

    /// <summary>The settings these sources give, on top of the record's defaults.</summary>
    /// <exception cref="InvalidDataException">A file is not JSON, or a value does not fit its setting; the message names it.</exception>
    public T Bind<T>() where T : new()
    {
        var builder = new ConfigurationBuilder();
        foreach (var (source, _) in _sources) builder.Add(source);
        IConfigurationRoot root;
        try
        {
            root = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new InvalidDataException(e.InnerException is { } inner ? $"{e.Message} {inner.Message}" : e.Message, e);
        }
        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in Settable(typeof(T)))
        {
            string key = KeyOf(property);
            if (root[key] is not { } text) continue;
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (type == typeof(bool) && Switch(text) is { } on) overrides[key] = on ? "true" : "false";
            else if (!Fits(type, text)) throw new InvalidDataException($"{Where(root, key)}: '{text}' is not {Kind(type)}");
        }
        var configuration = overrides.Count == 0 ? (IConfiguration)root : new ConfigurationBuilder().AddConfiguration(root).AddInMemoryCollection(overrides).Build();
        return configuration.Get<T>() ?? new T();
    }

    /// <summary>Where the value of <paramref name="key"/> came from, as the user would write it; <paramref name="key"/> when no source has it.</summary>
    public string Where(string key)
    {
        var builder = new ConfigurationBuilder();
        foreach (var (source, _) in _sources) builder.Add(source);
        return Where(builder.Build(), key);
    }

    private string Where(IConfigurationRoot root, string key)
    {
        var providers = root.Providers.ToList();
        for (int i = providers.Count - 1; i >= 0; i--)
        {
            if (providers[i].TryGet(key, out _)) return _sources[i].Name(key);
        }
        return key;
    }

    /// <summary>The key a property is bound from: its <see cref="ConfigurationKeyNameAttribute"/>, or its name.</summary>
    public static string KeyOf(PropertyInfo property) => property.GetCustomAttribute<ConfigurationKeyNameAttribute>()?.Name ?? property.Name;

    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0);

    /// <summary>The spellings of a switch beyond true and false that people write: 1/0, on/off, yes/no.</summary>
    private static bool? Switch(string text) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "on" or "yes" => true,
        "0" or "off" or "no" => false,
        _ => null,
    };

    private static bool Fits(Type type, string text)
    {
        if (type == typeof(string)) return true;
        if (type.IsEnum) return Enum.TryParse(type, text, ignoreCase: true, out _) && !int.TryParse(text, out _);
        var converter = TypeDescriptor.GetConverter(type);
        try
        {
            return converter.CanConvertFrom(typeof(string)) && converter.ConvertFromString(null, CultureInfo.InvariantCulture, text) is not null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            return false;
        }
    }

    private static string Kind(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ? "a whole number"
        : type == typeof(float) || type == typeof(double) ? "a number"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : "a " + type.Name;
}
