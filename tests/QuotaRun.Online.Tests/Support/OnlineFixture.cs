using System.Diagnostics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Rooms;
using QuotaRun.Server;
using Game = QuotaRun.Game;
using NetworkView = QuotaRun.Game.NetworkView;

namespace QuotaRun.Online.Tests.Support;

/// <summary>
/// A real room server on 127.0.0.1 with a free port and copies of the game (headless hosts with the room-service
/// adapter), stepped together one frame at a time at the real frame rate until a condition holds.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public static readonly Game.LobbyDescriptor MainLobby = new("MainLobby", Game.LobbyDescriptor.SqlKind);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly List<GameCopy> _copies = new();
    private readonly List<RoomClient> _peers = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frames;

    public OnlineFixture()
    {
        Server = new RoomServer(new ServerSettings { Port = 0, TickRate = 60 });
        Server.Start();
    }

    public RoomServer Server { get; }

    public static ContentLibrary Content() => ContentLibrary.Empty
        .AddScene("Lobby", """{ "objects": [] }""")
        .AddScene("Other", """{ "objects": [] }""")
        .AddScene("Level", """
            { "objects": [ { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] } ] }
            """)
        .AddTemplate("Runner", """
            { "name": "Runner",
              "components": [ { "type": "Rigidbody", "freezeRotation": true, "canSleep": false },
                              { "type": "CapsuleCollider", "radius": 0.4, "height": 1.6, "center": [0, 0.8, 0] },
                              { "type": "Animator" }, { "type": "CreationNotes" } ] }
            """)
        .AddTemplate("Marker", """{ "name": "Marker", "components": [ { "type": "NetworkView" }, { "type": "CreationNotes" } ] }""");

    /// <summary>A copy of the game in <paramref name="scene"/>, its adapter on a client of this server (not yet connected).</summary>
    public GameCopy Start(string scene = "Lobby", Action<ClientSettings>? adjust = null)
    {
        var settings = new ClientSettings { Port = Server.Port, DisconnectTimeoutMs = 3000 };
        adjust?.Invoke(settings);
        return StartWith(runtime =>
        {
            var service = new RoomServiceMultiplayer(runtime, new RoomClient(settings), log: runtime.Log);
            GameSetup.Configure(runtime, new GameConfig(), service);
            return service;
        }, scene);
    }

    /// <summary>A copy of the game whose room service <paramref name="open"/> registers (and the copy disposes when it quits).</summary>
    public GameCopy StartWith(Func<Runtime, IDisposable> open, string scene = "Lobby")
    {
        var copy = new GameCopy(scene, open);
        _copies.Add(copy);
        return copy;
    }

    /// <summary>A bare room client of this server, serviced with every frame (it plays a peer that is not the game).</summary>
    public RoomClient Peer()
    {
        var client = new RoomClient(new ClientSettings { Port = Server.Port, DisconnectTimeoutMs = 3000 });
        _peers.Add(client);
        Assert.True(client.Connect());
        Until(() => client.IsConnectedAndReady, "the peer's connection");
        return client;
    }

    /// <summary>A copy in a new room of <see cref="MainLobby"/> with the game's room options, its listener cleared.</summary>
    public GameCopy Host(string room, byte maxPlayers = 4, string scene = "Lobby")
    {
        var copy = Start(scene);
        Connect(copy);
        copy.Multiplayer.CreateRoom(room, GameRoom(maxPlayers));
        Until(() => copy.Multiplayer.InRoom, "the room's creation");
        copy.Journal.Clear();
        return copy;
    }

    /// <summary>A copy that found <paramref name="room"/> by the game's filter, once every copy already there has seen it enter.</summary>
    public GameCopy Join(string room, string scene = "Lobby", params GameCopy[] already)
    {
        var copy = Start(scene);
        Connect(copy);
        copy.Multiplayer.JoinRandomRoom(new Game.RoomSearch { Lobby = MainLobby, SqlFilter = "C0 = 0 AND C1 = 0" });
        Until(() => copy.Multiplayer.InRoom && copy.Multiplayer.CurrentRoom!.Name == room
            && already.All(c => c.Multiplayer.CurrentRoom!.Players.Any(p => p.ActorNumber == copy.Multiplayer.LocalPlayer!.ActorNumber)), "the join");
        copy.Journal.Clear();
        foreach (var c in already) c.Journal.Clear();
        return copy;
    }

    public void Connect(GameCopy copy)
    {
        copy.Multiplayer.ConnectUsingSettings();
        Until(() => copy.Multiplayer.IsConnectedAndReady, "the connection");
        copy.Multiplayer.JoinLobby(MainLobby);
        Until(() => copy.Multiplayer.InLobby, "the lobby");
    }

    public static Game.RoomCreation GameRoom(byte maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        Properties = new Dictionary<string, object> { ["C0"] = 0, ["C1"] = 0 },
        LobbyProperties = ["C0", "C1"],
        BroadcastPropertiesToAll = true,
        PublishUserId = true,
        Lobby = MainLobby,
    };

    /// <summary>Steps every copy a frame at a time until <paramref name="condition"/> holds; fails after a bounded wait.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var started = _clock.Elapsed;
        while (!condition())
        {
            if (_clock.Elapsed - started > Patience) Assert.Fail($"timed out waiting for {what}");
            Frame();
        }
    }

    /// <summary>Steps every copy for a while, for checks that something does not happen.</summary>
    public void Run(TimeSpan span)
    {
        var end = _clock.Elapsed + span;
        while (_clock.Elapsed < end) Frame();
    }

    /// <summary>One frame of every copy, paced so game time keeps up with the wall clock the room client smooths by.</summary>
    public void Frame()
    {
        foreach (var copy in _copies.ToArray())
        {
            if (!copy.IsClosed) copy.Host.Step();
        }
        foreach (var peer in _peers) peer.Service();
        _frames++;
        var due = TimeSpan.FromSeconds(_frames / 60.0);
        if (due < _clock.Elapsed - TimeSpan.FromSeconds(0.1)) _frames = (long)(_clock.Elapsed.TotalSeconds * 60); // never race to catch up
        else if (due > _clock.Elapsed) Thread.Sleep(due - _clock.Elapsed);
    }

    public void Dispose()
    {
        foreach (var copy in _copies) copy.Dispose();
        foreach (var peer in _peers) peer.Dispose();
        Server.Dispose();
    }
}

/// <summary>One copy of the game: a headless host, its multiplayer service and a journal of every report.</summary>
public sealed class GameCopy : IDisposable
{
    private IDisposable? _service;

    public GameCopy(string scene, Func<Runtime, IDisposable> open)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            Content = OnlineFixture.Content(),
            Types = ComponentTypes.With(typeof(GameCopy).Assembly, GameAssembly.Assembly),
            Configure = runtime => _service = open(runtime),
        });
        Multiplayer = Host.Runtime.Multiplayer()!;
        Multiplayer.AddListener(Journal);
        Host.Load(scene);
    }

    public HeadlessHost Host { get; }
    public IMultiplayer Multiplayer { get; }

    /// <summary>The adapter itself, for what the game's interface does not show.</summary>
    public RoomServiceMultiplayer Adapter => (RoomServiceMultiplayer)Multiplayer;
    public Journal Journal { get; } = new();
    public bool IsClosed { get; private set; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>The local copies of networked objects in the loaded scenes.</summary>
    public List<NetworkView> Views => Runtime.FindAll<NetworkView>();

    public NetworkView? View(int viewId) => Views.SingleOrDefault(v => v.ViewId == viewId);

    /// <summary>Quits this copy of the game: its service closes, and it is stepped no more.</summary>
    public void Dispose()
    {
        if (IsClosed) return;
        IsClosed = true;
        _service?.Dispose();
        Host.Dispose();
    }
}

/// <summary>Every report a listener receives, as a short line, with the thread it arrived on.</summary>
public sealed class Journal : IMultiplayerListener
{
    public List<string> Lines { get; } = new();
    public HashSet<int> Threads { get; } = new();

    public void Clear() => Lines.Clear();

    public bool Has(string line) => Lines.Contains(line);

    private void Note(string line)
    {
        Lines.Add(line);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    public void ReachedMasterServer() => Note("master");
    public void LobbyJoined() => Note("lobby");
    public void LobbyLeft() => Note("lobby left");
    public void RoomListUpdated(IReadOnlyList<RoomListing> rooms) => Note("list " + string.Join(",", rooms.Select(r => $"{r.Name}:{r.PlayerCount}{(r.Removed ? "-" : "")}")));
    public void RandomJoinFailed(short code, string message) => Note("random failed " + code);
    public void RoomCreated() => Note("created");
    public void RoomCreateFailed(short code, string message) => Note("create failed " + code);
    public void RoomJoined() => Note("joined");
    public void RoomJoinFailed(short code, string message) => Note("join failed " + code);
    public void RoomLeft() => Note("left");
    public void PlayerEntered(IRoomPlayer player) => Note("entered " + player.ActorNumber);
    public void PlayerLeft(IRoomPlayer player) => Note("player left " + player.ActorNumber);
    public void PlayerPropertiesChanged(IRoomPlayer player, IReadOnlyDictionary<string, object> changed) => Note($"player {player.ActorNumber} " + Table(changed));
    public void RoomPropertiesChanged(IReadOnlyDictionary<string, object> changed) => Note("room " + Table(changed));
    public void HostSwitched(IRoomPlayer newHost) => Note("host " + newHost.ActorNumber);
    public void EventReceived(byte code, object? content, int senderActor) =>
        Note($"event {code} from {senderActor}: {(content is object[] { Length: > 0 } items ? items[0] : content)}");
    public void Disconnected(string cause) => Note("disconnected " + cause);

    private static string Table(IReadOnlyDictionary<string, object> t) => string.Join(",", t.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"));
}

/// <summary>Keeps the creation notices its object receives.</summary>
public sealed class CreationNotes : Component, INetworkCreationListener
{
    /// <summary>"view id: data, ..." for each notice.</summary>
    public List<string> Notes { get; } = new();

    public void NetworkCreated(NetworkView view)
    {
        Notes.Add($"{view.ViewId}: {string.Join(", ", view.CreationData)}");
        Log("Number: " + (view.CreationData.Length > 0 ? view.CreationData[0] : "none"));
    }
}
