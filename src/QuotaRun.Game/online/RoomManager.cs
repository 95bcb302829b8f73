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
/// Holds the game's one connection to the room service for the whole run and starts the search for
/// a room. The first instance is kept across scene loads; the copy each later load of "Main" brings
/// removes itself at once.
/// </summary>
public sealed class RoomManager : Component
{
    public LobbyInfo mainLobby = new();
    /// <summary>The room size: expected maximum players of a search and of a created room.</summary>
    public byte maxPlayers = 2;

    /// <summary>True for a copy that removed itself: it takes no further part.</summary>
    public bool IsDuplicate { get; private set; }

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

    /// <summary>Resets the outcome, and when the service is ready turns the menu's online Play button off and searches a room.</summary>
    public void JoinRoom()
    {
        if (IsDuplicate) return;
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusDefault);
        if (Runtime.Multiplayer() is not { IsConnectedAndReady: true }) return;
        FindFirst<MainUiController>()?.togglePlayBtn(false);
        string filter = "C0 = " + 0 + " AND C1 = " + 0;
        FindRoom(filter);
    }

    /// <summary>Asks the service to join a random room of <see cref="maxPlayers"/> in the lobby that matches the filter.</summary>
    public void FindRoom(string searchQuery)
    {
        Runtime.Multiplayer()?.JoinRandomRoom(new RoomSearch
        {
            ExpectedProperties = null,
            ExpectedMaxPlayers = maxPlayers,
            MatchingMode = 0,
            Lobby = mainLobby.ToDescriptor(),
            SqlFilter = searchQuery,
            ExpectedUsers = null,
        });
    }
}
