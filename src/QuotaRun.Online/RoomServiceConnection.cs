using System.Collections.Concurrent;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Hosting;
using QuotaRun.Server;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Rooms = QuotaRun.Rooms;

namespace QuotaRun.Online;

/// <summary>
/// The game's link to the room service, opened once at start-up and disposed when the game ends. It reads
/// the service settings, hosts the service in this process when nothing serves on the configured port yet
/// (or joins the copy of the game that does), and registers a <see cref="RoomServiceMultiplayer"/> as the
/// runtime's <see cref="IMultiplayer"/>. Whenever the game connects again after losing the connection, the
/// same decision is made afresh, so the copy that is left when the hosting copy quits takes over hosting.
/// Given a server's address, it only ever connects there.
/// </summary>
public sealed class RoomServiceConnection : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ServerSettings _serverSettings;
    private readonly Rooms.ClientSettings _clientSettings;
    private readonly ILogger _log;
    private readonly ServiceAddress? _server;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _serverLines = new();
    private readonly NetworkLibraryLog _networkLog;
    private LocalService? _local;
    private bool _disposed;

    private RoomServiceConnection(Runtime runtime, ServerSettings serverSettings, Rooms.ClientSettings clientSettings, ILogger? log, ServiceAddress? server)
    {
        _runtime = runtime;
        _serverSettings = serverSettings;
        _clientSettings = clientSettings;
        _log = log ?? NullLogger.Instance;
        _server = server;
        _networkLog = new NetworkLibraryLog(_serverLines);
        NetDebug.Logger = _networkLog;
        if (server is { } remote) _serverLines.Enqueue((LogLevel.Information, $"room service: connecting to {remote}"));
        else _local = StartOrJoin();
        // Motion is stamped and smoothed by the wall clock, not the game's: a long frame, which the game clock cuts short,
        // would otherwise leave this copy's clock behind the others' for good and its runners' copies jerking.
        var client = new Rooms.RoomClient(ClientSettingsFor(_local));
        Multiplayer = new RoomServiceMultiplayer(runtime, client, PrepareConnection, _log);
        runtime.AddFramePump(WriteServerLines);
    }

    /// <summary>The adapter registered with the runtime.</summary>
    public RoomServiceMultiplayer Multiplayer { get; }

    /// <summary>Whether this copy of the game hosts the room service now.</summary>
    public bool IsHosting => _local?.IsHosting == true;

    /// <summary>The server this copy hosts, or null.</summary>
    public RoomServer? HostedServer => _local?.HostedServer;

    /// <summary>
    /// Opens the room service for <paramref name="runtime"/>: settings from <c>roomservice.json</c> (the working folder,
    /// then beside the program) with <c>QUOTARUN_ROOMS_*</c> overrides, the in-process server when this copy hosts,
    /// and the adapter registered through <see cref="GameSetup.Configure"/> with the runtime's present configuration
    /// and analytics. Nothing connects yet: the game's room manager calls <see cref="IMultiplayer.ConnectUsingSettings"/>.
    /// </summary>
    /// <param name="runtime">The game's runtime.</param>
    /// <param name="log">Takes the service's own lines with their levels (the hosted server's, the network library's errors,
    /// what the adapter and the client library drop), always on the main thread: the game's <see cref="GameLog"/>; nowhere when null.</param>
    /// <param name="settingsPath">A settings file to read instead of the usual places.</param>
    /// <param name="environment">The environment variables; the process's own when null.</param>
    /// <param name="server">A room service to connect to, wherever it runs; this copy then never hosts one. Null decides by the settings.</param>
    /// <exception cref="InvalidDataException">The settings file or a variable holds a value that does not parse.</exception>
    public static RoomServiceConnection Open(Runtime runtime, ILogger? log = null, string? settingsPath = null, IEnumerable<KeyValuePair<string, string?>>? environment = null,
        ServiceAddress? server = null)
    {
        var serverSettings = Rooms.SettingsFile.Load<ServerSettings>(settingsPath, environment);
        var clientSettings = Rooms.SettingsFile.Load<Rooms.ClientSettings>(settingsPath, environment);
        var connection = new RoomServiceConnection(runtime, serverSettings, clientSettings, log, server);
        GameSetup.Configure(runtime, runtime.Config(), connection.Multiplayer, runtime.Analytics());
        return connection;
    }

    /// <summary>Closes the connection, stops the hosted server (its clients hear that it closed) and unregisters the adapter.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.RemoveFramePump(WriteServerLines);
        if (_runtime.Services.Get<IMultiplayer>() == Multiplayer) _runtime.Services.Remove<IMultiplayer>();
        Multiplayer.Dispose();
        _local?.Dispose();
        _local = null;
        if (NetDebug.Logger is NetworkLibraryLog mine && mine.Writes(_serverLines)) NetDebug.Logger = null;
        WriteServerLines();
    }

    /// <summary>Before each connection attempt: while this copy hosts, its own server; otherwise decide again, since the
    /// copy that hosted may have quit and left the port free. A server named at the start is always the one.</summary>
    private Rooms.ClientSettings PrepareConnection()
    {
        if (_server == null && _local is not { HostedServer.IsRunning: true })
        {
            _local?.Dispose();
            _local = StartOrJoin();
        }
        return ClientSettingsFor(_local);
    }

    private LocalService StartOrJoin()
    {
        // A port another copy already serves on fails to bind: that is the answer sought, not an error worth a stack trace.
        LocalService local;
        _networkLog.Quiet = true;
        try
        {
            // The hosted server logs from its own thread; its lines wait here for the main thread. In the game's log an error
            // is the engine's own fault, so the server's stay warnings there.
            var serverLog = Logs.Messages((level, message) => _serverLines.Enqueue((level < LogLevel.Warning ? level : LogLevel.Warning, "room server: " + message)));
            local = LocalRoomService.StartOrJoin(_serverSettings, serverLog);
        }
        finally
        {
            _networkLog.Quiet = false;
        }
        _serverLines.Enqueue((LogLevel.Information, local.IsHosting
            ? $"room service: hosting on {local.ClientSettings.Address}:{local.ClientSettings.Port}"
            : $"room service: joining {local.ClientSettings.Address}:{local.ClientSettings.Port}"));
        return local;
    }

    private Rooms.ClientSettings ClientSettingsFor(LocalService? local)
    {
        if (local == null) return _clientSettings with { Address = _server!.Host, Port = _server.Port };
        return _clientSettings with
        {
            Address = local.ClientSettings.Address,
            Port = local.ClientSettings.Port,
            ApplicationId = local.ClientSettings.ApplicationId,
            Version = local.ClientSettings.Version,
        };
    }

    private void WriteServerLines()
    {
        while (_serverLines.TryDequeue(out var line)) _log.Write(line.Level, line.Message);
    }

    /// <summary>Keeps the network library off the console: its errors join the service's lines, the rest is dropped.</summary>
    private sealed class NetworkLibraryLog(ConcurrentQueue<(LogLevel, string)> lines) : INetLogger
    {
        private volatile bool _quiet;

        /// <summary>While set, nothing is kept.</summary>
        public bool Quiet
        {
            get => _quiet;
            set => _quiet = value;
        }

        public bool Writes(ConcurrentQueue<(LogLevel, string)> queue) => queue == lines;

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level != NetLogLevel.Error || _quiet) return;
            string text;
            try
            {
                text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
            }
            catch (FormatException)
            {
                text = str;
            }
            lines.Enqueue((LogLevel.Warning, "network: " + text));
        }
    }
}
