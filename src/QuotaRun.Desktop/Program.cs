using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online;

namespace QuotaRun.Desktop;

/// <summary>The desktop program: reads the command line, starts the game with its services and runs it in the window or headless.</summary>
public static class DesktopProgram
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the program; <paramref name="types"/> names the components level data may use (the game's when null).</summary>
    public static int Run(string[] args, ComponentTypes? types = null)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Probed before anything opens: raylib ends the process with a crash when the display cannot be reached.
        if (!options.Headless && DisplayProbe.Problem() is { } noWindow)
        {
            Console.Error.WriteLine("QuotaRun cannot open its window: " + noWindow);
            return 1;
        }

        GameSession session;
        try
        {
            session = new GameStartup(options)
            {
                Types = types,
                Analytics = (runtime, config) => GameAnalytics.For(config, runtime.Log.Write),
                // Only online play needs the other players; offline runs, pictures and measurements open no sockets.
                RoomService = options.OpensRoomService ? (runtime, _) => RoomServiceConnection.Open(runtime, runtime.Log, server: options.Server) : null,
                Configure = (runtime, _) =>
                {
                    if (options.EffectiveSeed is { } seed) runtime.Random.Reseed(seed);
                    // The autopilot's report is the run's output; the log still goes to its file.
                    if (options.Autopilot) runtime.Log.EchoToConsole = false;
                },
            }.Start();
        }
        catch (Exception e) when (e is StartupException or InvalidDataException or IOException or UnauthorizedAccessException or ContentException)
        {
            Console.Error.WriteLine("QuotaRun cannot start: " + e.Message);
            return 1;
        }

        using (session)
        {
            if (options.Headless)
            {
                using var cancel = new CancellationTokenSource();
                Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
                if (options.Autopilot) return AutopilotRun.Run(session, options, Console.Out, cancel.Token);
                return HeadlessLoop.Run(session, options, Console.Error, cancel.Token);
            }
            using var window = new DesktopWindow(session, options);
            return window.Run();
        }
    }
}
