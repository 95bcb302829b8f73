/*
 * Drives the menu's RoomManager through a scripted room service and checks what it requests, logs
 * and shows. A test loads a scene, calls Report to hand the manager a service event, steps the
 * host where a scene or label has to catch up, and reads the requests that ScriptedService
 * recorded. The service changes little by itself, so tests set flags such as InRoom and IsHost
 * before the report that relies on them. Simulated time measures the waits between attempts.
 */
using System.Text.RegularExpressions;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class RoomManagerReportTests
{
    [Fact]
    public void After_a_disconnection_it_reconnects_with_a_doubling_back_off_capped_at_30_seconds_and_starts_again_at_1_once_connected()
    {
        var service = new ScriptedService();
        using var host = FrontendHost.Create(multiplayer: service);
        host.Load("Main");
        host.Step();
        Assert.Equal(1, service.Connects);

        var waits = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            service.Report(l => l.Disconnected("ServerClosed"));
            float from = host.Time;
            int before = service.Connects;
            // The limit of 40 seconds leaves room for the longest wait, which is 30.
            Assert.True(host.RunUntil(() => service.Connects > before, 40f));
            waits.Add(MathF.Round(host.Time - from));
        }
        // The delay doubles from 1 to 16; the next doubling would give 32 and is cut to 30, where
        // it stays.
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 30f, 30f], waits);
        Assert.False(host.Get<Button>("PlayBtn").interactable);
        Assert.Contains("Disconnected! with reason: ServerClosed", host.LogLines);

        // Several reports while an attempt is pending still make one attempt.
        service.Report(l => l.ReachedMasterServer());
        // The master server report just before put the delay back from 30 to 1 second, so the
        // attempt falls within the 1.05 seconds run below.
        service.Report(l => l.Disconnected("Timeout"));
        service.Report(l => l.Disconnected("Timeout"));
        int pending = service.Connects;
        host.RunSeconds(1.05f);
        Assert.Equal(pending + 1, service.Connects);
        // Long enough for a second attempt to show, even one queued with the delay doubled to 2
        // seconds.
        host.RunSeconds(3f);
        Assert.Equal(pending + 1, service.Connects);
    }

    [Fact]
    public void Play_joins_or_creates_in_one_request_an_open_visible_room_listed_by_C0_and_C1()
    {
        var service = new ScriptedService { IsConnectedAndReady = true };
        using var host = FrontendHost.Create(multiplayer: service);
        host.Load("Main");
        host.Step();
        service.Report(l => l.ReachedMasterServer());
        service.Report(l => l.LobbyJoined());
        Assert.Equal(["Connected To: local", "Joined Lobby"], host.LogLines.TakeLast(2));
        Assert.True(service.AutomaticallySyncScene);
        Assert.Equal(new LobbyDescriptor("MainLobby", 2), Assert.Single(service.Lobbies));

        host.Click("PlayBtn");
        // Separate search and create calls would land in these two lists; both stay empty because
        // the manager uses the combined request.
        Assert.Empty(service.Searches);
        Assert.Empty(service.Creations);
        var (search, name, options) = Assert.Single(service.JoinOrCreates);
        Assert.Equal(("C0 = 0 AND C1 = 0", (byte)8, 0), (search.SqlFilter, search.ExpectedMaxPlayers, search.MatchingMode));
        // The name is room_ and three numbers from 1 to 99 without leading zeros, joined with no
        // separator, so it has 3 to 6 digits.
        Assert.Matches(new Regex("^room_[1-9][0-9]?[1-9][0-9]?[1-9][0-9]?$"), name);
        Assert.Equal((true, true, (byte)8, true, 0, 0, true), (options.IsVisible, options.IsOpen, options.MaxPlayers, options.BroadcastPropertiesToAll, options.PlayerTtl, options.EmptyRoomTtl, options.PublishUserId));
        Assert.Equal(new Dictionary<string, object> { ["C0"] = 0, ["C1"] = 0, ["fillCountdown"] = GameConfig.DefaultRoomFillSeconds }, options.Properties);
        Assert.Equal(["C0", "C1"], options.LobbyProperties);
        // These keys are declared although currentLevel, maxLevel and readyPlayersCount have no
        // value yet in the properties above.
        Assert.Equal(["currentLevel", "maxLevel", "readyPlayersCount", "fillCountdown"], options.HostOnlyProperties);
        Assert.Equal(search.Lobby, options.Lobby);

        service.Report(l => l.RoomCreated());
        service.Report(l => l.RoomListUpdated([new RoomListing("room_1", 3, 4, true, false, new Dictionary<string, object> { ["C0"] = 0 })]));
        Assert.Equal(["Room Created Succesfully", "3 open: True visible: False", "ROOM LIST: Properties C0|0"], host.LogLines.TakeLast(3));
        service.Report(l => l.RoomJoined());
        // The join report asks for the waiting room; the scene is active after the next step.
        host.Step();
        Assert.Equal("MatchMaking", host.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_refused_creation_is_said_the_Play_button_comes_back_and_the_search_goes_again_after_a_doubling_back_off()
    {
        var service = new ScriptedService { IsConnectedAndReady = true };
        using var host = FrontendHost.Create(multiplayer: service);
        host.Load("Main");
        host.Step();
        var manager = host.Find<RoomManager>()!;
        var play = host.Get<Button>("PlayBtn");
        host.Click("PlayBtn");
        Assert.False(play.interactable);

        var waits = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            int before = service.JoinOrCreates.Count;
            service.Report(l => l.RoomCreateFailed(8, "the lobby holds its 1000 rooms"));
            Assert.Equal("Created Room Failed: the lobby holds its 1000 rooms", host.LogLines[^1]);
            Assert.Equal("no room to play in: the lobby holds its 1000 rooms", manager.SearchProblem);
            Assert.True(play.interactable);
            // The log, SearchProblem and the button change within the report itself, but the
            // status label is checked after a frame has run.
            host.Step();
            Assert.Equal("No room to play in: the lobby holds its 1000 rooms", host.Label("OnlineStatusText"));
            float from = host.Time;
            Assert.True(host.RunUntil(() => service.JoinOrCreates.Count > before, 40f));
            // Timing starts one frame after the refusal; rounding to whole seconds absorbs that
            // difference.
            waits.Add(MathF.Round(host.Time - from));
        }
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 30f], waits);

        // Pressing Play while a retry waits searches at once, and only once.
        service.Report(l => l.RoomCreateFailed(12, "too many requests"));
        // Six refusals have brought the delay to its cap, so a retry is now waiting that would run
        // in 30 seconds.
        int pending = service.JoinOrCreates.Count;
        host.Click("PlayBtn");
        Assert.Equal(pending + 1, service.JoinOrCreates.Count);
        // Runs past those 30 seconds, which shows that the press replaced the waiting retry and
        // did not add to it.
        host.RunSeconds(31f);
        Assert.Equal(pending + 1, service.JoinOrCreates.Count);

        // A room joined clears the problem and the back-off.
        service.Report(l => l.RoomJoined());
        Assert.Null(manager.SearchProblem);
        // Back at 1 second, so a later refusal starts the doubling from the beginning.
        Assert.Equal(1f, manager.SearchRetryDelay);
    }

    /// <summary>
    /// Cases for the leave test; a null level leaves the room without a currentLevel property, as
    /// before a first round is announced.
    /// </summary>
    public static TheoryData<int, int?, int> Leaves => new()
    {
        // capacity, "currentLevel", players left
        { 8, null, 3 },
        { 8, 2, 1 },
        { 2, 1, 1 },
        { 24, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_leave_never_cancels_the_match_however_few_remain(int capacity, int? currentLevel, int left)
    {
        var service = new ScriptedService { IsConnectedAndReady = true, InRoom = true };
        service.Room.MaxPlayers = (byte)capacity;
        // The count already excludes the player who leaves, since the report itself does not
        // change the room.
        service.Room.PlayerCount = left;
        if (currentLevel is int level) service.Room.Props["currentLevel"] = level;
        using var host = InMapSelector(service, """{ "type": "MapSelectorUiController" }""");
        // A status stored beforehand, so that a cancelled match would show as a changed or missing
        // value at the end.
        host.Settings().SetInt(StoredValues.Status, 1);

        service.Report(l => l.PlayerLeft(new ScriptedPlayer(9)));
        host.Step();
        Assert.Equal("Some One Left The Room", host.LogLines[^1]);
        Assert.Equal("MapSelector", host.Runtime.ActiveScene.Name);
        Assert.Equal(1, StoredValues.ReadStatus(host.Settings()));
    }

    [Fact]
    public void A_host_switch_to_this_client_in_the_map_selector_announces_the_round_only_when_none_was_announced()
    {
        var service = new ScriptedService { IsConnectedAndReady = true, InRoom = true };
        using var host = InMapSelector(service, """{ "type": "MapSelectorUiController", "levelsCount": 3 }""");
        service.Room.MaxPlayers = 8;
        service.Room.Props["currentLevel"] = 1;
        // The room and this client agree on round 1, so no announcement of round 2 has been made
        // when the host leaves.
        OnlineMatch.Of(host.Runtime).BeginRound(1, [1, 2]); // the round this client played

        // Set before the report, because the manager has to find itself host while it handles the
        // switch.
        service.IsHost = true;
        service.Report(l => l.HostSwitched(new ScriptedPlayer(1)));
        // The new host moves the room from round 1 to 2, takes maxLevel from the selector's
        // levelsCount and clears the ready count.
        Assert.Equal(2, service.Room.Props["currentLevel"]);
        Assert.Equal(3, service.Room.Props["maxLevel"]);
        Assert.Equal(0, service.Room.Props["readyPlayersCount"]);
        Assert.Equal((MatchProtocol.LevelAnnouncement, 2), Assert.Single(service.Events));
        Assert.Equal(["Master Changed", "event100SendStatus: True"], host.LogLines.TakeLast(2));

        // A selected level marks the round as announced, so the second switch logs the change but
        // sends no further event.
        host.Find<MapSelectorUiController>()!.selectedLevel = 2;
        service.Report(l => l.HostSwitched(new ScriptedPlayer(1)));
        Assert.Single(service.Events);
        Assert.Equal("Master Changed", host.LogLines[^1]);
    }

    /// <summary>A host that opened the menu (its room manager in place) and went on to a map selector made of <paramref name="selector"/>, in the service's room.</summary>
    private static HeadlessHost InMapSelector(ScriptedService service, string selector)
    {
        // Order matters here: the map selector is registered before the host exists, and the menu
        // runs a step first so that its room manager is in place when the selector loads.
        var content = FrontendHost.Content();
        content.AddScene("MapSelector", "{ \"objects\": [ { \"name\": \"Selector\", \"components\": [ " + selector + " ] } ] }");
        var host = FrontendHost.Create(multiplayer: service, content: content);
        host.Load("Main");
        host.Step();
        host.Runtime.LoadScene("MapSelector");
        service.InRoom = true; // the menu left the room on its way in
        host.Step();
        return host;
    }
}

internal static class HostSettings
{
    public static ISettingsStore Settings(this HeadlessHost host) => host.Runtime.Settings;
}

internal sealed class ScriptedPlayer(int actor) : IRoomPlayer
{
    public int ActorNumber => actor;
    public string UserId => "";
    public bool IsLocal => false;
    public bool IsHost => false;
    public IReadOnlyDictionary<string, object> Properties { get; } = new Dictionary<string, object>();
}

/// <summary>
/// A room whose properties tests write through Props and the game reads through Properties; both
/// are the same dictionary, so a change shows at once. It starts full, with 2 of 2 players.
/// </summary>
internal sealed class ScriptedRoom : IRoom
{
    public Dictionary<string, object> Props { get; } = new();
    public string Name => "room_1";
    public int PlayerCount { get; set; } = 2;
    public byte MaxPlayers { get; set; } = 2;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public int PlayerTtl => 0;
    public IReadOnlyDictionary<string, object> Properties => Props;
    public IReadOnlyList<IRoomPlayer> Players => [];

    public bool SetProperties(IReadOnlyDictionary<string, object> properties)
    {
        // Merges into what is there: given keys are overwritten and the others keep their values.
        foreach (var (k, v) in properties) Props[k] = v;
        return true;
    }
}

/// <summary>A room service that records requests and delivers the reports a test scripts.</summary>
internal sealed class ScriptedService : IMultiplayer
{
    private readonly List<IMultiplayerListener> _listeners = new();

    public bool IsConnected { get; set; }
    public bool IsConnectedAndReady { get; set; }
    public bool InLobby { get; set; }
    public bool InRoom { get; set; }
    public string RegionName => "local";
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>
    /// The same room for the service's whole life, so a test can prepare it while InRoom is still
    /// false.
    /// </summary>
    public ScriptedRoom Room { get; } = new();
    public int Connects { get; private set; }
    public List<LobbyDescriptor> Lobbies { get; } = new();
    public List<RoomSearch> Searches { get; } = new();
    public List<(string Name, RoomCreation Options)> Creations { get; } = new();
    public List<(RoomSearch Search, string Name, RoomCreation Options)> JoinOrCreates { get; } = new();
    public List<(byte Code, int Value)> Events { get; } = new();

    public void Report(Action<IMultiplayerListener> report)
    {
        // Loops over a copy, because a listener may add or remove listeners while it handles a
        // report and that would break a loop over the list.
        foreach (var l in _listeners.ToArray()) report(l);
    }

    /// <summary>
    /// Counts the attempt and leaves the connection flags alone; the test decides the result and
    /// reports it.
    /// </summary>
    public void ConnectUsingSettings() => Connects++;
    public void Disconnect() { }
    public void JoinLobby(LobbyDescriptor lobby) => Lobbies.Add(lobby);
    public void JoinRandomRoom(RoomSearch search) => Searches.Add(search);
    public void CreateRoom(string name, RoomCreation options) => Creations.Add((name, options));
    public void JoinOrCreateRoom(RoomSearch search, string roomName, RoomCreation creation) => JoinOrCreates.Add((search, roomName, creation));
    /// <summary>
    /// Clears the flag without telling the listeners, so a test that needs a leave report has to
    /// send it.
    /// </summary>
    public void LeaveRoom(bool becomeInactive) => InRoom = false;
    /// <summary>
    /// Null outside a room, whatever the state of Room.
    /// </summary>
    public IRoom? CurrentRoom => InRoom ? Room : null;
    public IRoomPlayer? LocalPlayer => null;
    public IRoomPlayer? Host => null;
    public bool IsHost { get; set; }
    public IRoomPlayer? NextPlayer(IRoomPlayer after) => null;
    public bool SetHost(IRoomPlayer player) => false;
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties) => true;

    public bool SendEvent(byte code, object? content, EventReceivers receivers, bool reliable)
    {
        // The result of the read is ignored, so an event is recorded even when its payload holds
        // no readable number.
        MatchProtocol.TryReadPayload(content, out int value);
        Events.Add((code, value));
        // Success depends on being in a room; this is the True in the logged send status.
        return InRoom;
    }

    public SceneObject? Instantiate(string templateName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, byte group, object[]? data) => null;
    public NetworkView? FindView(int viewId) => null;
    public void AddListener(IMultiplayerListener listener) => _listeners.Add(listener);
    public void RemoveListener(IMultiplayerListener listener) => _listeners.Remove(listener);
}
