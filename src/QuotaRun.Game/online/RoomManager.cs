using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A lobby as level data names it: its name and the service's lobby kind (2: searchable with an SQL-like filter).</summary>
public sealed class LobbyInfo
{
    public string name = "MainLobby";
    public int type = LobbyDescriptor.SqlKind;

    public LobbyDescriptor ToDescriptor() => new(name, type);
}

/// <summary>
/// Holds the game's one connection to the room service for the whole run: connects, joins the lobby,
/// searches a room, or creates one when none matches, in one request to the service (so players who
/// search at the same moment meet in one room), and takes the player to the waiting room. A creation
/// the service refuses is said in the log and on the menu and tried again after a back-off. During a match it
/// watches for players who leave and keeps the room host role with the next player; the match goes on
/// without them (AI runners take the empty seats). The first instance is kept across scene loads; the
/// copy each later load of "Main" brings removes itself at once.
/// </summary>
public sealed class RoomManager : RoomListener, IMultiplayerListener
{
    /// <summary>The longest wait before another connection attempt, in seconds.</summary>
    public const float MaxReconnectDelay = 30f;

    /// <summary>The longest wait before a search whose room the service refused is tried again, in seconds.</summary>
    public const float MaxSearchRetryDelay = 30f;

    public LobbyInfo mainLobby = new();
    /// <summary>The room size: expected maximum players of a search and of a created room.</summary>
    public byte maxPlayers = 2;

    // Seconds before the next connection attempt after a disconnection; doubles with each failure, reset once connected.
    private float _reconnectDelay = 1f;
    // The host as last reported, so a leave can tell whether the host went (the service has switched it by then).
    private int _knownHostActor;
    // Seconds before a refused search is tried again; doubles with each refusal, reset once a room is joined.
    private float _searchRetryDelay = 1f;

    /// <summary>True for a copy that removed itself: it takes no further part.</summary>
    public bool IsDuplicate { get; private set; }

    /// <summary>Seconds the next retry of a refused search waits.</summary>
    public float SearchRetryDelay => _searchRetryDelay;

    /// <summary>Why the last search found no room (the service's refusal), until a room is joined; null otherwise.</summary>
    public string? SearchProblem { get; private set; }

    protected override void OnCreated()
    {
        if (FindAll<RoomManager>().Count < 2)
        {
            Object.KeepAcrossLoads();
            return;
        }
        IsDuplicate = true;
        Destroy(Object);
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        connect();
    }

    public void connect()
    {
        var menu = FindFirst<MainUiController>();
        menu?.togglePlayBtn(false);
        var service = Service;
        if (service is { IsConnectedAndReady: true })
        {
            menu?.togglePlayBtn(true);
            return;
        }
        service?.ConnectUsingSettings();
    }

    /// <summary>Resets the outcome, and when the service is ready turns the menu's online Play button off and searches a room.</summary>
    public void JoinRoom()
    {
        if (IsDuplicate) return;
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusDefault);
        if (Service is not { IsConnectedAndReady: true }) return;
        CancelInvoke(nameof(retrySearch));
        FindFirst<MainUiController>()?.togglePlayBtn(false);
        string filter = "C0 = " + 0 + " AND C1 = " + 0;
        FindRoom(filter);
    }

    /// <summary>
    /// Asks the service to join a random room of <see cref="maxPlayers"/> in the lobby that matches the filter or, when
    /// none does, to create one (<see cref="CreateRoom"/>'s room, which matches it) in the same step.
    /// </summary>
    public void FindRoom(string searchQuery)
    {
        Service?.JoinOrCreateRoom(new RoomSearch
        {
            ExpectedProperties = null,
            ExpectedMaxPlayers = maxPlayers,
            MatchingMode = 0,
            Lobby = mainLobby.ToDescriptor(),
            SqlFilter = searchQuery,
            ExpectedUsers = null,
        }, NewRoomName(), Creation([0, 0]));
    }

    /// <summary>Creates a visible, open room of <see cref="maxPlayers"/> whose properties "C0", "C1", ... are <paramref name="values"/>, listed in the lobby as "C0" and "C1".</summary>
    public void CreateRoom(IReadOnlyList<object> values) => Service?.CreateRoom(NewRoomName(), Creation(values));

    /// <summary>A search refused by the service, tried again once its back-off has passed while the player is still on the menu.</summary>
    public void retrySearch()
    {
        if (FindFirst<MainUiController>() == null || Service is not { IsConnectedAndReady: true, InRoom: false }) return;
        JoinRoom();
    }

    /// <summary>"room_" and three numbers from 1 to 99.</summary>
    private string NewRoomName()
    {
        var random = Runtime.Random;
        return "room_" + Number(random.Range(1, 100)) + Number(random.Range(1, 100)) + Number(random.Range(1, 100));
    }

    private RoomCreation Creation(IReadOnlyList<object> values)
    {
        var properties = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < values.Count; i++) properties["C" + i.ToString(CultureInfo.InvariantCulture)] = values[i];
        properties[MatchProtocol.FillCountdown] = Runtime.Config().RoomFillSeconds;
        return new RoomCreation
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = maxPlayers,
            Properties = properties,
            LobbyProperties = ["C0", "C1"],
            BroadcastPropertiesToAll = true,
            PlayerTtl = 0,
            EmptyRoomTtl = 0,
            PublishUserId = true,
            // The round's state is the host's to write; the service refuses it from anyone else.
            HostOnlyProperties = [MatchProtocol.CurrentLevel, MatchProtocol.MaxLevel, MatchProtocol.ReadyPlayersCount, MatchProtocol.FillCountdown],
            Lobby = mainLobby.ToDescriptor(),
            ExpectedUsers = null,
        };
    }

    /// <summary>Sets the local player's properties "C0", "C1", ... to <paramref name="values"/> in one request.</summary>
    public void setCustomePropertiesToPlayer(IReadOnlyList<object> values)
    {
        var properties = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < values.Count; i++)
        {
            properties["C" + i.ToString(CultureInfo.InvariantCulture)] = values[i];
            Log("USER CUSTOMER PROP: " + Text(values[i]));
        }
        Service?.SetLocalPlayerProperties(properties);
    }

    /// <summary>Tries the connection again; called after a disconnection once its back-off has passed.</summary>
    public void reconnect() => Service?.ConnectUsingSettings();

    // ---- reports of the service -------------------------------------------------------------

    void IMultiplayerListener.ReachedMasterServer()
    {
        _reconnectDelay = 1f;
        var service = Service!;
        Log("Connected To: " + service.RegionName);
        service.JoinLobby(mainLobby.ToDescriptor());
        service.AutomaticallySyncScene = true;
    }

    void IMultiplayerListener.LobbyJoined()
    {
        Log("Joined Lobby");
        FindFirst<MainUiController>()?.togglePlayBtn(true);
    }

    void IMultiplayerListener.RandomJoinFailed(short code, string message)
    {
        Log("Failed To Join Random Room: " + message);
        CreateRoom([0, 0]);
    }

    void IMultiplayerListener.RoomCreated() => Log("Room Created Succesfully");

    void IMultiplayerListener.RoomJoined()
    {
        var service = Service!;
        _knownHostActor = service.Host?.ActorNumber ?? 0;
        // Each player waits in a waiting room of its own; following the host's scenes starts with the match (the map selector).
        service.AutomaticallySyncScene = false;
        _searchRetryDelay = 1f;
        SearchProblem = null;
        CancelInvoke(nameof(retrySearch));
        OnlineMatch.Of(Runtime).Reset();
        Log("Joined Room Successfully: " + service.CurrentRoom?.Name);
        Runtime.LoadScene(SceneNames.MatchMaking);
    }

    void IMultiplayerListener.PlayerPropertiesChanged(IRoomPlayer player, IReadOnlyDictionary<string, object> changed) => Log("OnPlayerPropertiesUpdate");

    void IMultiplayerListener.PlayerLeft(IRoomPlayer player)
    {
        var service = Service!;
        if (player.ActorNumber == _knownHostActor) handOverHost(service, player);
        // However few remain, the match goes on: the judge counts the leaver out and AI runners hold the empty seats.
        Log("Some One Left The Room");
    }

    void IMultiplayerListener.HostSwitched(IRoomPlayer newHost)
    {
        _knownHostActor = newHost.ActorNumber;
        Log("Master Changed");
        if (Service is not { IsHost: true }) return;
        if (Runtime.ActiveScene.Name == SceneNames.MapSelector && FindFirst<MapSelectorUiController>() is { selectedLevel: 0 } selector)
            selector.notifyOthers();
    }

    void IMultiplayerListener.RoomJoinFailed(short code, string message) => Log("Joined Room Failed: " + message);

    /// <summary>The service refused the room the search would have created (a cap, a rate, a limit): said in the log and on the menu,
    /// the Play button is back, and the search goes again by itself after a back-off of 1, 2, 4, ... 30 s.</summary>
    void IMultiplayerListener.RoomCreateFailed(short code, string message)
    {
        Log("Created Room Failed: " + message);
        SearchProblem = "no room to play in: " + message;
        FindFirst<MainUiController>()?.togglePlayBtn(Service is { IsConnectedAndReady: true });
        if (IsInvoking(nameof(retrySearch))) return;
        Invoke(nameof(retrySearch), _searchRetryDelay);
        _searchRetryDelay = MathF.Min(MaxSearchRetryDelay, _searchRetryDelay * 2f);
    }

    void IMultiplayerListener.RoomListUpdated(IReadOnlyList<RoomListing> rooms)
    {
        foreach (var room in rooms)
        {
            Log(Number(room.PlayerCount) + " open: " + Flag(room.IsOpen) + " visible: " + Flag(room.IsVisible));
            foreach (var (key, value) in room.Properties) Log("ROOM LIST: Properties " + key + "|" + Text(value));
        }
    }

    void IMultiplayerListener.RoomLeft() => Log("You Left Room");

    void IMultiplayerListener.LobbyLeft() => Log("You Left Lobby");

    void IMultiplayerListener.Disconnected(string cause)
    {
        FindFirst<MainUiController>()?.togglePlayBtn(false);
        Log("Disconnected! with reason: " + cause);
        // One attempt per disconnection report, spaced out 1, 2, 4, ... 30 s so a missing service is not hammered.
        if (IsInvoking(nameof(reconnect))) return;
        Invoke(nameof(reconnect), _reconnectDelay);
        _reconnectDelay = MathF.Min(MaxReconnectDelay, _reconnectDelay * 2f);
    }

    /// <summary>
    /// The host left: the next player after it becomes host. The service already hands the role to that
    /// player by itself before it reports the leave, and accepts a host change only from the host, so the
    /// request goes out only when the host it chose is another player and this client holds the role.
    /// </summary>
    private static void handOverHost(IMultiplayer service, IRoomPlayer leaver)
    {
        if (service.NextPlayer(leaver) is not { } next) return;
        if (service.Host?.ActorNumber == next.ActorNumber) return;
        if (service.IsHost) service.SetHost(next);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool b) => b ? "True" : "False";

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
