using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Who receives an event.</summary>
public enum EventReceivers
{
    /// <summary>Every client in the room, the sender included.</summary>
    All,
    /// <summary>Every client but the sender.</summary>
    Others,
    /// <summary>The room host only.</summary>
    Host,
}

/// <summary>A lobby by name and kind (kind 2 is the lobby whose rooms are searched with an SQL-like filter).</summary>
public sealed record LobbyDescriptor(string Name, int Kind)
{
    public const int SqlKind = 2;
}

/// <summary>A random-join request.</summary>
public sealed record RoomSearch
{
    public IReadOnlyDictionary<string, object>? ExpectedProperties { get; init; }
    public byte ExpectedMaxPlayers { get; init; }
    /// <summary>0: fill-room matching (the fullest matching room first).</summary>
    public int MatchingMode { get; init; }
    public LobbyDescriptor? Lobby { get; init; }
    public string? SqlFilter { get; init; }
    public IReadOnlyList<string>? ExpectedUsers { get; init; }
}

/// <summary>The options of a room creation.</summary>
public sealed record RoomCreation
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public byte MaxPlayers { get; init; }
    public IReadOnlyDictionary<string, object> Properties { get; init; } = new Dictionary<string, object>();
    /// <summary>Names of the room properties listed in the lobby (and searchable by the filter).</summary>
    public IReadOnlyList<string> LobbyProperties { get; init; } = Array.Empty<string>();
    /// <summary>Property changes go to every client, the sender included.</summary>
    public bool BroadcastPropertiesToAll { get; init; }
    /// <summary>Milliseconds a leaving player stays listed (0: removed at once).</summary>
    public int PlayerTtl { get; init; }
    /// <summary>Milliseconds an empty room stays open (0: closed at once).</summary>
    public int EmptyRoomTtl { get; init; }
    public bool PublishUserId { get; init; }
    /// <summary>Names of room properties that only the room host may set.</summary>
    public IReadOnlyList<string> HostOnlyProperties { get; init; } = Array.Empty<string>();
    public LobbyDescriptor? Lobby { get; init; }
    public IReadOnlyList<string>? ExpectedUsers { get; init; }
}

/// <summary>A player of the current room as this client sees it.</summary>
public interface IRoomPlayer
{
    int ActorNumber { get; }
    string UserId { get; }
    bool IsLocal { get; }
    bool IsHost { get; }
    IReadOnlyDictionary<string, object> Properties { get; }
}

/// <summary>The room this client is in.</summary>
public interface IRoom
{
    string Name { get; }
    int PlayerCount { get; }
    byte MaxPlayers { get; }
    /// <summary>Setting it asks the service to open or close the room.</summary>
    bool IsOpen { get; set; }
    /// <summary>Setting it asks the service to list or hide the room in its lobby.</summary>
    bool IsVisible { get; set; }
    int PlayerTtl { get; }
    IReadOnlyDictionary<string, object> Properties { get; }
    IReadOnlyList<IRoomPlayer> Players { get; }
    /// <summary>Asks the service to merge these room properties; the change arrives as a report.</summary>
    bool SetProperties(IReadOnlyDictionary<string, object> properties);
}

/// <summary>A room as the lobby lists it; <paramref name="Removed"/> marks a room that left the list (closed, hidden or full).</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, IReadOnlyDictionary<string, object> Properties, bool Removed = false);

/// <summary>
/// The reports of the room service, dispatched on the game's main thread once per frame. Every
/// method has an empty default, so a listener implements only what it reacts to.
/// </summary>
public interface IMultiplayerListener
{
    /// <summary>The client reached the master server (after every connection, and after every room is left).</summary>
    void ReachedMasterServer() { }
    void LobbyJoined() { }
    void LobbyLeft() { }
    void RoomListUpdated(IReadOnlyList<RoomListing> rooms) { }
    void RandomJoinFailed(short code, string message) { }
    void RoomCreated() { }
    void RoomCreateFailed(short code, string message) { }
    void RoomJoined() { }
    void RoomJoinFailed(short code, string message) { }
    void RoomLeft() { }
    void PlayerEntered(IRoomPlayer player) { }
    void PlayerLeft(IRoomPlayer player) { }
    /// <summary>The player's properties changed; <paramref name="changed"/> holds the keys that were set, with their new values.</summary>
    void PlayerPropertiesChanged(IRoomPlayer player, IReadOnlyDictionary<string, object> changed) { }
    /// <summary>The room's properties changed; <paramref name="changed"/> holds the keys that were set, with their new values.</summary>
    void RoomPropertiesChanged(IReadOnlyDictionary<string, object> changed) { }
    void HostSwitched(IRoomPlayer newHost) { }
    /// <summary>A numbered event; the sender's actor number is stamped by the service.</summary>
    void EventReceived(byte code, object? content, int senderActor) { }
    /// <summary>The connection was lost or closed; <paramref name="cause"/> is the service's name for the reason.</summary>
    void Disconnected(string cause) { }
}

/// <summary>
/// The room service as the game uses it: connection, lobby, room search and creation, room and
/// player properties, room host, numbered events, networked objects and scene synchronisation.
/// Operations only send requests; their outcomes arrive as reports to the listeners.
/// </summary>
public interface IMultiplayer
{
    bool IsConnected { get; }
    /// <summary>True when operations such as a room search may be sent.</summary>
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    /// <summary>The name of the connected region, for the log.</summary>
    string RegionName { get; }

    /// <summary>Why the room service cannot be reached, for the player (its address and the reason): set when an attempt to
    /// connect fails or the connection is lost, cleared once connected again; null before the first attempt has ended.</summary>
    string? ConnectionProblem => null;

    /// <summary>While this client is the room host, each scene it loads is published to the room; others load it.</summary>
    bool AutomaticallySyncScene { get; set; }

    void ConnectUsingSettings();
    void Disconnect();
    void JoinLobby(LobbyDescriptor lobby);
    void JoinRandomRoom(RoomSearch search);
    void CreateRoom(string name, RoomCreation options);
    /// <summary>
    /// Joins a random room that matches <paramref name="search"/> or, when none does, creates the room
    /// <paramref name="roomName"/> with <paramref name="creation"/> in the searched lobby, in one step on the
    /// service, so clients that search at the same moment meet in one room. Reports: <c>RoomJoined</c> when a room
    /// was joined; <c>RoomCreated</c> then <c>RoomJoined</c> when one was created (under another name when
    /// <paramref name="roomName"/> was taken); <c>RoomCreateFailed</c>(code, message) when the service refused, with
    /// a code of the room service's <c>RoomErrorCode</c>. The room created must match the search.
    /// </summary>
    void JoinOrCreateRoom(RoomSearch search, string roomName, RoomCreation creation);
    /// <summary>Leaves the room; the client returns to the master server, which is reported again.</summary>
    void LeaveRoom(bool becomeInactive);

    IRoom? CurrentRoom { get; }
    IRoomPlayer? LocalPlayer { get; }
    IRoomPlayer? Host { get; }
    bool IsHost { get; }
    /// <summary>The player with the next higher actor number, wrapping round to the lowest.</summary>
    IRoomPlayer? NextPlayer(IRoomPlayer after);
    /// <summary>Asks the service to make this player the room host.</summary>
    bool SetHost(IRoomPlayer player);
    /// <summary>Sets properties of the local player in one request.</summary>
    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties);

    /// <summary>Sends a numbered event; false when the service refuses it (for example outside a room).</summary>
    bool SendEvent(byte code, object? content, EventReceivers receivers, bool reliable);

    /// <summary>
    /// Creates an object from a template on every client of the room, with a view id and owner the
    /// same everywhere; returns the local copy at once, or null outside a room.
    /// </summary>
    SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group, object[]? data);

    /// <summary>The networked object with this view id, or null.</summary>
    NetworkView? FindView(int viewId);

    void AddListener(IMultiplayerListener listener);
    void RemoveListener(IMultiplayerListener listener);
}

/// <summary>
/// Marks an object as networked: created through the room service, known on every client under the
/// same <see cref="ViewId"/>, owned by one actor whose client sends its motion.
/// </summary>
public sealed class NetworkView : Component
{
    public int ViewId { get; private set; }
    public int OwnerActor { get; private set; }
    /// <summary>True on the client that owns the object.</summary>
    public bool IsMine { get; private set; }
    public object[] CreationData { get; private set; } = Array.Empty<object>();

    private Vector3? _reported;

    /// <summary>
    /// Where the owner last said the object is: on the owner, where it stands; elsewhere, the newest motion sample as
    /// it arrived, before any smoothing (where it was created until the first sample comes).
    /// </summary>
    public Vector3 ReportedPosition => IsMine || _reported is not { } reported ? Transform.Position : reported;

    /// <summary>How many motion samples of another client's object have arrived; 0 on the owner.</summary>
    public int ReportedSamples { get; private set; }

    /// <summary>Sets the identity of a networked object; the room-service adapter calls this when it creates one.</summary>
    public void Assign(int viewId, int ownerActor, bool isMine, object[]? creationData)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        IsMine = isMine;
        CreationData = creationData ?? Array.Empty<object>();
        _reported = null;
        ReportedSamples = 0;
    }

    /// <summary>A motion sample of another client's object arrived; the room-service adapter calls this for each one.</summary>
    public void NoteReportedPosition(Vector3 position)
    {
        if (IsMine) return;
        _reported = position;
        ReportedSamples++;
    }
}

/// <summary>
/// A component of a networked object that wants to know when the object has its network identity:
/// called once on every client that holds a copy, right after <see cref="NetworkView.Assign"/> and
/// before the object's first <c>Start</c>.
/// </summary>
public interface INetworkCreationListener
{
    void NetworkCreated(NetworkView view);
}

/// <summary>Lookups of the game's platform services on a runtime.</summary>
public static class GameServices
{
    public static IMultiplayer? Multiplayer(this Runtime runtime) => runtime.Services.Get<IMultiplayer>();
    public static IAnalytics? Analytics(this Runtime runtime) => runtime.Services.Get<IAnalytics>();
    public static GameConfig Config(this Runtime runtime) => runtime.Services.Get<GameConfig>() ?? new GameConfig();
}
