using System.Numerics;
using QuotaRun.Desktop.Audio;
using QuotaRun.Desktop.Input;
using QuotaRun.Desktop.Interface;
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop;

/// <summary>
/// The game in a window: reads the devices, runs the engine's frame with the real clock, draws the
/// scene and the interface, and mirrors the audio state on the sound device. It also takes the
/// screenshots of every scene and measures frames per second.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "QuotaRun";

    private readonly GameSession _session;
    private readonly DesktopOptions _options;
    private readonly DeviceInput _input = new();
    private SceneRenderer? _renderer;
    private UiFont? _font;
    private SpriteLibrary? _sprites;
    private UiRenderer? _ui;
    private RaylibAudioOutput? _audioOutput;
    private EdgeSmoothing? _smoothing;
    private AudioMirror? _audio;
    private bool _audioDevice;
    private readonly ScreenEffects _screenEffects = new();
    private EffectsPresenter? _effects;

    public DesktopWindow(GameSession session, DesktopOptions options)
    {
        _session = session;
        _options = options;
    }

    /// <summary>Runs the game in the window until it is closed: 0; 1 when no window could open.</summary>
    public int Run()
    {
        if (!Open()) return 1;
        if (_options.ScreenshotFolder != null) return Screenshots(_options.ScreenshotFolder);
        if (_options.BenchFps) return new FrameRateBench(this, _options, Console.Out).Run();
        var runtime = _session.Runtime;
        while (!WindowShouldClose())
        {
            if (_options.Seconds is { } limit && runtime.Time.ClockSeconds >= limit - 1e-6) break;
            Frame(MathF.Min(GetFrameTime(), 0.1f));
        }
        return 0;
    }

    /// <summary>Opens the window, the fonts, pictures and sound; false, with the reason on the console, when the window cannot open.</summary>
    private bool Open()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        FramePhases.Configure();
        var flags = ConfigFlags.ResizableWindow | (_options.AntiAliasing == AntiAliasing.Msaa ? ConfigFlags.Msaa4xHint : 0);
        if (!_options.BenchFps) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(_options.Width, _options.Height, Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine($"QuotaRun cannot open its window on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} (the lines above say why; "
                + "the window needs OpenGL 3.3). Run with --headless to play without a window.");
            return false;
        }
        SetWindowMinSize(480, 270);
        _input.WatchDisplay();
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(_options.BenchFps || _options.ScreenshotFolder != null ? 0 : 120);

        bool wantsSound = _options.ScreenshotFolder == null && !_options.BenchFps;
        if (wantsSound)
        {
            // Without a device the sound libraries would each say so at length; the game says it once below.
            AlsaMessages.Quiet();
            SetTraceLogLevel(TraceLogLevel.Error);
            InitAudioDevice();
            SetTraceLogLevel(TraceLogLevel.Warning);
            _audioDevice = IsAudioDeviceReady();
        }
        // The clips are written while the pictures are made.
        var synthesis = _audioDevice ? Task.Run(() => ClipSynthesis.All(_session.Runtime.Content)) : null;

        _renderer = new SceneRenderer();
        if (_options.AntiAliasing == AntiAliasing.Fxaa) _smoothing = new EdgeSmoothing();
        _font = UiFont.Load(FontLocator.Find());
        Console.WriteLine(_font.File != null ? $"font: {_font.File}" : "font: the built-in one");
        _sprites = new SpriteLibrary(_session.Runtime.Content, _renderer, _font, _session.OpenForPicture);
        _sprites.Preload();
        var icon = _sprites.WindowIcon();
        SetWindowIcon(icon);
        UnloadImage(icon);
        _ui = new UiRenderer(_font, _sprites);
        UpdateScreenSize();

        if (synthesis != null)
        {
            var clips = synthesis.GetAwaiter().GetResult();
            _audioOutput = new RaylibAudioOutput(clips);
            _audio = new AudioMirror(_audioOutput, clips.Where(c => c.Value.Music).Select(c => c.Key).ToHashSet());
            Console.WriteLine($"sound: {clips.Count} clips on the device");
        }
        else if (wantsSound)
        {
            Console.WriteLine("sound: no device, the game runs silent");
        }
        _effects = new EffectsPresenter(_renderer.Particles, _screenEffects, _audio);
        return true;
    }

    internal GameSession Session => _session;
    internal static (int Width, int Height) ScreenSize => (GetScreenWidth(), GetScreenHeight());
    /// <summary>Draw calls of the last frame's 3D view.</summary>
    internal int DrawCalls => _renderer?.DrawCalls ?? 0;
    /// <summary>Runners the last frame's 3D view drew.</summary>
    internal int RunnersDrawn => _renderer?.RunnersDrawn ?? 0;

    private void UpdateScreenSize() => _session.Runtime.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());

    /// <summary>One frame: devices, the engine's frame, sound, then drawing (unless <paramref name="draw"/> is false).</summary>
    internal void Frame(float dt, string? screenshotPath = null, bool draw = true)
    {
        var runtime = _session.Runtime;
        FramePhases.Start();
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
        UpdateScreenSize();
        _input.Poll(runtime);
        runtime.Frame(dt);
        _audio?.Sync(runtime.Audio.Sources, runtime.MainCamera?.EyeTransform.Position);
        _effects?.Frame(runtime, dt);
        FramePhases.Mark("simulate");
        if (draw) Draw(screenshotPath);
    }

    private static readonly Color Backdrop = new(30, 24, 60, 255);

    private static void ClearDepth()
    {
        if (!Gl.ClearDepth()) ClearBackground(Backdrop);
    }

    private void Draw(string? screenshotPath)
    {
        var runtime = _session.Runtime;
        int w = GetScreenWidth(), h = GetScreenHeight();
        BeginDrawing();
        if (w <= 0 || h <= 0)
        {
            // Minimised: nothing to draw into.
            EndDrawing();
            return;
        }
        // The sky covers every pixel the meshes leave, so a 3D view clears only the depth; the smoothing
        // pass then writes the whole screen, which needs no clearing at all.
        bool view = runtime.MainCamera != null;
        // Smoothing is for the 3D view; an interface-only scene goes straight to the screen.
        if (_smoothing != null && view)
        {
            _smoothing.Begin(w, h);
            ClearDepth();
            _renderer!.Draw(runtime, w, h);
            _smoothing.End();
            Gl.Flush();
            FramePhases.Mark("smoothing");
        }
        else
        {
            if (view) ClearDepth();
            else ClearBackground(Backdrop);
            _renderer!.Draw(runtime, w, h);
        }
        _ui!.Draw(runtime, w, h);
        _screenEffects.Draw(w, h);
        FramePhases.Mark("interface");
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            ExportImage(image, screenshotPath);
            UnloadImage(image);
        }
        EndDrawing();
        FramePhases.Mark("present");
    }

    /// <summary>Shows every scene for a while of game time and saves a picture of each.</summary>
    private int Screenshots(string folder)
    {
        Directory.CreateDirectory(folder);
        var runtime = _session.Runtime;
        var scenes = runtime.Content.SceneNames().Where(DesktopOptions.IsSceneName).ToList();
        const float dt = 1f / 60f;
        int frames = Math.Max(1, (int)MathF.Ceiling(_options.ScreenshotSeconds / dt));
        foreach (var scene in scenes)
        {
            try
            {
                runtime.LoadSceneNow(scene);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"screenshot: {scene}: {e.Message}");
                continue;
            }
            for (int i = 0; i < frames && !WindowShouldClose(); i++)
                Frame(dt, i == frames - 1 ? Path.Combine(folder, scene + ".png") : null);
            Console.WriteLine($"screenshot: {scene}");
        }
        return 0;
    }

    public void Dispose()
    {
        if (_audio != null) Console.WriteLine($"sound: the device played {_audio.StartedVoices} clips");
        _audio?.StopAll();
        _audioOutput?.Dispose();
        _ui?.Dispose();
        _sprites?.Dispose();
        _smoothing?.Dispose();
        _font?.Dispose();
        _renderer?.Dispose();
        _input.Dispose();
        if (_audioDevice) CloseAudioDevice();
        if (IsWindowReady()) CloseWindow();
    }
}
