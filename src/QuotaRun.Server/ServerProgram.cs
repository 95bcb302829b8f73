/*
 * Turns the command line into one of three runs: serve rooms, probe a server as a client, or let
 * LocalRoomService choose between the two. Arguments are read first, then the settings, and a port
 * from the command line replaces the loaded one before any run starts. Both serving runs wait in
 * WaitForShutdownAsync for a signal, while the probing runs return the probe's result as the exit
 * code. Bad arguments end with 64, settings that fail to load with 78 and a failed listen with 69.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using QuotaRun.Rooms;

namespace QuotaRun.Server;

/// <summary>
/// The command line: <c>[--port N] [--settings FILE]</c> serves until Ctrl+C or SIGTERM.
/// <c>--probe</c> runs a scripted client against the configured server instead; <c>--local</c> first decides,
/// as the game does, whether to host (and then serves) or to join a server that already runs here (and then probes it).
/// </summary>
internal static class ServerProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? settingsPath = null;
        int? port = null;
        bool probe = false, local = false;
        string filter = "C0 = 0 AND C1 = 0";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None admits digits only, so a sign or a space fails and p is never
                // negative. When a guard fails, as for "--port 70000" or a closing "--port", the
                // switch falls to default and the usage text is printed.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
                    port = p;
                    i++;
                    break;
                case "--settings" when i + 1 < args.Length:
                    settingsPath = args[++i];
                    break;
                case "--filter" when i + 1 < args.Length:
                    filter = args[++i];
                    break;
                case "--probe":
                    probe = true;
                    break;
                case "--local":
                    local = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    Console.Error.WriteLine("usage: QuotaRun.Server [--port N] [--settings FILE] [--probe | --local] [--filter TEXT]");
                    return 64;
            }
        }

        ServerSettings settings;
        try
        {
            settings = SettingsFile.Load<ServerSettings>(settingsPath);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 78;
        }
        if (port is { } chosen) settings.Port = chosen;

        // Tested before local, so --probe wins when both are given.
        if (probe) return ProbeClient.Run(ToClient(settings), filter, 2, TimeSpan.FromSeconds(15));
        if (local)
        {
            // The using keeps the service alive through the wait below and disposes it on either
            // return.
            using var service = LocalRoomService.StartOrJoin(settings, Log);
            if (!service.IsHosting)
            {
                Console.WriteLine($"local: joining the server at {service.ClientSettings.Address}:{service.ClientSettings.Port}");
                return ProbeClient.Run(service.ClientSettings, filter, 2, TimeSpan.FromSeconds(15));
            }
            Console.WriteLine($"local: hosting on port {service.HostedServer!.Port}");
            await WaitForShutdownAsync();
            return 0;
        }

        using var server = new RoomServer(settings, Log);
        if (!server.TryStart())
        {
            Console.Error.WriteLine($"cannot listen on {settings.Address}:{settings.Port}");
            return 69;
        }
        await WaitForShutdownAsync();
        server.Stop();
        return 0;
    }

    private static ClientSettings ToClient(ServerSettings s) => new()
    {
        Address = s.Address, Port = s.Port, ApplicationId = s.ApplicationId, Version = s.Version,
    };

    private static void Log(string line) => Console.WriteLine(line);

    private static async Task WaitForShutdownAsync()
    {
        // Without this option the code after the await could run inside TrySetResult, on the
        // thread handling the signal.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the
            // caller can stop the server. TrySetResult then tolerates a second signal, where
            // SetResult would throw.
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        await stop.Task;
        Console.WriteLine("shutting down");
    }
}
