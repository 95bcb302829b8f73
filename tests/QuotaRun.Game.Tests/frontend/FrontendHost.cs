/*
 * Sets up headless hosts for the menu and error screen tests, with a fixed clock, in-memory
 * settings and, if a test wants one, a fake room service. Create fills in each argument left null,
 * while Wallet and Decrypted write and read the coin balance in its encrypted form.
 * FakeMultiplayer only records searches and departures, and its state is whatever the test sets.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>A headless host over the game's content with the game's components and configuration.</summary>
internal static class FrontendHost
{
    /// <summary>
    /// The default local time of every host made here, so results do not depend on the day the
    /// tests run.
    /// </summary>
    public static readonly DateTime March = new(2026, 3, 3, 12, 0, 0);

    /// <summary>
    /// The real content with empty stand-ins for the scenes the menu leads to, so that what those
    /// scenes do on their own (waiting, loading levels) cannot move these tests elsewhere.
    /// </summary>
    public static ContentLibrary Content()
    {
        // Each added scene takes the place of the real one of that name. A test that must pass
        // through the real scenes hands its own content to Create.
        var content = ContentLibrary.Locate();
        foreach (var name in new[] { "MatchMakingOffline", "MatchMaking", "MapSelector", "Level1", "Level2", "Level3" })
            content.AddScene(name, """{ "objects": [] }""");
        return content;
    }

    /// <summary>
    /// A test that wants to inspect the settings afterwards has to pass its own store, since the
    /// default one is created here and not returned.
    /// </summary>
    public static HeadlessHost Create(ISettingsStore? settings = null, DateTime? now = null, IMultiplayer? multiplayer = null, ContentLibrary? content = null) =>
        new(new HeadlessOptions
        {
            Content = content ?? Content(),
            Settings = settings ?? new MemorySettingsStore(),
            Types = GameAssembly.ComponentTypes,
            LocalClock = new FixedLocalClock(now ?? March),
            Configure = runtime => GameSetup.Configure(runtime, new GameConfig(), multiplayer),
        });

    /// <summary>
    /// The invariant culture keeps the digits the same on any machine: 250 is encrypted as "250",
    /// and Decrypted gives that text back once it is stored under Coins.
    /// </summary>
    public static string Wallet(int balance) => StringCipher.Encrypt(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), GameConfig.DefaultPassPhrase);

    public static string Decrypted(ISettingsStore settings) => StringCipher.Decrypt(settings.GetString(StoredValues.Coins, "#"), GameConfig.DefaultPassPhrase);
}

/// <summary>A room service that records what the menu asks of it.</summary>
internal sealed class FakeMultiplayer : IMultiplayer
{
    /// <summary>
    /// Nothing in this class changes these flags, so InRoom stays true even after LeaveRoom.
    /// </summary>
    public bool IsConnected { get; set; }
    public bool IsConnectedAndReady { get; set; }
    public bool InLobby { get; set; }
    public bool InRoom { get; set; }
    public string RegionName => "local";
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// Both join methods add to this list, so an entry does not tell which of them was called.
    /// </summary>
    public List<RoomSearch> Searches { get; } = new();
    /// <summary>
    /// Holds the becomeInactive argument of each call, so a test can check the number of departures
    /// and their kind together.
    /// </summary>
    public List<bool> Leaves { get; } = new();

    public void ConnectUsingSettings() { }
    public void Disconnect() { }
    public void JoinLobby(LobbyDescriptor lobby) { }
    public void JoinRandomRoom(RoomSearch search) => Searches.Add(search);
    public void CreateRoom(string name, RoomCreation options) { }
    public void JoinOrCreateRoom(RoomSearch search, string roomName, RoomCreation creation) => Searches.Add(search);
    public void LeaveRoom(bool becomeInactive) => Leaves.Add(becomeInactive);

    /// <summary>
    /// From here on the members answer null or false whatever the flags above say, so code under
    /// test must cope with InRoom being true while CurrentRoom is null.
    /// </summary>
    public IRoom? CurrentRoom => null;
    public IRoomPlayer? LocalPlayer => null;
    public IRoomPlayer? Host => null;
    public bool IsHost => false;
    public IRoomPlayer? NextPlayer(IRoomPlayer after) => null;
    public bool SetHost(IRoomPlayer player) => false;
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties) => false;
    public bool SendEvent(byte code, object? content, EventReceivers receivers, bool reliable) => false;
    public SceneObject? Instantiate(string templateName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, byte group, object[]? data) => null;
    public NetworkView? FindView(int viewId) => null;
    public void AddListener(IMultiplayerListener listener) { }
    public void RemoveListener(IMultiplayerListener listener) { }
}
