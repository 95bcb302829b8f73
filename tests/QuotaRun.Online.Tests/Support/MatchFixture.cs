using System.Diagnostics;
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Rooms;
using QuotaRun.Server;
using NetworkView = QuotaRun.Game.NetworkView;

namespace QuotaRun.Online.Tests.Support;

/// <summary>How a match fixture's levels and map selector are set up.</summary>
public sealed record MatchSetup
{
    /// <summary>The map selector's number of rounds (its "levelsCount"; "maxLevel" is no more than the room size allows).</summary>
    public int Rounds { get; init; } = 1;
    /// <summary>Game seconds a room waits for players before its host starts the match with AI runners.</summary>
    public int FillSeconds { get; init; } = 30;
    /// <summary>The map selector's countdown.</summary>
    public int SelectorTime { get; init; } = 60;
    /// <summary>The match clock's start.</summary>
    public int ClockTime { get; init; } = 180;
    /// <summary>The room size the room managers search and create.</summary>
    public byte RoomSize { get; init; } = 2;
    /// <summary>Levels whose judge counts falls into the pit (last standing) instead of finishers.</summary>
    public IReadOnlyList<string> LastStanding { get; init; } = ["Level3"];
    /// <summary>
    /// Real levels to play instead of the small ones: the first is played as round 1 ("Level1"), the second as
    /// round 2, and so on, so that any course can open a match. Null plays the small levels.
    /// </summary>
    public IReadOnlyList<string>? Courses { get; init; }
    /// <summary>Room server processes sharing one room directory in the test run's Redis; the copies connect to them in
    /// turn. One keeps the rooms in memory, as a copy of the game that hosts the service does.</summary>
    public int Processes { get; init; } = 1;
}

/// <summary>
/// A real room server on 127.0.0.1 with a free port and whole copies of the game (the real menu, waiting room,
/// map selector and results screen, over small race and last-standing levels with their online parts, or over the
/// real levels), each with its own stored settings and seed, stepped together a frame at a time until a condition holds.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly List<Player> _players = new();
    private readonly List<RoomClient> _peers = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public MatchFixture(MatchSetup? setup = null)
    {
        Setup = setup ?? new MatchSetup();
        // Game time runs several times faster than real time here: a quick tick keeps the motion close behind the
        // reports, and the motion rate allowed per real second is raised as much. A short time-out notices a copy
        // that stopped (one that is never stepped again) soon.
        var settings = new ServerSettings { Port = 0, TickRate = 250, MaxMotionMessagesPerSecond = 1000, DisconnectTimeoutMs = 1500 };
        if (Setup.Processes > 1) settings = settings with { Directory = QuotaRun.Rooms.Tests.Support.RedisServer.Shared.Address, DirectoryPrefix = QuotaRun.Rooms.Tests.Support.RedisServer.NewPrefix() };
        for (int i = 0; i < Setup.Processes; i++)
        {
            var shared = Setup.Processes > 1
                ? QuotaRun.Server.Directory.RedisDirectory.ConnectAsync(settings.Directory, settings.DirectoryPrefix, TimeSpan.FromMilliseconds(settings.DirectoryLeaseMs)).GetAwaiter().GetResult()
                : null;
            var server = new RoomServer(settings, shared: shared);
            server.Start();
            _servers.Add(server);
        }
    }

    private readonly List<RoomServer> _servers = new();

    /// <summary>The first (or only) server.</summary>
    public RoomServer Server => _servers[0];

    /// <summary>Every server, in the order the copies take them.</summary>
    public IReadOnlyList<RoomServer> Servers => _servers;

    public MatchSetup Setup { get; }
    public IReadOnlyList<Player> Players => _players;

    /// <summary>The game's content with levels small enough to play by moving runners by hand.</summary>
    public ContentLibrary Content()
    {
        var content = ContentLibrary.Locate();
        string selector = File.ReadAllText(Path.Combine(content.Root!, "scenes", "MapSelector.json"))
            .Replace("\"levelsCount\": 3, \"time\": 60", $"\"levelsCount\": {Setup.Rounds}, \"time\": {Setup.SelectorTime}", StringComparison.Ordinal);
        content.AddScene("MapSelector", selector);
        if (Setup.Courses is { } courses)
        {
            for (int i = 0; i < courses.Count; i++)
            {
                string course = File.ReadAllText(Path.Combine(content.Root!, "scenes", courses[i] + ".json"))
                    .Replace("\"type\": \"StartGame\", \"time\": 180", $"\"type\": \"StartGame\", \"time\": {Setup.ClockTime}", StringComparison.Ordinal);
                content.AddScene("Level" + (i + 1), course);
            }
            return content;
        }
        foreach (string level in new[] { "Level1", "Level2", "Level3" })
        {
            bool lastStanding = Setup.LastStanding.Contains(level);
            content.AddScene(level, Level(level, lastStanding ? "LastStanding" : "Race", pit: lastStanding));
        }
        return content;
    }

    /// <summary>A level: ground, the finish at z = 30 (the online judge's volume), a pit under the course whose link reports falls,
    /// four spawn points 4 m before the finish (a step into it is a runner's motion, not a jump), the match clock, AI runners for the empty seats (headed past the finish), a HUD with the stick and a result panel.</summary>
    private string Level(string name, string gameType, bool pit) => $$"""
        { "name": "{{name}}", "objects": [
          { "name": "Ground", "tag": "Ground", "position": [0, -0.5, 15], "components": [ { "type": "BoxCollider", "size": [20, 1, 40] } ] },
          { "name": "JudgeOnline", "part": "online", "position": [0, 1, 30],
            "components": [ { "type": "BoxCollider", "size": [20, 2, 2], "isTrigger": true },
                            { "type": "EndGame", "gameType": "{{gameType}}", "resultPanel": "Canvas/ResultPanel" } ] },
          { "name": "Pit", "part": "online", "position": [0, -20, 15],
            "components": [ { "type": "BoxCollider", "size": [60, 4, 80], "isTrigger": true },
                            { "type": "EndGameLink", "gameType": "{{(pit ? "LastStanding" : "Race")}}", "originalEndGame": "JudgeOnline", "enabled": {{(pit ? "true" : "false")}} } ] },
          { "name": "OnlinePart", "part": "online", "children": [
            { "name": "Spawner", "components": [ { "type": "PlayerSpawner" } ], "children": [
              { "name": "P1", "position": [-3, 0, 26] }, { "name": "P2", "position": [-1, 0, 26] },
              { "name": "P3", "position": [1, 0, 26] }, { "name": "P4", "position": [3, 0, 26] } ] },
            { "name": "Clock", "components": [ { "type": "StartGame", "time": {{Setup.ClockTime}} } ] },
            { "name": "AiSeats", "components": [ { "type": "AiRunnerSpawner", "targets": [ "Goal" ] } ] } ] },
          { "name": "Goal", "position": [0, 0, 34] },
          { "name": "Canvas", "components": [ { "type": "Canvas" },
              { "type": "GameUiController", "qualifiedText": "Canvas/QualifiedText", "timeText": "Canvas/TimeText" } ],
            "children": [
              { "name": "QualifiedText", "components": [ { "type": "UiRect" }, { "type": "Text" } ] },
              { "name": "TimeText", "components": [ { "type": "UiRect" }, { "type": "Text" } ] },
              { "name": "Joystick", "components": [ { "type": "UiRect" }, { "type": "Joystick" } ] },
              { "name": "ResultPanel", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "ResultPanel" } ],
                "children": [ { "name": "Verdict", "components": [ { "type": "UiRect" }, { "type": "Text" } ] } ] } ] }
        ] }
        """;

    /// <summary>A copy of the game on its main menu, connecting to this server.</summary>
    public Player Start(string name)
    {
        var player = new Player(name, this, seed: _players.Count + 1);
        _players.Add(player);
        return player;
    }

    /// <summary>A bare client of this server on our client library, serviced with every frame: a peer that is not the game (a cheat).</summary>
    public RoomClient Peer()
    {
        var client = new RoomClient(new ClientSettings { Port = Server.Port, DisconnectTimeoutMs = 1500, ManualTransport = true });
        _peers.Add(client);
        Assert.True(client.Connect());
        Until(() => client.IsConnectedAndReady, "the peer's connection");
        client.JoinLobby(new QuotaRun.Rooms.LobbyDescriptor("MainLobby", QuotaRun.Rooms.LobbyKind.SqlFilter));
        Until(() => client.InLobby, "the peer's lobby");
        return client;
    }

    /// <summary>Copies that pressed online Play one after another and are all in the first level with their runners.</summary>
    public Player[] InFirstLevel(params string[] names)
    {
        var players = names.Select(Start).ToArray();
        Until(() => players.All(p => p.PlayEnabled), "every Play button");
        foreach (var p in players)
        {
            p.Play();
            Until(() => p.Scene is "MatchMaking" or "MapSelector", p.Name + "'s room");
        }
        Until(() => players.All(p => p.Scene == "Level1" && p.Runner != null && p.ViewsOfRunners == players.Length), "everyone's runner in Level1");
        return players;
    }

    /// <summary>Steps every copy until <paramref name="condition"/> holds; fails after <paramref name="patience"/> of real time (30 s by default).</summary>
    public void Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var started = _clock.Elapsed;
        while (!condition())
        {
            if (_clock.Elapsed - started > (patience ?? Patience))
                Assert.Fail($"timed out waiting for {what}; scenes: {string.Join(", ", _players.Select(p => p.Name + " in " + p.Scene))}\n"
                    + string.Join("\n", _players.Select(p => p.Name + " (" + string.Join(" > ", p.Visited) + "):\n  " + string.Join("\n  ", p.Host.LogLines.TakeLast(25)))));
            Frame();
        }
    }

    /// <summary>An event code the game does not use: the mark <see cref="Drain(RoomClient)"/> sends behind everything else.</summary>
    private const byte Mark = 199;
    private int _marks;

    /// <summary>
    /// Steps every copy until all that <paramref name="sender"/> sent so far has reached every other copy still in its room:
    /// a mark it sends now travels behind it on the same reliable channel, so once the mark is heard, so is everything before it.
    /// </summary>
    public void Drain(RoomClient sender)
    {
        int mark = ++_marks;
        Assert.True(sender.SendEvent(Mark, new object[] { mark }, QuotaRun.Rooms.EventReceivers.Others));
        string line = $"event {Mark} from {sender.LocalActorNumber}: {mark}";
        Until(() => _players.Where(p => !p.IsClosed && !p.IsStopped && p.Multiplayer.InRoom && p.Actor != sender.LocalActorNumber).All(p => p.Heard.Has(line)),
            $"the mark of actor {sender.LocalActorNumber} everywhere");
    }

    /// <summary><see cref="Drain(RoomClient)"/> from each of <paramref name="senders"/>.</summary>
    public void Drain(params Player[] senders)
    {
        foreach (var sender in senders) Drain(sender.Client);
    }

    /// <summary>Steps every copy through <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>One frame of every copy still running (and not stopped), and a breath for the network.</summary>
    public void Frame()
    {
        foreach (var player in _players.ToArray())
        {
            if (!player.IsClosed && !player.IsStopped) player.Host.Step();
        }
        foreach (var peer in _peers) peer.Service();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var player in _players) player.Dispose();
        foreach (var peer in _peers) peer.Dispose();
        foreach (var server in _servers) server.Dispose();
    }

    /// <summary>One copy of the game with its own stored settings.</summary>
    public sealed class Player : IDisposable
    {
        private readonly RoomServiceMultiplayer _service;

        public Player(string name, MatchFixture fixture, int seed)
        {
            Name = name;
            // The transport runs inside the copy's frames only, so a copy that is no longer stepped falls silent as a
            // killed process does; motion is sampled and smoothed on the copy's game clock.
            var server = fixture.Servers[(seed - 1) % fixture.Servers.Count];
            var settings = new ClientSettings { Port = server.Port, DisconnectTimeoutMs = 1500, ManualTransport = true };
            RoomServiceMultiplayer? service = null;
            Host = new HeadlessHost(new HeadlessOptions
            {
                Content = fixture.Content(),
                Settings = Settings,
                Types = GameAssembly.ComponentTypes,
                Seed = seed,
                Configure = runtime =>
                {
                    service = new RoomServiceMultiplayer(runtime, new RoomClient(settings, new GameClock(runtime)), log: runtime.Log);
                    service.AddListener(Heard);
                    GameSetup.Configure(runtime, new GameConfig { RoomFillSeconds = fixture.Setup.FillSeconds }, service);
                },
            });
            _service = service!;
            Runtime.SceneLoaded += scene =>
            {
                Visited.Add(scene.Name);
                Arrivals.Add((scene.Name, Runtime.Time.Time));
            };
            Host.Load("Main");
            if (Host.Find<RoomManager>() is { } manager) manager.maxPlayers = fixture.Setup.RoomSize;
        }

        public string Name { get; }
        /// <summary>Every scene this copy loaded, in order.</summary>
        public List<string> Visited { get; } = new();
        /// <summary>Every scene this copy loaded, with the game time of its arrival.</summary>
        public List<(string Scene, float Time)> Arrivals { get; } = new();

        /// <summary>Game seconds between the last arrivals in <paramref name="from"/> and then in <paramref name="to"/>.</summary>
        public float SecondsBetween(string from, string to) =>
            Arrivals.Last(a => a.Scene == to).Time - Arrivals.Last(a => a.Scene == from).Time;
        public HeadlessHost Host { get; }
        public MemorySettingsStore Settings { get; } = new();
        public Runtime Runtime => Host.Runtime;
        public IMultiplayer Multiplayer => _service;
        /// <summary>This copy's room client.</summary>
        public RoomClient Client => _service.Client;
        /// <summary>Every report this copy's room service delivered.</summary>
        public Journal Heard { get; } = new();
        public bool IsClosed { get; private set; }
        /// <summary>Stepped no more, its connection left to time out: a copy whose process was killed.</summary>
        public bool IsStopped { get; private set; }
        public string Scene => IsClosed ? "(closed)" : Runtime.ActiveScene.Name;
        public bool PlayEnabled => Scene == "Main" && Host.Get<Button>("PlayBtn").interactable;
        public int Status => StoredValues.ReadStatus(Settings);
        public int Coins => StoredValues.ReadCoinBalance(Settings, GameConfig.DefaultPassPhrase);
        public int Actor => Multiplayer.LocalPlayer?.ActorNumber ?? 0;
        public EndGame? Judge => Host.Find<EndGame>();
        public SceneObject? Runner => Host.Find<PlayerSpawner>()?.LocalRunner is { IsDestroyed: false } r ? r : null;
        public int RunnerView => Runner!.GetComponent<NetworkView>()!.ViewId;
        public int ViewsOfRunners => Runtime.FindAll<PlayerData>().Count;
        /// <summary>The AI runners of the level this copy shows.</summary>
        public List<OnlineRunner> AiRunners => Runtime.FindAll<OnlineRunner>().Where(r => r.IsAi).ToList();
        public string? Verdict => Host.Find<ResultPanel>() is { } panel && panel.Object.ActiveSelf ? panel.qualifiedText?.text : null;
        public bool Logged(string line) => Host.LogLines.Contains(line);

        public void Play() => Host.Click("PlayBtn");

        /// <summary>The pilot playing this copy's match, once <see cref="Fly"/> attached one.</summary>
        public MatchPilot? Pilot { get; private set; }

        /// <summary>From here on an online match pilot plays this copy, from the main menu to the payout.</summary>
        public MatchPilot Fly(float roomSearchLimit = MatchPilot.RoomSearchLimitSeconds, float connectLimit = MatchPilot.ConnectLimitSeconds) =>
            Pilot = new MatchPilot(Runtime, MatchKind.Online) { RoomSearchLimit = roomSearchLimit, ConnectLimit = connectLimit }.Attach();

        /// <summary>Puts this player's runner at a place of the course (the finish is at z = 30, the pit under it).</summary>
        public void MoveRunnerTo(Vector3 position)
        {
            var runner = Runner ?? throw new InvalidOperationException(Name + " has no runner");
            runner.Transform.Position = position;
            if (runner.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        }

        /// <summary>Steps this player's runner from its spawn point into the finish.</summary>
        public void Finish() => MoveRunnerTo(new Vector3(Runner!.Transform.Position.X, 0.2f, 30));

        public void Fall() => MoveRunnerTo(new Vector3(0, -20, 15));

        /// <summary>Kills this copy: it is stepped no more and says nothing, so the server notices only when it times out.</summary>
        public void Kill() => IsStopped = true;

        /// <summary>Quits this copy: its connection closes and it is stepped no more.</summary>
        public void Dispose()
        {
            if (IsClosed) return;
            IsClosed = true;
            _service.Dispose();
            Host.Dispose();
        }
    }
}

/// <summary>A copy's game clock as the room client's time: motion samples and their smoothing follow game time,
/// however fast the test steps the frames.</summary>
internal sealed class GameClock(Runtime runtime) : TimeProvider
{
    public override long TimestampFrequency => 1_000_000;

    public override long GetTimestamp() => (long)(runtime.Time.ClockSeconds * TimestampFrequency);
}
