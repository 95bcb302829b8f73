using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Hosting;
using Rooms = QuotaRun.Rooms;

namespace QuotaRun.Online;

/// <summary>
/// The game's multiplayer service on our room service. It owns one <see cref="Rooms.RoomClient"/> and
/// services it once per frame from a frame pump, so every report reaches the listeners on the main
/// thread, in the order the service delivered it. It also creates networked objects in the scene they
/// belong to, carries their motion to the other clients' transforms, and follows the room host's scene.
/// </summary>
public sealed partial class RoomServiceMultiplayer : IMultiplayer, IDisposable
{
    private readonly Runtime _runtime;
    private readonly Rooms.RoomClient _client;
    private readonly Func<Rooms.ClientSettings>? _prepareConnection;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Queue<Action> _deferred = new();
    private IMultiplayerListener[] _listeners = [];
    private string? _connectFailure;
    private Task<System.Net.IPAddress[]>? _resolving;
    private long _resolvingSince;
    private string _address = "";
    private bool _connected;
    private bool _disposed;

    /// <summary>Wraps <paramref name="client"/> (which it then owns) and starts servicing it every frame of <paramref name="runtime"/>.</summary>
    /// <param name="runtime">The game's runtime: its frame pump, scenes and content.</param>
    /// <param name="client">The room client, not yet connected.</param>
    /// <param name="prepareConnection">Called before each connection attempt for the settings to connect with
    /// (start-up uses it to host the service in this process when nothing serves any more); the client's own settings when null.</param>
    /// <param name="log">Where the adapter says what it drops or cannot use, and the client library too; nowhere when null.</param>
    /// <param name="time">The clock of the adapter's own waits (a host name's look-up); the system clock when null.</param>
    public RoomServiceMultiplayer(Runtime runtime, Rooms.RoomClient client, Func<Rooms.ClientSettings>? prepareConnection = null, ILogger? log = null,
        TimeProvider? time = null)
    {
        _runtime = runtime;
        _client = client;
        _prepareConnection = prepareConnection;
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        if (_client.Logger == NullLogger.Instance) _client.Logger = _log.Prefixed("room client: ");
        HookReports();
        runtime.AddFramePump(Pump);
        runtime.SceneLoaded += OnSceneLoaded;
        if (runtime.ActiveScene.Name.Length > 0) _client.NotifySceneLoaded(runtime.ActiveScene.Name);
    }

    /// <summary>The wrapped client (for diagnostics and tests).</summary>
    public Rooms.RoomClient Client => _client;

    public bool IsConnected => _client.IsConnected;
    public bool IsConnectedAndReady => _client.IsConnectedAndReady;
    public bool InLobby => _client.InLobby;
    public bool InRoom => _client.InRoom;
    public string RegionName => _client.RegionName;

    public bool AutomaticallySyncScene
    {
        get => _client.AutomaticallySyncScene;
        set => _client.AutomaticallySyncScene = value;
    }

    public IRoom? CurrentRoom => RoomServiceRoom.Of(_client.CurrentRoom);
    public IRoomPlayer? LocalPlayer => RoomServicePlayer.Of(_client.LocalPlayer);
    public IRoomPlayer? Host => RoomServicePlayer.Of(_client.CurrentRoom?.Host);
    public bool IsHost => _client.IsHost;

    /// <summary>Why the room service cannot be reached (its address and the reason), from the moment an attempt fails until one succeeds.</summary>
    public string? ConnectionProblem { get; private set; }

    /// <summary>Connects with the settings of the next attempt. A host name is looked up in the background first, so the frames go on
    /// meanwhile. A connection that cannot even start (a name that does not resolve) is reported as a disconnection in a
    /// following frame, so the caller always hears of the outcome.</summary>
    public void ConnectUsingSettings()
    {
        if (_disposed || _resolving != null || _client.State != Rooms.ClientState.Disconnected) return;
        _address = ServiceAddressText(_client.Settings.Address, _client.Settings.Port);
        if (_prepareConnection is not null)
        {
            try
            {
                _client.Settings = _prepareConnection();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.Net.Sockets.SocketException)
            {
                _connectFailure = $"cannot prepare the connection: {e.Message}";
                return;
            }
        }
        var settings = _client.Settings;
        _address = ServiceAddressText(settings.Address, settings.Port);
        if (System.Net.IPAddress.TryParse(settings.Address, out _)) StartConnect();
        else
        {
            _resolving = System.Net.Dns.GetHostAddressesAsync(settings.Address);
            _resolvingSince = _time.GetTimestamp();
        }
    }

    /// <summary>How long a host name may take to resolve before the attempt counts as failed.</summary>
    public static readonly TimeSpan ResolveTimeout = TimeSpan.FromSeconds(5);

    private void StartConnect()
    {
        if (!_client.Connect()) _connectFailure = "the connection could not start";
    }

    /// <summary>Once the host name of the attempt is looked up: connects to its first IPv4 address, or reports why not.</summary>
    private void FinishResolving()
    {
        if (_resolving is not { } lookup) return;
        if (!lookup.IsCompleted)
        {
            // A name server that does not answer would keep the player waiting for as long as it likes.
            if (_time.GetElapsedTime(_resolvingSince) < ResolveTimeout) return;
            _resolving = null;
            _connectFailure = $"the host name was not resolved within {ResolveTimeout.TotalSeconds:0} s";
            return;
        }
        _resolving = null;
        var address = lookup.IsCompletedSuccessfully
            ? lookup.Result.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            : null;
        if (address is null)
        {
            string why = lookup.Exception?.InnerException?.Message ?? "it has no IPv4 address";
            _connectFailure = $"the host name does not resolve ({why})";
            return;
        }
        _client.Settings = _client.Settings with { Address = address.ToString() };
        StartConnect();
    }

    private static string ServiceAddressText(string host, int port) => new ServiceAddress(host, port).ToString();

    /// <summary>Keeps the reason a connection attempt failed for the player, and writes it to the log when it is news.</summary>
    private void NoteProblem(string reason)
    {
        string problem = (_connected ? $"lost the room service at {_address}: " : $"cannot reach the room service at {_address}: ") + reason;
        _connected = false;
        if (problem == ConnectionProblem) return;
        ConnectionProblem = problem;
        _log.ConnectionProblem(problem);
    }

    public void Disconnect() => _client.Disconnect();

    public void JoinLobby(LobbyDescriptor lobby) => _client.JoinLobby(ToRooms(lobby));

    public void JoinRandomRoom(RoomSearch search) => _client.JoinRandomRoom(ToRooms(search));

    public void CreateRoom(string name, RoomCreation options) =>
        RefuseWhenTooLarge(() => _client.CreateRoom(name, ToRooms(options), ToRooms(options.Lobby), options.ExpectedUsers));

    public void JoinOrCreateRoom(RoomSearch search, string roomName, RoomCreation creation) =>
        RefuseWhenTooLarge(() => _client.JoinOrCreateRoom(ToRooms(search), roomName, ToRooms(creation), creation.ExpectedUsers));

    /// <summary>A creation the client library refuses to send (it passes the size limits) is reported in the next frame as
    /// the service would report it, so the game hears of every outcome the same way.</summary>
    private void RefuseWhenTooLarge(Func<bool> send)
    {
        try
        {
            send();
        }
        catch (ArgumentException e)
        {
            string message = e.Message;
            _deferred.Enqueue(() => Dispatch(l => l.RoomCreateFailed((short)Rooms.RoomErrorCode.TooLarge, message)));
        }
    }

    private static Rooms.RoomSearch ToRooms(RoomSearch search) => new()
    {
        Lobby = ToRooms(search.Lobby),
        ExpectedMaxPlayers = search.ExpectedMaxPlayers,
        Mode = (Rooms.MatchingMode)search.MatchingMode,
        ExpectedProperties = ToRooms(search.ExpectedProperties),
        Filter = search.SqlFilter,
        ExpectedUsers = search.ExpectedUsers,
    };

    private static Rooms.RoomOptions ToRooms(RoomCreation options) => new()
    {
        IsVisible = options.IsVisible,
        IsOpen = options.IsOpen,
        MaxPlayers = options.MaxPlayers,
        Properties = ToRooms(options.Properties),
        LobbyProperties = options.LobbyProperties,
        BroadcastPropertiesToAll = options.BroadcastPropertiesToAll,
        PlayerTimeToLive = options.PlayerTtl,
        EmptyRoomTimeToLive = options.EmptyRoomTtl,
        PublishUserIds = options.PublishUserId,
        HostOnlyProperties = options.HostOnlyProperties,
    };

    public void LeaveRoom(bool becomeInactive) => _client.LeaveRoom(becomeInactive);

    public IRoomPlayer? NextPlayer(IRoomPlayer after) => RoomServicePlayer.Of(_client.CurrentRoom?.NextPlayerAfter(after.ActorNumber));

    public bool SetHost(IRoomPlayer player) =>
        _client.CurrentRoom?.GetPlayer(player.ActorNumber) is { } target && _client.SetHost(target);

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties) =>
        _client.SetLocalPlayerProperties(ToRooms(properties)!);

    /// <summary>Sends a numbered event; false outside a room, when not connected, or when the content cannot be sent.</summary>
    public bool SendEvent(byte code, object? content, EventReceivers receivers, bool reliable)
    {
        var to = receivers switch
        {
            EventReceivers.All => Rooms.EventReceivers.All,
            EventReceivers.Others => Rooms.EventReceivers.Others,
            EventReceivers.Host => Rooms.EventReceivers.Host,
            _ => (Rooms.EventReceivers?)null,
        };
        if (to is null) return false;
        try
        {
            return _client.SendEvent(code, content, to.Value, reliable ? Rooms.EventDelivery.ReliableOrdered : Rooms.EventDelivery.Unreliable);
        }
        catch (ArgumentException e)
        {
            _log.EventNotSent(code, e.Message);
            return false;
        }
    }

    public void AddListener(IMultiplayerListener listener)
    {
        if (Array.IndexOf(_listeners, listener) < 0) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(IMultiplayerListener listener) => _listeners = _listeners.Where(l => l != listener).ToArray();

    /// <summary>Stops servicing, closes the connection and removes the copies of other clients' objects.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.RemoveFramePump(Pump);
        _runtime.SceneLoaded -= OnSceneLoaded;
        ForgetRoomObjects();
        _client.Dispose();
    }

    /// <summary>One frame of the service: own objects that died leave the room and the living ones publish their pose;
    /// then the client reads, reports and sends; then the other clients' objects take their smoothed pose.</summary>
    private void Pump()
    {
        if (_disposed) return;
        FinishResolving();
        if (_connectFailure is { } failure)
        {
            _connectFailure = null;
            NoteProblem(failure);
            Dispatch(static l => l.Disconnected(nameof(Rooms.DisconnectCause.ConnectionFailed)));
        }
        while (_deferred.TryDequeue(out var report)) report();
        ReapDeadObjects();
        PublishOwnPoses();
        _client.Service();
        ApplyReplicatedPoses(_runtime.Time.DeltaTime);
    }

    private void HookReports()
    {
        _client.ConnectedToMaster += () =>
        {
            if (!_connected && ConnectionProblem != null) _log.Reached(_address);
            _connected = true;
            ConnectionProblem = null;
            Dispatch(static l => l.ReachedMasterServer());
        };
        _client.JoinedLobby += () => Dispatch(static l => l.LobbyJoined());
        _client.LeftLobby += () => Dispatch(static l => l.LobbyLeft());
        _client.RoomListUpdated += rooms =>
        {
            var listings = rooms.Select(r => new RoomListing(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.IsVisible, new SetValues(r.Properties), r.Removed)).ToList();
            Dispatch(l => l.RoomListUpdated(listings));
        };
        _client.JoinRandomFailed += f => Dispatch(l => l.RandomJoinFailed((short)f.Code, f.Message));
        _client.CreatedRoom += () => Dispatch(static l => l.RoomCreated());
        _client.CreateRoomFailed += f => Dispatch(l => l.RoomCreateFailed((short)f.Code, f.Message));
        _client.JoinedRoom += () => Dispatch(static l => l.RoomJoined());
        _client.JoinRoomFailed += f => Dispatch(l => l.RoomJoinFailed((short)f.Code, f.Message));
        _client.LeftRoom += () =>
        {
            ForgetRoomObjects();
            Dispatch(static l => l.RoomLeft());
        };
        _client.PlayerEntered += p => Dispatch(l => l.PlayerEntered(RoomServicePlayer.Of(p)));
        _client.PlayerLeft += p => Dispatch(l => l.PlayerLeft(RoomServicePlayer.Of(p)));
        _client.PlayerPropertiesChanged += (p, changed) => Dispatch(l => l.PlayerPropertiesChanged(RoomServicePlayer.Of(p), new SetValues(changed)));
        _client.RoomPropertiesChanged += changed => Dispatch(l => l.RoomPropertiesChanged(new SetValues(changed)));
        _client.HostSwitched += p => Dispatch(l => l.HostSwitched(RoomServicePlayer.Of(p)));
        _client.EventReceived += e => Dispatch(l => l.EventReceived(e.Code, e.Content, e.SenderActorNumber));
        _client.ObjectCreated += view => Guard("a created object", () => OnObjectCreated(view));
        _client.MotionReceived += OnMotionReceived;
        _client.ObjectRemoved += view => Guard("a removed object", () => OnObjectRemoved(view));
        _client.SceneChangeRequested += scene => Guard("a scene change", () => OnSceneChangeRequested(scene));
        _client.Disconnected += d =>
        {
            if (d.Cause != Rooms.DisconnectCause.DisconnectByClient) NoteProblem(d.Message.Length > 0 ? d.Message : d.Cause.ToString());
            else _connected = false;
            ForgetRoomObjects();
            Dispatch(l => l.Disconnected(d.Cause.ToString()));
        };
    }

    /// <summary>Calls every listener registered when the report arrived, in registration order. What one listener throws is
    /// logged as an engine error and does not keep the report from the others, nor the client from its next report.</summary>
    private void Dispatch(Action<IMultiplayerListener> report)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                report(listener);
            }
            catch (Exception e)
            {
                ReportFault($"room-service report to {listener.GetType().Name}", e);
            }
        }
    }

    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportFault($"room-service handling of {what}", e);
        }
    }

    private void ReportFault(string what, Exception e) =>
        _runtime.Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static Rooms.LobbyDescriptor ToRooms(LobbyDescriptor? lobby) =>
        lobby is null ? Rooms.LobbyDescriptor.Default : new Rooms.LobbyDescriptor(lobby.Name, (Rooms.LobbyKind)lobby.Kind);

    private static Dictionary<string, object?>? ToRooms(IReadOnlyDictionary<string, object>? table) =>
        table?.ToDictionary(kv => kv.Key, kv => (object?)kv.Value, StringComparer.Ordinal);
}
