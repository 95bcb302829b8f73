/*
 * Drives a real server through its clients and checks what it refuses, limits or keeps. The
 * forgery tests write raw messages with a WireWriter and send them through a joined client,
 * bypassing its ordinary request methods, then judge by what the clients and the server's counters
 * show. The rate and time-to-live tests start a server with settings or a clock of their own.
 * Clients advance only while the fixture services them, so a test sends, waits in Until for a
 * visible result, and then asserts.
 */
using System.Numerics;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>Forged requests sent through a client in the room: each must leave the room as it was.
/// A reliable marker event sent after the forgery shows when the server has dealt with it.</summary>
public sealed class ValidationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the room "guarded" and its actor
    /// numbers start afresh every time. The limits are low enough for small forgeries to pass them:
    /// 300 bytes against 256, and 600 characters against 512.
    /// </summary>
    private readonly ServerFixture _f = new(s => s with { MaxEventPayloadBytes = 256, MaxRoomPropertyBytes = 512 });

    public void Dispose() => _f.Dispose();

    /// <summary>Each forgery with the refusal its sender hears (motion is frequent and unreliable, so it is refused unanswered).</summary>
    public static TheoryData<string, RoomErrorCode?> Forgeries => new()
    {
        { "another player's properties", RoomErrorCode.NotAllowed },
        { "an object in another actor's id range", RoomErrorCode.NotAllowed },
        { "an object claiming another owner", RoomErrorCode.NotAllowed },
        { "motion of a foreign object", null },
        { "destroy of a foreign object", RoomErrorCode.NotAllowed },
        { "host switch by a non-host", RoomErrorCode.NotAllowed },
        { "scene publish by a non-host", RoomErrorCode.NotAllowed },
        { "oversize event", RoomErrorCode.TooLarge },
        { "oversize room properties", RoomErrorCode.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_request_changes_nothing_for_anyone(string forgery, RoomErrorCode? refusal)
    {
        // The order of entry gives the actor numbers that the literal ids below rely on: host 1,
        // victim 2, cheat 3.
        var host = _f.CreateRoom("guarded");
        var victim = _f.JoinRoom("guarded", host);
        var cheat = _f.JoinRoom("guarded", host, victim);
        var victimRunner = victim.Instantiate("Char1", new Vector3(1, 0, 0), Quaternion.Identity)!;
        host.AutomaticallySyncScene = victim.AutomaticallySyncScene = true;
        // The victim's object has to reach the host before the handlers below are attached, or its
        // genuine arrival would be recorded as a forged effect.
        _f.Until(() => host.Views.Count == 1 && cheat.Views.Count == 1);
        var w = new WireWriter();
        long refusedBefore = _f.Server.Stats.Refused;

        // The labels must match the names in Forgeries exactly: there is no default, so an
        // unmatched name would send an empty message.
        switch (forgery)
        {
            case "another player's properties":
                SmallMessages.PlayerProperties(w, MessageKind.SetPlayerProperties, victim.LocalActorNumber, new Dictionary<string, object?> { ["C0"] = 99 });
                break;
            case "an object in another actor's id range":
                // Only the id is wrong here: 2005 lies in the range of actor 2, while the owner,
                // 3, is the cheat itself.
                SmallMessages.Object(w, MessageKind.Instantiate, new ObjectRecord(2005, 3, "Char1", 0, Vector3.Zero, Quaternion.Identity, null));
                break;
            case "an object claiming another owner":
                // The reverse of the case above: 3005 is in the cheat's own range, but the owner
                // named is the victim, actor 2.
                SmallMessages.Object(w, MessageKind.Instantiate, new ObjectRecord(3005, 2, "Char1", 0, Vector3.Zero, Quaternion.Identity, null));
                break;
            case "motion of a foreign object":
                MotionRecord.WriteBatch(w, MessageKind.Motion, [new MotionRecord(victimRunner.ViewId, 1, new Vector3(50, 0, 0), Quaternion.Identity, Vector3.Zero)]);
                break;
            case "destroy of a foreign object":
                SmallMessages.Int(w, MessageKind.Destroy, victimRunner.ViewId);
                break;
            case "host switch by a non-host":
                SmallMessages.Int(w, MessageKind.SetHost, cheat.LocalActorNumber);
                break;
            case "scene publish by a non-host":
                SmallMessages.Text(w, MessageKind.SceneLoaded, "Hijacked");
                break;
            case "oversize event":
                SmallMessages.RaiseEvent(w, 9, EventReceivers.All, new byte[300]);
                break;
            case "oversize room properties":
                SmallMessages.RoomProperties(w, MessageKind.SetRoomProperties, new Dictionary<string, object?> { ["big"] = new string('x', 600) });
                break;
        }
        var refusals = new List<RequestRefusal>();
        cheat.RequestRefused += refusals.Add;
        Assert.True(cheat.SendRaw(w.WrittenSpan, reliable: true));
        var sawForgedEffect = new List<string>();
        // Attaching these after the send misses nothing, because no client is serviced until the
        // Until below.
        foreach (var c in new[] { host, victim })
        {
            c.EventReceived += e => { if (e.Code == 9) sawForgedEffect.Add("event"); };
            c.SceneChangeRequested += s => sawForgedEffect.Add("scene " + s);
            c.HostSwitched += _ => sawForgedEffect.Add("host");
            c.ObjectCreated += v => sawForgedEffect.Add("object " + v.ViewId);
            c.ObjectRemoved += v => sawForgedEffect.Add("removed " + v.ViewId);
            c.PlayerPropertiesChanged += (_, _) => sawForgedEffect.Add("player props");
            c.RoomPropertiesChanged += _ => sawForgedEffect.Add("room props");
        }
        int markers = 0;
        host.EventReceived += e => markers += e.Code == 200 ? 1 : 0;
        victim.EventReceived += e => markers += e.Code == 200 ? 1 : 0;
        cheat.EventReceived += e => markers += e.Code == 200 ? 1 : 0; // after its refusal, on the same ordered stream
        cheat.SendEvent(200, null);
        // One marker reaches three clients, the sender included, so the count is 3 only when each
        // has heard it.
        _f.Until(() => markers == 3);
        _f.Pump(TimeSpan.FromMilliseconds(80)); // motion goes out on the next tick, unreliably

        Assert.Empty(sawForgedEffect);
        // Motion is refused without an answer, so in that case this counter and the log line are
        // the evidence of the refusal.
        Assert.True(_f.Server.Stats.Refused > refusedBefore);
        Assert.True(host.IsHost);
        Assert.False(victim.CurrentRoom!.Players[2].Properties.ContainsKey("C0") && (int)victim.CurrentRoom.Players[2].Properties["C0"]! == 99);
        Assert.Equal(new Vector3(1, 0, 0), host.FindView(victimRunner.ViewId)!.Position);
        // A forged object let through would make two views, and a forged destroy would leave none.
        Assert.Single(host.Views);
        Assert.Contains(_f.Log, line => line.Contains(" refused "));
        // A null refusal expects an empty list; otherwise exactly one refusal with that code, so a
        // duplicate answer fails too.
        Assert.Equal(refusal is null ? [] : [refusal.Value], refusals.Select(r => r.Code));
        Assert.All(refusals, r => Assert.False(string.IsNullOrWhiteSpace(r.Message)));
    }

    [Fact]
    public void A_forged_object_is_taken_back_from_its_creator()
    {
        var host = _f.CreateRoom("taken-back");
        var cheat = _f.JoinRoom("taken-back", host);
        var w = new WireWriter();
        // Id 1007 belongs to the host's range, though the owner, 2, is the cheat. The valid object
        // created next serves as the marker: once the host sees it, the earlier forgery has been
        // dealt with.
        SmallMessages.Object(w, MessageKind.Instantiate, new ObjectRecord(1007, 2, "Char1", 0, Vector3.Zero, Quaternion.Identity, null));
        cheat.SendRaw(w.WrittenSpan, reliable: true);
        var ok = cheat.Instantiate("Char1", Vector3.Zero, Quaternion.Identity)!;
        _f.Until(() => host.FindView(ok.ViewId) is not null);
        Assert.Null(host.FindView(1007));
    }

    [Fact]
    public void Events_over_the_rate_limit_are_dropped()
    {
        using var limited = new ServerFixture(s => s with { MaxEventsPerSecond = 5, EventBurst = 10 });
        var a = limited.CreateRoom("rate");
        int received = 0;
        a.EventReceived += _ => received++;
        for (int i = 0; i < 100; i++) a.SendEvent(1, i);
        // Of 100 events, 10 fit the burst and up to 5 more may pass as the allowance refills at 5
        // per second, which leaves at least 85 refused.
        limited.Until(() => limited.Server.Stats.Refused >= 85 && received >= 10, "the refusals and the events within the burst");
        limited.Pump(TimeSpan.FromMilliseconds(50)); // and no more than that after them
        Assert.InRange(received, 10, 15);
    }

    [Fact]
    public void Player_time_to_live_keeps_a_leaver_inactive_and_empty_room_time_to_live_keeps_the_room()
    {
        // Only the server gets this clock; the clients keep the system's, so the jump below ages
        // the server's timers alone.
        var time = new JumpableTime();
        using var f = new ServerFixture(time: time);
        var options = ServerFixture.GameOptions(3) with { PlayerTimeToLive = 60_000, EmptyRoomTimeToLive = 60_000 };
        var a = f.CreateRoom("lingering", options: options);
        var b = f.JoinRoom("lingering", a);
        b.Instantiate("Char1", Vector3.Zero, Quaternion.Identity);
        f.Until(() => a.Views.Count == 1);
        int leftReports = 0;
        a.PlayerLeft += _ => leftReports++;
        b.LeaveRoom(becomeInactive: true);
        f.Until(() => leftReports == 1);
        Assert.True(a.CurrentRoom!.Players[2].IsInactive);
        // The inactive player stays in Players but is not counted, and its object remains until
        // the player expires.
        Assert.Equal(1, a.CurrentRoom.PlayerCount);
        Assert.Single(a.Views);
        // 61 seconds is just past the 60,000 ms that an inactive player is kept.
        time.Jump(TimeSpan.FromSeconds(61));
        f.Until(() => !a.CurrentRoom.Players.ContainsKey(2), "the inactive player to expire");
        Assert.Empty(a.Views);
        // The leaver was reported once, on going inactive; its expiry must not raise PlayerLeft
        // again.
        Assert.Equal(1, leftReports);

        a.LeaveRoom();
        f.Until(() => !a.InRoom);
        // The clock is not jumped again, so the empty room is still within its 60 seconds when the
        // new client joins.
        var back = f.Connect();
        back.JoinRoom("lingering");
        f.Until(() => back.InRoom, "the empty room to outlive its last player");
    }
}
