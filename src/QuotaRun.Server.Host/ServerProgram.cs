/*
 * Turns the arguments into settings, checks them, and then probes, joins or hosts locally, or
 * serves. Bad input ends the run before any connection or listener is opened, and the settings
 * loaded here feed all three modes. Serving connects the shared directory, if one is configured,
 * before building the server that uses it, then waits for a signal and stops. Failures found here
 * go through Fail, which prints the reason and gives back the exit code to return.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using QuotaRun.Hosting;
using QuotaRun.Rooms;
using QuotaRun.Server;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Host;

/// <summary>
/// The command line: <c>[--port N] [--settings FILE]</c> serves until Ctrl+C or SIGTERM. <c>--probe</c> checks the
/// configured server instead (it creates a room of its own, hears its own event and leaves); <c>--local</c> first
/// decides, as the game does, whether to host (and then serves) or whether a server already runs here (and then probes it).
/// </summary>
internal static class ServerProgram
{
    private const string Usage = "usage: QuotaRun.Server.Host [--port N] [--settings FILE] [--directory redis://HOST:PORT] [--probe | --local]";

    public static async Task<int> RunAsync(string[] args)
    {
        string? settingsPath = null;
        int? port = null;
        string? directoryAddress = null;
        bool probe = false, local = false;
        // A value option consumes the next argument whatever it looks like, so "--port --probe"
        // fails as a bad port number. When an option is repeated, the last value wins.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            bool hasValue = i + 1 < args.Length;
            switch (arg)
            {
                case "--port" when hasValue:
                    string text = args[++i];
                    // NumberStyles.None accepts digits only, so "-1" and " 80" fail to parse and
                    // just the upper bound is left to test: 70000 parses but is refused.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                    {
                        return Fail(64, $"--port: '{text}' is not a port number (a whole number from 0 to 65535; 0 picks a free port)");
                    }
                    port = p;
                    break;
                case "--settings" when hasValue:
                    settingsPath = args[++i];
                    break;
                case "--directory" when hasValue:
                    directoryAddress = args[++i];
                    break;
                case "--probe":
                    probe = true;
                    break;
                case "--local":
                    local = true;
                    break;
                // Reached only when the guarded cases above did not match, meaning the option is
                // the last argument.
                case "--port" or "--settings" or "--directory":
                    return Fail(64, $"{arg} needs a value");
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail(64, $"unknown argument '{arg}'");
            }
        }

        if (settingsPath is not null && !File.Exists(settingsPath)) return Fail(66, $"--settings: the file '{settingsPath}' does not exist");
        ServerSettings settings;
        try
        {
            settings = SettingsFile.Load<ServerSettings>(settingsPath);
            // The result is dropped: calling it inside the try lets an InvalidDataException from
            // it end the run with 78, before the log level is needed.
            settings.ParsedLogLevel();
        }
        catch (InvalidDataException e)
        {
            return Fail(78, e.Message);
        }
        // Client and server settings may share one file, so a key that either type has is not
        // reported.
        foreach (string key in SettingsFile.UnknownKeys(settingsPath, typeof(ServerSettings), typeof(ClientSettings)))
        {
            Console.Error.WriteLine($"warning: the settings file {settingsPath ?? SettingsFile.FindDefault()} has the key '{key}', which no setting has; it is ignored");
        }
        // Applied after loading, so the command line wins over both the file and the environment.
        if (port is { } chosen) settings.Port = chosen;
        if (directoryAddress is not null) settings.Directory = directoryAddress;
        if (settings.Directory.Length > 0)
        {
            try
            {
                RedisDirectory.ParseAddress(settings.Directory);
            }
            catch (FormatException e)
            {
                return Fail(78, $"Directory: {e.Message}");
            }
            if (settings.DirectoryLeaseMs < 1000) return Fail(78, $"DirectoryLeaseMs: {settings.DirectoryLeaseMs} ms is too short a lease (1000 at least)");
        }

        // Tested before local, so --probe wins when both are given.
        if (probe) return ProbeClient.Run(ToClient(settings), TimeSpan.FromSeconds(15));
        if (local)
        {
            using var service = LocalRoomService.StartOrJoin(settings, Log);
            if (!service.IsHosting)
            {
                Console.WriteLine($"local: a server already runs at {service.ClientSettings.Address}:{service.ClientSettings.Port}; probing it");
                return ProbeClient.Run(service.ClientSettings, TimeSpan.FromSeconds(15));
            }
            Console.WriteLine($"local: hosting on port {service.HostedServer!.Port}");
            await WaitForShutdownAsync();
            return 0;
        }

        // Stays null when no directory is configured, and the server is then built without one.
        RedisDirectory? shared = null;
        if (settings.Directory.Length > 0)
        {
            try
            {
                shared = await RedisDirectory.ConnectAsync(settings.Directory, settings.DirectoryPrefix, TimeSpan.FromMilliseconds(settings.DirectoryLeaseMs),
                    new ServerLog(Log, settings.ParsedLogLevel()));
            }
            catch (DirectoryUnavailableException e)
            {
                return Fail(69, e.Message);
            }
        }
        using var server = new RoomServer(settings, Log, shared: shared);
        try
        {
            if (!server.TryStart())
            {
                // The connected directory is released by hand on both failure paths, since no
                // using covers it.
                shared?.Dispose();
                return Fail(69, $"cannot listen on {settings.Address}:{settings.Port}");
            }
        }
        catch (DirectoryUnavailableException e)
        {
            shared?.Dispose();
            return Fail(69, e.Message);
        }
        await WaitForShutdownAsync();
        server.Stop();
        return 0;
    }

    /// <summary>The program's log: one line a message on standard output.</summary>
    private static readonly Microsoft.Extensions.Logging.ILogger Log = Logs.Lines(Console.WriteLine);

    /// <summary>
    /// Returns the code it was given so that callers can report and leave in one statement; the
    /// usage line follows only code 64, the bad-argument case.
    /// </summary>
    private static int Fail(int exitCode, string message)
    {
        Console.Error.WriteLine(message);
        if (exitCode == 64) Console.Error.WriteLine(Usage);
        return exitCode;
    }

    private static ClientSettings ToClient(ServerSettings s) => new()
    {
        Address = s.Address == "0.0.0.0" ? ServiceDefaults.Address : s.Address, Port = s.Port, ApplicationId = s.ApplicationId, Version = s.Version,
    };

    private static async Task WaitForShutdownAsync()
    {
        // Asynchronous continuations keep the shutdown code from running inside the signal
        // handler's call to TrySetResult.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Cancels the default handling, which would end the process before the code after the
            // await could stop the server. TrySetResult tolerates a second signal.
            context.Cancel = true;
            stop.TrySetResult();
        }
        // Both registrations last until this method returns; after that a further signal gets its
        // default handling again, even while the server is stopping.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        await stop.Task;
        Console.WriteLine("shutting down");
    }
}
