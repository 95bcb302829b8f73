using System.Collections.Concurrent;
using System.Text.Json;

namespace QuotaRun.Engine;

/// <summary>A parsed content file: where it came from and its JSON.</summary>
public sealed record ContentFile(string DisplayPath, JsonElement Root);

/// <summary>
/// The game's level data: scenes (<c>scenes/NAME.json</c>), object templates (<c>templates/NAME.json</c>),
/// and the recipes of generated sounds (<c>audio.json</c>) and pictures (<c>sprites.json</c>).
/// Files are parsed once and shared; parsing is safe on any thread.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly ConcurrentDictionary<string, ContentFile> _cache = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _inline = new(StringComparer.Ordinal);
    private readonly Lazy<IReadOnlyList<AudioClip>> _clips;
    private readonly Lazy<IReadOnlyDictionary<string, JsonElement>> _sprites;
    private readonly Lazy<IReadOnlyDictionary<string, JsonElement>> _audioRecipes;

    public ContentLibrary(string? root)
    {
        Root = root == null ? null : Path.GetFullPath(root);
        _audioRecipes = new Lazy<IReadOnlyDictionary<string, JsonElement>>(() => ReadNamedList("audio.json", "clips"));
        _sprites = new Lazy<IReadOnlyDictionary<string, JsonElement>>(() => ReadNamedList("sprites.json", "sprites"));
        _clips = new Lazy<IReadOnlyList<AudioClip>>(() => _audioRecipes.Value.Select(kv =>
        {
            float length = kv.Value.TryGetProperty("length", out var l) && l.TryGetSingle(out var f) ? f : 1f;
            return new AudioClip(kv.Key, length);
        }).ToList());
    }

    /// <summary>A library with no files; scenes and templates can still be added in memory.</summary>
    public static ContentLibrary Empty => new(null);

    public string? Root { get; }

    /// <summary>
    /// The content folder shipped next to the program, or the repository's <c>content</c> folder found
    /// above it, or the folder named by QUOTARUN_CONTENT.
    /// </summary>
    public static ContentLibrary Locate()
    {
        string? env = Environment.GetEnvironmentVariable("QUOTARUN_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(Path.Combine(env, "scenes"))) return new ContentLibrary(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return new ContentLibrary(candidate);
        }
        throw new DirectoryNotFoundException("The game's content folder (with scenes/) was not found next to the program or above it; set QUOTARUN_CONTENT.");
    }

    /// <summary>Adds or replaces a scene given as JSON text (tests, tools).</summary>
    public ContentLibrary AddScene(string name, string json) => AddInline("scenes/" + name, json);

    /// <summary>Adds or replaces an object template given as JSON text.</summary>
    public ContentLibrary AddTemplate(string name, string json) => AddInline("templates/" + name, json);

    private ContentLibrary AddInline(string key, string json)
    {
        _inline[key] = json;
        _cache.TryRemove(key, out _);
        return this;
    }

    public bool HasScene(string name) => Exists("scenes/" + name);
    public bool HasTemplate(string name) => Exists("templates/" + name);

    public IEnumerable<string> SceneNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _inline.Keys)
            if (k.StartsWith("scenes/", StringComparison.Ordinal)) names.Add(k["scenes/".Length..]);
        if (Root != null && Directory.Exists(Path.Combine(Root, "scenes")))
            foreach (var f in Directory.GetFiles(Path.Combine(Root, "scenes"), "*.json"))
                names.Add(Path.GetFileNameWithoutExtension(f));
        return names;
    }

    public ContentFile Scene(string name) => Load("scenes/" + name);
    public ContentFile Template(string name) => Load("templates/" + name);

    /// <summary>Clips named in audio.json with their lengths.</summary>
    public IReadOnlyList<AudioClip> AudioClips => _clips.Value;

    /// <summary>The recipe of a generated sound, as written in audio.json.</summary>
    public JsonElement? AudioRecipe(string name) => _audioRecipes.Value.TryGetValue(name, out var e) ? e : null;

    /// <summary>Sprite names from sprites.json (empty when the file is absent: then any name is accepted).</summary>
    public IReadOnlyCollection<string> SpriteNames => (IReadOnlyCollection<string>)_sprites.Value.Keys;

    public JsonElement? SpriteRecipe(string name) => _sprites.Value.TryGetValue(name, out var e) ? e : null;

    private bool Exists(string key) =>
        _inline.ContainsKey(key) || (Root != null && File.Exists(Path.Combine(Root, key + ".json")));

    private ContentFile Load(string key) => _cache.GetOrAdd(key, k =>
    {
        string display = "content/" + k + ".json";
        string text;
        if (_inline.TryGetValue(k, out var inline)) text = inline;
        else if (Root != null && File.Exists(Path.Combine(Root, k + ".json"))) text = File.ReadAllText(Path.Combine(Root, k + ".json"));
        else throw new ContentException($"{display}: no such file");
        try
        {
            using var doc = JsonDocument.Parse(text, s_jsonOptions);
            return new ContentFile(display, doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new ContentException($"{display}: not valid JSON: {e.Message}");
        }
    });

    private Dictionary<string, JsonElement> ReadNamedList(string file, string listName)
    {
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        string display = "content/" + file;
        string? text = _inline.TryGetValue(file, out var inline) ? inline
            : Root != null && File.Exists(Path.Combine(Root, file)) ? File.ReadAllText(Path.Combine(Root, file)) : null;
        if (text == null) return result;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, s_jsonOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException($"{display}: not valid JSON: {e.Message}");
        }
        if (!root.TryGetProperty(listName, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{display}: expected an object with an array \"{listName}\"");
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (!entry.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                throw new ContentException($"{display}: entry {index} of \"{listName}\" has no \"name\"");
            result[n.GetString()!] = entry;
            index++;
        }
        return result;
    }

    /// <summary>Adds or replaces the sound or sprite list given as JSON text ("audio.json" or "sprites.json").</summary>
    public ContentLibrary AddFile(string fileName, string json)
    {
        _inline[fileName] = json;
        return this;
    }
}

/// <summary>A fault in the level data, with a message naming the file, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
