using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Desktop;

/// <summary>A started game: its runtime and the things it holds open.</summary>
public sealed class GameSession : IDisposable
{
    private readonly CopyFolder? _folder;

    internal GameSession(Runtime runtime, GameConfig config, GameLog log, ComponentTypes types, IDisposable? roomService, CopyFolder? folder = null)
    {
        _folder = folder;
        Runtime = runtime;
        Config = config;
        Log = log;
        Types = types;
        RoomService = roomService;
    }

    public Runtime Runtime { get; }
    public GameConfig Config { get; }
    public GameLog Log { get; }
    public ComponentTypes Types { get; }
    /// <summary>The open room service connection (and the server this copy hosts), if the game opened one.</summary>
    public IDisposable? RoomService { get; }

    /// <summary>Loads a scene into a throwaway runtime set up like the game's (offline), for pictures of it.</summary>
    public Runtime? OpenForPicture(string scene)
    {
        if (!Runtime.Content.HasScene(scene)) return null;
        var rt = new Runtime(new RuntimeOptions
        {
            Content = Runtime.Content,
            Types = Types,
            Log = new GameLog { EchoToConsole = false },
            Seed = 1,
            SynchronousSceneLoads = true,
        });
        try
        {
            GameSetup.Configure(rt, Config);
            rt.LoadSceneNow(scene);
            // A few physics steps let runners and loose objects settle where they rest.
            for (int i = 0; i < 5; i++) rt.Frame(GameTime.FixedStep);
            return rt;
        }
        catch (ContentException)
        {
            rt.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        // Closed first: the other players hear at once that this one left, and a hosted server stops.
        RoomService?.Dispose();
        Runtime.Dispose();
        // Queued analytics reports are written before the program ends.
        (Runtime.Analytics() as IDisposable)?.Dispose();
        Log.Dispose();
        _folder?.Dispose();
    }
}

/// <summary>
/// Starts the game the same way for every front (window, headless, screenshots, benchmarks): the
/// configuration, the stored settings and the log in the data folder, a runtime with the game's
/// components, the platform services, then the first scene. Later services plug in through
/// <see cref="Multiplayer"/>, <see cref="RoomService"/>, <see cref="Analytics"/> and <see cref="Configure"/>.
/// </summary>
public sealed class GameStartup
{
    public GameStartup(DesktopOptions options) => Options = options;

    public DesktopOptions Options { get; }

    /// <summary>Builds the room service client for the game, if there is one.</summary>
    public Func<Runtime, GameConfig, IMultiplayer?>? Multiplayer { get; init; }

    /// <summary>Opens the room service for the game once the other services are in place (it registers its own
    /// <see cref="IMultiplayer"/>); the session closes it when the game ends.</summary>
    public Func<Runtime, GameConfig, IDisposable?>? RoomService { get; init; }

    /// <summary>Builds the analytics reporter, if there is one.</summary>
    public Func<Runtime, GameConfig, IAnalytics?>? Analytics { get; init; }

    /// <summary>Last words on the runtime before the first scene loads.</summary>
    public Action<Runtime, GameConfig>? Configure { get; init; }

    /// <summary>The components level data may use; the game's when null.</summary>
    public ComponentTypes? Types { get; init; }

    public GameSession Start()
    {
        var config = GameConfig.Load(commandLine: Options.ConfigArgs);
        // A second copy on this machine (two copies playing each other) keeps its values apart.
        var folder = CopyFolder.Acquire(config.DataFolder);
        config = config with { DataFolder = folder.Folder };
        var log = new GameLog();
        log.OpenFile(Path.Combine(config.DataFolder, "quotarun.log"));
        if (folder.Copy > 1) log.Write($"Another copy of the game is running; this copy keeps its values in {folder.Folder}");
        var settings = new FileSettingsStore(Path.Combine(config.DataFolder, "settings.json"), log.Write);
        var content = ContentLibrary.Locate();
        string scene = Options.Scene;
        // Screenshots visit every scene anyway, so any one of them can come first.
        if (Options.ScreenshotFolder != null && !content.HasScene(scene)) scene = content.SceneNames().FirstOrDefault() ?? scene;
        if (!content.HasScene(scene))
            throw new StartupException($"the scene '{scene}' is not in the content folder {content.Root} (scenes: {string.Join(", ", content.SceneNames())})");
        var types = Types ?? GameAssembly.ComponentTypes;
        var runtime = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Content = content, Types = types });
        IDisposable? roomService = null;
        try
        {
            GameSetup.Configure(runtime, config, Multiplayer?.Invoke(runtime, config), Analytics?.Invoke(runtime, config));
            roomService = RoomService?.Invoke(runtime, config);
            Configure?.Invoke(runtime, config);
            runtime.LoadSceneNow(scene);
        }
        catch
        {
            roomService?.Dispose();
            runtime.Dispose();
            log.Dispose();
            folder.Dispose();
            throw;
        }
        return new GameSession(runtime, config, log, types, roomService, folder);
    }
}

/// <summary>The game cannot start; the message says why, for the player.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message) : base(message) { }
}
