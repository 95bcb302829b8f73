/*
 * Checks what the room service reports to its listeners: which reports come, in what order, on
 * which thread and with what text. A Journal is a listener that writes each report as one line, so
 * most tests act, step frames until the lines are there, and compare whole lists, which also
 * catches reports that are missing or doubled. Lists are sorted first where several senders make
 * the order uncertain. Changer and Thrower are listeners that disturb a report from inside it.
 */
using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;

namespace QuotaRun.Online.Tests;

public sealed class ReportTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Reports_reach_the_listeners_on_the_main_thread_in_the_order_the_service_gave_them()
    {
        var a = _f.Start();
        _f.Connect(a);
        // No room exists yet, so this search has to fail; the failure is part of the sequence
        // checked below.
        a.Multiplayer.JoinRandomRoom(new RoomSearch { Lobby = OnlineFixture.MainLobby, SqlFilter = "C0 = 0 AND C1 = 0", ExpectedMaxPlayers = 2 });
        _f.Until(() => a.Journal.Lines.Any(l => l.StartsWith("random failed", StringComparison.Ordinal)), "the failed search");
        a.Multiplayer.CreateRoom("room_1", OnlineFixture.GameRoom(2));
        _f.Until(() => a.Journal.Has("joined"), "the creation");
        Assert.Equal(["master", "lobby", "list ", "random failed 1", "created", "joined"], a.Journal.Lines);

        var b = _f.Join("room_1", "Lobby", a);
        Assert.True(a.Multiplayer.CurrentRoom!.SetProperties(new Dictionary<string, object> { ["currentLevel"] = 1 }));
        Assert.True(b.Multiplayer.SetLocalPlayerProperties(new Dictionary<string, object> { ["C0"] = 7 }));
        // The counts of 2 hold only because the journals start empty after the join, without the
        // six lines compared above.
        _f.Until(() => a.Journal.Lines.Count == 2 && b.Journal.Lines.Count == 2, "both property changes everywhere");
        // Sorted, because either client's change may be relayed first; the next line compares the
        // two journals unsorted.
        Assert.Equal(["player 2 C0=7", "room currentLevel=1"], a.Journal.Lines.Order(StringComparer.Ordinal));
        Assert.Equal(a.Journal.Lines, b.Journal.Lines); // two senders, but one relay order for everyone
        // Copied now, because the journals go on growing and both lists below begin with these two
        // lines.
        var changes = a.Journal.Lines.ToList();
        Assert.Equal(1, b.Multiplayer.CurrentRoom!.Properties["currentLevel"]);

        a.Multiplayer.LeaveRoom(becomeInactive: true);
        _f.Until(() => b.Journal.Has("host 2") && a.Journal.Has("master"), "the host's leave");
        Assert.Equal([.. changes, "player left 1", "host 2"], b.Journal.Lines);
        Assert.Equal([.. changes, "left", "master"], a.Journal.Lines);
        Assert.True(b.Multiplayer.IsHost);
        // With one player left the search for the next wraps round to the player itself, not to
        // null.
        Assert.Equal(2, b.Multiplayer.NextPlayer(b.Multiplayer.LocalPlayer!)!.ActorNumber);

        // Union drops duplicates, so equality with a single id means that every report in both
        // journals came on the test's own thread.
        Assert.Equal([Environment.CurrentManagedThreadId], a.Journal.Threads.Union(b.Journal.Threads));
    }

    [Fact]
    public void A_listener_added_or_removed_during_a_report_counts_from_the_next_report()
    {
        var a = _f.Start();
        var late = new Journal();
        var removed = new Journal();
        var changer = new Changer(a.Multiplayer, late, removed);
        // Added ahead of the listener it removes, so that the removal can happen while that
        // listener's turn is still to come.
        a.Multiplayer.AddListener(changer);
        a.Multiplayer.AddListener(removed);

        _f.Connect(a);
        // Had the report run over the live list, the removed listener could have missed "master"
        // and the added one could have heard it.
        Assert.Equal(["master"], removed.Lines);
        Assert.Equal(["lobby", "list "], late.Lines);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_as_an_engine_error_and_the_others_still_hear_the_report()
    {
        var a = _f.Start();
        // The error is intended here, so the host must not turn it into a test failure.
        a.Host.FailOnEngineErrors = false;
        var after = new Journal();
        a.Multiplayer.AddListener(new Thrower());
        a.Multiplayer.AddListener(after);

        _f.Connect(a);
        Assert.Equal(["master", "lobby", "list "], after.Lines);
        Assert.Contains(a.Runtime.Log.Errors, e => e.Contains("Thrower") && e.Contains("master gone wrong"));
    }

    /// <summary>
    /// An enum because attribute arguments must be constants, and public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Ending { ServerStops, ClientDisconnects, AddressUnknown }

    [Theory]
    [InlineData(Ending.ServerStops, "ServerClosed")]
    [InlineData(Ending.ClientDisconnects, "DisconnectByClient")]
    [InlineData(Ending.AddressUnknown, "ConnectionFailed")]
    public void Every_ending_of_the_connection_is_reported_with_the_services_name_for_its_cause(Ending ending, string cause)
    {
        // Names under .invalid are reserved never to resolve, so this case fails at the address
        // look-up without depending on any real host.
        var a = _f.Start(adjust: s => s.Address = ending == Ending.AddressUnknown ? "no-such-host.invalid" : s.Address);
        // With an unknown address a connection would never come about, so that case makes its only
        // attempt in the switch below.
        if (ending != Ending.AddressUnknown) _f.Connect(a);
        a.Journal.Clear();

        switch (ending)
        {
            case Ending.ServerStops: _f.Server.Stop(); break;
            case Ending.ClientDisconnects: a.Multiplayer.Disconnect(); break;
            case Ending.AddressUnknown: a.Multiplayer.ConnectUsingSettings(); break;
        }
        _f.Until(() => a.Journal.Lines.Count > 0, "the disconnection");
        // Exactly one line: an ending must not be reported twice or bring other reports with it.
        Assert.Equal(["disconnected " + cause], a.Journal.Lines);
        Assert.False(a.Multiplayer.IsConnected);
        Assert.False(a.Multiplayer.InRoom);
    }

    [Fact]
    public void Events_go_to_all_to_the_others_or_to_the_host_with_the_sender_the_service_stamped()
    {
        var a = _f.Host("events", scene: "Lobby");
        var b = _f.Join("events", "Lobby", a);
        var c = _f.Join("events", "Lobby", a, b);

        // All includes the sender, so actor 2 hears its own event back; Others, on the next line,
        // leaves out actor 3.
        Assert.True(b.Multiplayer.SendEvent(1, new object[] { 2001 }, EventReceivers.All, reliable: true));
        Assert.True(c.Multiplayer.SendEvent(100, new object[] { 1 }, EventReceivers.Others, reliable: true));
        Assert.True(c.Multiplayer.SendEvent(105, new object[] { 179 }, EventReceivers.Host, reliable: false));
        // The host may address the host: the event comes back to actor 1 itself.
        Assert.True(a.Multiplayer.SendEvent(101, new object[] { 0 }, EventReceivers.Host, reliable: true));
        // Actor 1 hears all four events, actor 2 hears codes 1 and 100, and actor 3 only code 1,
        // which gives 4, 2 and 1.
        _f.Until(() => a.Journal.Lines.Count == 4 && b.Journal.Lines.Count == 2 && c.Journal.Lines.Count == 1, "the events");
        // Time for an event sent to the wrong receiver to arrive and spoil the exact lists below.
        _f.Run(TimeSpan.FromMilliseconds(100));

        // one sender's events keep their order; different senders' interleave as the server relays them
        Assert.Equal(["event 1 from 2: 2001", "event 100 from 3: 1", "event 101 from 1: 0", "event 105 from 3: 179"], a.Journal.Lines.Order(StringComparer.Ordinal));
        Assert.Equal(["event 1 from 2: 2001", "event 100 from 3: 1"], b.Journal.Lines.Order(StringComparer.Ordinal));
        Assert.Equal(["event 1 from 2: 2001"], c.Journal.Lines);
    }

    [Fact]
    public void Events_are_refused_outside_a_room_and_when_their_content_cannot_be_sent()
    {
        var a = _f.Start();
        Assert.False(a.Multiplayer.SendEvent(1, new object[] { 1 }, EventReceivers.All, true)); // not connected
        _f.Connect(a);
        Assert.False(a.Multiplayer.SendEvent(1, new object[] { 1 }, EventReceivers.All, true)); // connected, in no room
        a.Multiplayer.CreateRoom("alone", OnlineFixture.GameRoom(2));
        _f.Until(() => a.Multiplayer.InRoom, "the room");
        // A DateTime is not a type that events can carry. The refusal is a false result, not an
        // exception, and the same call with a number succeeds next.
        Assert.False(a.Multiplayer.SendEvent(1, new object[] { DateTime.Now }, EventReceivers.All, true));
        Assert.True(a.Multiplayer.SendEvent(1, new object[] { 1 }, EventReceivers.All, true));
    }

    [Fact]
    public void Two_copies_that_join_or_create_in_the_same_frame_meet_in_one_room_and_hear_how_they_got_there()
    {
        var a = _f.Start();
        var b = _f.Start();
        _f.Connect(a);
        _f.Connect(b);
        var search = new RoomSearch { Lobby = OnlineFixture.MainLobby, SqlFilter = "C0 = 0 AND C1 = 0", ExpectedMaxPlayers = 2 };
        a.Journal.Clear();
        b.Journal.Clear();

        a.Multiplayer.JoinOrCreateRoom(search, "room_1", OnlineFixture.GameRoom(2));
        // No frame runs between the two requests, so neither copy can have learned of the other's
        // room; the service has to settle the race.
        b.Multiplayer.JoinOrCreateRoom(search, "room_1", OnlineFixture.GameRoom(2));
        // CurrentRoom is null until a copy is in a room; the null-conditional comparison is then
        // false and the wait goes on.
        _f.Until(() => a.Multiplayer.CurrentRoom?.PlayerCount == 2 && b.Multiplayer.CurrentRoom?.PlayerCount == 2, "both copies in one room");

        Assert.Equal(a.Multiplayer.CurrentRoom!.Name, b.Multiplayer.CurrentRoom!.Name);
        string[] Outcome(GameCopy c) => c.Journal.Lines.Where(l => l is "created" or "joined").ToArray();
        // Either copy may win the race, so the outcomes are ordered by length: the joiner has one
        // line, the creator two, with "created" before "joined".
        var outcomes = new[] { Outcome(a), Outcome(b) }.OrderBy(o => o.Length).ToArray();
        Assert.Equal([["joined"], ["created", "joined"]], outcomes);
    }

    [Fact]
    public void A_creation_too_large_to_send_is_reported_as_refused_in_the_next_frame()
    {
        var a = _f.Start();
        _f.Connect(a);
        a.Journal.Clear();
        // Only the properties are replaced, with a string of 5000 characters; the other room
        // options stay valid, so size is the only reason for refusal.
        var poisoned = OnlineFixture.GameRoom(2) with
        {
            Properties = new Dictionary<string, object> { ["C0"] = 0, ["C1"] = new string('x', 5000) },
        };
        var search = new RoomSearch { Lobby = OnlineFixture.MainLobby, SqlFilter = "C0 = 0", ExpectedMaxPlayers = 2 };

        a.Multiplayer.JoinOrCreateRoom(search, "room_1", poisoned);
        a.Multiplayer.CreateRoom("room_2", poisoned);
        // Nothing is reported from inside the calls: a caller gets its answer in a later frame, as
        // with any other report.
        Assert.Empty(a.Journal.Lines);
        _f.Frame();
        Assert.Equal(["create failed 10", "create failed 10"], a.Journal.Lines);
        // The refusal happens before anything is sent, so the connection stays usable.
        Assert.True(a.Multiplayer.IsConnectedAndReady);
    }

    /// <summary>
    /// Changes the listener list from inside a report, the moment when a service looping over that
    /// list is most easily upset.
    /// </summary>
    private sealed class Changer(IMultiplayer service, IMultiplayerListener add, IMultiplayerListener remove) : IMultiplayerListener
    {
        public void ReachedMasterServer()
        {
            service.AddListener(add);
            service.RemoveListener(remove);
        }
    }

    /// <summary>
    /// Implements a single report; the interface's other members have default bodies, so a listener
    /// writes only those it needs.
    /// </summary>
    private sealed class Thrower : IMultiplayerListener
    {
        public void ReachedMasterServer() => throw new InvalidOperationException("master gone wrong");
    }
}
