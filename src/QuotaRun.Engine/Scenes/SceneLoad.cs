namespace QuotaRun.Engine;

/// <summary>A scene prepared in the background; it replaces the active scene once <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoad
{
    internal Task<ContentFile>? Preparation;
    internal ContentFile? Prepared;
    internal string? Failure;

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>Climbs to 0.9 while the scene is prepared and waits there until activation is allowed; 1 once done.</summary>
    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; }

    /// <summary>True once the scene has replaced the one that was active.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Set when the load was dropped (another scene was loaded first, or the data was bad).</summary>
    public bool IsCancelled { get; internal set; }

    public override string ToString() => $"load of {SceneName} ({Progress:0.##})";
}

/// <summary>A scene that could not be loaded while the game ran: its name and what is wrong with its data (the file, the object and the field).</summary>
public sealed record SceneLoadFailure(string SceneName, string Message)
{
    public override string ToString() => $"cannot load scene '{SceneName}': {Message}";
}
