/*
 * Checks the size limits at both ends: the client library must throw before it sends, and the
 * server must refuse the same content when it arrives anyway. To get past the library, the tests
 * write the message themselves with a WireWriter and the protocol's own types and hand it to
 * SendRaw. The refusal comes back as an event, which the tests wait for with _f.Until. Several
 * tests then look through a second client to see what was stored or relayed. Each case has its own
 * ServerFixture, so no rooms carry over.
 */
using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>One set of size limits on both sides: what the server stores and relays, every client can read.</summary>
public sealed class SizeLimitTests : IDisposable
{
    private static readonly WireLimits Limits = WireLimits.Default;
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static RoomSearch GameSearch => new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = 2, Filter = "C0 = 0 AND C1 = 0" };

    /// <summary>
    /// Assigning Properties replaces the whole set, so C0 and C1 are put in again. With both at 0
    /// these rooms fit GameSearch, and an accepted one could be handed to honest searchers.
    /// </summary>
    private static RoomOptions WithProperties(params (string Key, object? Value)[] extra)
    {
        var properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 };
        foreach (var (key, value) in extra) properties[key] = value;
        return ServerFixture.GameOptions(2) with { Properties = properties };
    }

    /// <summary>
    /// Several rows stay within one limit to reach another. A text may have 4,096 bytes, so three
    /// texts of 3,000 each pass on their own and only their total of 9,000 is too much; likewise
    /// the text of 1,000 is refused only because it is listed.
    /// </summary>
    public static TheoryData<string, RoomOptions> PoisonedRooms => new()
    {
        { "a listed text of 5,000 characters", WithProperties(("C2", new string('x', 5000))) with { LobbyProperties = ["C0", "C1", "C2"] } },
        { "a listed text within the text limit but over the listed bytes", WithProperties(("C2", new string('x', 1000))) with { LobbyProperties = ["C0", "C1", "C2"] } },
        { "a listed value inside an array", WithProperties(("C2", new object?[] { new string('x', 600) })) with { LobbyProperties = ["C0", "C1", "C2"] } },
        { "more listed names than a lobby lists", ServerFixture.GameOptions(2) with { LobbyProperties = Enumerable.Range(0, 17).Select(i => $"C{i}").ToArray() } },
        { "a text over the text limit, unlisted", WithProperties(("big", new string('x', 4097))) },
        { "properties over the room's total", WithProperties(("a", new string('x', 3000)), ("b", new string('x', 3000)), ("c", new string('x', 3000))) },
        { "a byte array over the array limit", WithProperties(("blob", new byte[8193])) },
        { "a key over the name limit", WithProperties((new string('k', 65), 1)) },
    };

    [Theory]
    [MemberData(nameof(PoisonedRooms))]
    public void A_room_that_would_poison_searches_is_refused_and_honest_clients_still_match_and_play(string what, RoomOptions poisoned)
    {
        // Already in the lobby before the forgeries are sent, so a poisoned room would appear in
        // its list.
        var watcher = _f.Connect();
        watcher.JoinLobby(ServerFixture.MainLobby);
        _f.Until(() => watcher.InLobby);
        var cheat = _f.Connect();
        var w = new WireWriter();

        // the library will not send it...
        Assert.Throws<ArgumentException>(() => cheat.CreateRoom("poison", poisoned, ServerFixture.MainLobby));
        Assert.Throws<ArgumentException>(() => cheat.JoinOrCreateRoom(GameSearch, "poison", poisoned));
        // The exceptions must leave the client usable and not waiting for an answer; the same
        // connection sends the forgeries next.
        Assert.True(cheat.IsConnectedAndReady);

        // ...so a cheat forges it, both ways of creating
        var failures = new List<OperationFailure>();
        // A refused join-or-create is reported through this event too, so one handler counts both
        // forgeries.
        cheat.CreateRoomFailed += failures.Add;
        new CreateRoomRequest("poison", ServerFixture.MainLobby, poisoned, []).Write(w);
        Assert.True(cheat.SendRaw(w.WrittenSpan, reliable: true));
        new JoinOrCreateRequest(GameSearch, new CreateRoomRequest("poison", ServerFixture.MainLobby, poisoned, [])).Write(w);
        Assert.True(cheat.SendRaw(w.WrittenSpan, reliable: true));
        _f.Until(() => failures.Count == 2, $"the refusals of {what}");
        Assert.All(failures, f => Assert.Equal(RoomErrorCode.TooLarge, f.Code));
        Assert.All(failures, f => Assert.Contains("limit", f.Message));

        var honest = new[] { _f.Connect(), _f.Connect() };
        // Both send the same request: one creates the room and the other is matched into it, which
        // fills its two seats.
        foreach (var h in honest) Assert.True(h.JoinOrCreateRoom(GameSearch, "room_1", ServerFixture.GameOptions(2)));
        _f.Until(() => honest.All(h => h.CurrentRoom?.PlayerCount == 2), "the honest pair in one room");
        int heard = 0;
        honest[1].EventReceived += e => heard += e.Code == 1 && e.SenderActorNumber == honest[0].LocalActorNumber ? 1 : 0;
        honest[0].SendEvent(1, new object?[] { 1001 });
        _f.Until(() => heard == 1, "an event between the honest pair");
        // Comes before the check for "poison": a list that shows this later room has had its
        // chance to show the earlier one.
        _f.Until(() => watcher.RoomList.ContainsKey(honest[0].CurrentRoom!.Name), "the lobby list to show the honest room");
        Assert.DoesNotContain("poison", watcher.RoomList.Keys);
    }

    public enum Change { ListedProperty, RoomTotal, PlayerTotal, EventPayload, CreationData }

    /// <summary>
    /// The second argument is the kind of request that the refusal has to name, so that the sender
    /// can tell which of its messages was turned down.
    /// </summary>
    [Theory]
    [InlineData(Change.ListedProperty, MessageKind.SetRoomProperties)]
    [InlineData(Change.RoomTotal, MessageKind.SetRoomProperties)]
    [InlineData(Change.PlayerTotal, MessageKind.SetPlayerProperties)]
    [InlineData(Change.EventPayload, MessageKind.RaiseEvent)]
    [InlineData(Change.CreationData, MessageKind.Instantiate)]
    public void An_oversized_change_in_a_room_is_refused_with_its_reason_and_reaches_no_one(Change change, MessageKind request)
    {
        var host = _f.CreateRoom("room_1", maxPlayers: 3);
        var cheat = _f.JoinRoom("room_1", host);
        // Collects whatever reaches the host from the four kinds of change, so that a forgery that
        // slips through leaves a trace whichever kind it is.
        var seen = new List<string>();
        host.RoomPropertiesChanged += c => seen.Add("room " + string.Join(",", c.Keys));
        host.PlayerPropertiesChanged += (_, c) => seen.Add("player " + string.Join(",", c.Keys));
        host.EventReceived += e => seen.Add("event " + e.Code);
        host.ObjectCreated += v => seen.Add("object " + v.ViewId);
        var refusals = new List<RequestRefusal>();
        cheat.RequestRefused += refusals.Add;

        var w = new WireWriter();
        // Within the 4,096 bytes allowed for one text, so the refusals below must come from a
        // narrower limit on what holds it: three of them in the room's properties, two in an
        // event, or one in a player's properties or in creation data.
        string big = new string('x', 3000);
        switch (change)
        {
            case Change.ListedProperty:
                // 600 characters are far below the limit for a text; it is the tighter bound on
                // listed values that refuses them.
                Assert.Throws<ArgumentException>(() => cheat.SetRoomProperties(new Dictionary<string, object?> { ["C0"] = new string('x', 600) }));
                SmallMessages.RoomProperties(w, MessageKind.SetRoomProperties, new Dictionary<string, object?> { ["C0"] = new string('x', 600) });
                break;
            case Change.RoomTotal:
                var three = new Dictionary<string, object?> { ["a"] = big, ["b"] = big, ["c"] = big };
                Assert.Throws<ArgumentException>(() => cheat.SetRoomProperties(three));
                SmallMessages.RoomProperties(w, MessageKind.SetRoomProperties, three);
                break;
            case Change.PlayerTotal:
                Assert.Throws<ArgumentException>(() => cheat.SetLocalPlayerProperties(new Dictionary<string, object?> { ["C0"] = big }));
                SmallMessages.PlayerProperties(w, MessageKind.SetPlayerProperties, cheat.LocalActorNumber, new Dictionary<string, object?> { ["C0"] = big });
                break;
            case Change.EventPayload:
                var payload = new object?[] { big, big };
                Assert.Throws<ArgumentException>(() => cheat.SendEvent(1, payload));
                // Addressed to all, so the host would receive the event if the server relayed it.
                SmallMessages.RaiseEvent(w, 1, EventReceivers.All, payload);
                break;
            case Change.CreationData:
                Assert.Throws<ArgumentException>(() => cheat.Instantiate("Char1", default, System.Numerics.Quaternion.Identity, 0, new object?[] { big }));
                SmallMessages.Object(w, MessageKind.Instantiate, new ObjectRecord(2001, 2, "Char1", 0, default, System.Numerics.Quaternion.Identity, new object?[] { big }));
                break;
        }
        Assert.True(cheat.SendRaw(w.WrittenSpan, reliable: true));
        _f.Until(() => refusals.Count == 1, "the refusal");
        Assert.Equal(request, refusals[0].Request);
        Assert.Equal(RoomErrorCode.TooLarge, refusals[0].Code);
        Assert.Contains("limit", refusals[0].Message);

        // a marker after the forgery: once it arrives, the forgery would have too
        cheat.SendEvent(200, null);
        _f.Until(() => seen.Contains("event 200"), "the marker");
        Assert.Equal(["event 200"], seen);
        // The host's copy still has the value from the room's creation, so the forged C0 was not
        // applied.
        Assert.Equal(0, host.CurrentRoom!.Properties["C0"]);
    }

    [Theory]
    [InlineData(4096, true)]
    [InlineData(4097, false)]
    public void A_text_at_the_limit_is_stored_and_read_by_everyone_and_one_byte_more_is_refused_by_both_sides(int length, bool accepted)
    {
        // The limit counts UTF-8 bytes, not characters. 'é' takes two: 4096 gives 2,048 of them,
        // exactly at the limit, and 4097 adds one 'x', which is a byte too many although the text
        // has only 2,049 characters.
        var options = WithProperties(("note", new string('é', length / 2) + new string('x', length % 2)));
        var creator = _f.Connect();
        if (!accepted)
        {
            Assert.Throws<ArgumentException>(() => creator.CreateRoom("edge", options, ServerFixture.MainLobby));
            var w = new WireWriter();
            new CreateRoomRequest("edge", ServerFixture.MainLobby, options, []).Write(w);
            OperationFailure? failure = null;
            creator.CreateRoomFailed += f => failure = f;
            creator.SendRaw(w.WrittenSpan, reliable: true);
            _f.Until(() => failure is not null);
            Assert.Equal(RoomErrorCode.TooLarge, failure!.Value.Code);
            // The message must name the property, so that a game with many of them can find the
            // one at fault.
            Assert.Contains("property 'note'", failure.Value.Message);
            return;
        }
        Assert.True(creator.CreateRoom("edge", options, ServerFixture.MainLobby));
        _f.Until(() => creator.InRoom);
        var reader = _f.Connect();
        reader.JoinRoom("edge");
        _f.Until(() => reader.InRoom, "a second client to read the room");
        // The text has gone through the server to another client, so equality shows that it was
        // stored and read back whole.
        Assert.Equal(options.Properties!["note"], reader.CurrentRoom!.Properties["note"]);
    }

    [Fact]
    public void A_request_over_the_largest_message_is_refused_not_dropped()
    {
        var client = _f.Connect();
        OperationFailure? failure = null;
        client.CreateRoomFailed += f => failure = f;
        var w = new WireWriter();
        new CreateRoomRequest("huge", ServerFixture.MainLobby, ServerFixture.GameOptions(2), []).Write(w);
        // The padding alone is as long as the largest request, so together with the valid request
        // before it the message is over the limit. That readable beginning is what lets the
        // refusal arrive as a failed creation.
        w.PutRaw(new byte[Limits.MaxRequestBytes]);
        Assert.True(client.SendRaw(w.WrittenSpan, reliable: true));
        _f.Until(() => failure is not null, "the refusal");
        Assert.Equal(RoomErrorCode.TooLarge, failure!.Value.Code);
        Assert.Contains($"{Limits.MaxRequestBytes}", failure.Value.Message);
    }

    [Fact]
    public void A_malformed_join_is_answered_so_the_sender_is_not_left_waiting()
    {
        var client = _f.Connect();
        OperationFailure? failure = null;
        client.JoinRandomFailed += f => failure = f;
        var w = new WireWriter();
        RoomSearchCodec.Write(w, GameSearch);
        // Without its last three bytes the message still starts as a search but cannot be read to
        // its end. The answer must come through JoinRandomFailed, the event that a searching
        // client waits for.
        Assert.True(client.SendRaw(w.WrittenSpan[..^3], reliable: true));
        _f.Until(() => failure is not null, "the answer");
        Assert.Equal(RoomErrorCode.InvalidRequest, failure!.Value.Code);
    }

    /// <summary>
    /// Each 'u' is one byte, so 64 is the longest id accepted. The last case is only 15 bytes with
    /// its tail, so its content is what gets it refused, not its length.
    /// </summary>
    [Theory]
    [InlineData(64, null, null)]
    [InlineData(65, null, "user id of 65 bytes")]
    [InlineData(200, null, "user id of 200 bytes")]
    [InlineData(10, "\n\u001b[2J", "control characters")]
    public void A_user_id_too_long_or_with_control_characters_is_refused_as_such(int length, string? tail, string? refusal)
    {
        var client = _f.NewClient(s => s.UserId = new string('u', length) + tail);
        Disconnection? ended = null;
        // Attached before Connect, because a refused user id is reported as a disconnection and
        // never as a ready client.
        client.Disconnected += d => ended = d;
        Assert.True(client.Connect());
        _f.Until(() => client.IsConnectedAndReady || ended is not null, "the server's answer");
        if (refusal is null)
        {
            Assert.True(client.IsConnectedAndReady);
            return;
        }
        Assert.Equal(DisconnectCause.InvalidUserId, ended!.Value.Cause);
        Assert.Contains(refusal, ended.Value.Message);
        // The server's log must give the same reason as the client gets, so that an operator can
        // find it too.
        Assert.Contains(_f.Log, line => line.Contains(refusal));
    }
}
