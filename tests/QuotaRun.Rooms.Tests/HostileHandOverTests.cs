using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;
using QuotaRun.Server.Directory;

namespace QuotaRun.Rooms.Tests;

/// <summary>
/// A cheater on our own client library tries to get into a room of another process without a seat of its own: invented
/// tickets, another player's ticket, a ticket for another room, a ticket taken to the wrong process, a replayed ticket,
/// and a hand-over message of its own. The honest players' room holds only them throughout.
/// </summary>
public sealed class HostileHandOverTests : IDisposable
{
    private readonly SharedServers _s = new(2);
    private readonly RedisDirectory _minter;

    public HostileHandOverTests() => _minter = SharedServers.Connect(_s.Settings());

    private ServerFixture F => _s.Clients;

    public void Dispose()
    {
        _minter.Dispose();
        _s.Dispose();
    }

    private static byte[] Claim(string room, string ticket)
    {
        var w = new WireWriter(64);
        HandOver.WriteClaim(w, room, ticket);
        return w.ToArray();
    }

    /// <summary>A real ticket for <paramref name="user"/>, as a search on another process would have reserved it.</summary>
    private string Ticket(string room, string user)
    {
        var seat = _minter.ReserveAsync(room, user, [], version: null, mustBeVisible: false).GetAwaiter().GetResult();
        Assert.Equal(SeatOutcome.Taken, seat.Outcome);
        return seat.Ticket;
    }

    public enum Forgery { Invented, OtherUsers, OtherRooms, WrongProcess, Replayed }

    [Theory]
    [InlineData(Forgery.Invented)]
    [InlineData(Forgery.OtherUsers)]
    [InlineData(Forgery.OtherRooms)]
    [InlineData(Forgery.WrongProcess)]
    [InlineData(Forgery.Replayed)]
    public void A_seat_claimed_without_a_ticket_of_its_own_is_refused_and_the_room_holds_only_its_players(Forgery forgery)
    {
        var host = F.CreateRoom("room_1", maxPlayers: 4);
        F.CreateRoom("room_2", maxPlayers: 4);
        var honest = F.ConnectTo(_s.Servers[1]);
        honest.JoinRoom("room_1");
        F.Until(() => honest.InRoom && host.CurrentRoom!.PlayerCount == 2, "the honest joiner, handed over");

        var owner = _s.Servers[0];
        var cheater = F.ConnectTo(forgery == Forgery.WrongProcess ? _s.Servers[1] : owner, c => c.UserId = "cheater");
        var failures = new List<OperationFailure>();
        cheater.JoinRoomFailed += failures.Add;
        string ticket = forgery switch
        {
            Forgery.Invented => new string('0', 32),
            Forgery.OtherUsers => Ticket("room_1", "someone-else"),
            Forgery.OtherRooms => Ticket("room_2", "cheater"),
            Forgery.WrongProcess => Ticket("room_1", "cheater"),
            _ => Ticket("room_1", "cheater"),
        };
        if (forgery == Forgery.Replayed)
        {
            var first = F.ConnectTo(owner, c => c.UserId = "cheater");
            first.SendRaw(Claim("room_1", ticket), reliable: true);
            F.Until(() => first.InRoom && host.CurrentRoom!.PlayerCount == 3, "the ticket's first, rightful use");
        }
        int before = host.CurrentRoom!.PlayerCount;

        cheater.SendRaw(Claim("room_1", ticket), reliable: true);
        F.Until(() => failures.Count == 1, "the claim's refusal");

        Assert.False(cheater.InRoom);
        Assert.Equal(forgery == Forgery.WrongProcess ? RoomErrorCode.RoomNotFound : RoomErrorCode.NotAllowed, failures[0].Code);
        F.Pump(TimeSpan.FromMilliseconds(100));
        Assert.Equal(before, host.CurrentRoom!.PlayerCount);
        Assert.Equal(before, honest.CurrentRoom!.PlayerCount);
        // the honest players go on as before: events between them arrive
        int heard = 0;
        host.EventReceived += _ => heard++;
        honest.SendEvent(7, 1, EventReceivers.Others);
        F.Until(() => heard == 1);
        // a ticket taken to the wrong process is still good where it belongs
        if (forgery == Forgery.WrongProcess)
        {
            var rightful = F.ConnectTo(owner, c => c.UserId = "cheater");
            rightful.SendRaw(Claim("room_1", ticket), reliable: true);
            F.Until(() => rightful.InRoom && host.CurrentRoom!.PlayerCount == before + 1);
        }
    }

    [Fact]
    public void A_client_that_asks_for_seats_again_and_again_without_moving_holds_one_and_honest_joiners_get_the_rest()
    {
        var host = F.CreateRoom("room_1", maxPlayers: 4);
        var hoarder = F.ConnectTo(_s.Servers[1], c => c.UserId = "hoarder");
        int refused = 0;
        hoarder.JoinRoomFailed += _ => refused++;
        var join = new WireWriter(64);
        SmallMessages.Text(join, MessageKind.JoinRoom, "room_1");

        // five joins sent raw: the library follows no hand-over outside a join of its own, so the hoarder stays put
        for (int i = 0; i < 5; i++) hoarder.SendRaw(join.WrittenSpan, reliable: true);
        int HandedOver() => _s.Log.Count(l => l.StartsWith("[1] ", StringComparison.Ordinal) && l.Contains("room room_1: client") && l.Contains("handed over"));
        F.Until(() => HandedOver() + refused == 5, () => $"every join's answer: {HandedOver()} hand-overs, {refused} refusals");
        Assert.Equal(0, refused);

        // the seats the hoarder never takes are not the room's: of its three free seats, two are there for others
        var honest = new[] { F.ConnectTo(_s.Servers[1]), F.ConnectTo(_s.Servers[1]) };
        foreach (var c in honest) c.JoinRoom("room_1");
        F.Until(() => honest.All(c => c.InRoom) && host.CurrentRoom!.PlayerCount == 3, "the honest joiners in the room");
        Assert.False(hoarder.InRoom);
    }

    [Fact]
    public void A_hand_over_sent_by_a_client_is_dropped_as_malformed_and_moves_no_one()
    {
        var host = F.CreateRoom("room_1", maxPlayers: 4);
        var joiner = F.JoinRoom("room_1", host);
        var cheater = F.ConnectTo(_s.Servers[0]);
        var w = new WireWriter(64);
        new HandOver("127.0.0.1", _s.Servers[1].Port, "room_1", new string('0', 32)).Write(w);

        cheater.SendRaw(w.ToArray(), reliable: true);
        F.Until(() => F.Log.Any(l => l.Contains("malformed") && l.Contains("unknown message kind 86")), "the server to drop the hand-over");
        F.Pump(TimeSpan.FromMilliseconds(100));

        Assert.Equal(2, host.CurrentRoom!.PlayerCount);
        Assert.True(joiner.InRoom);
        Assert.Equal("room_1", joiner.CurrentRoom!.Name);
        Assert.False(cheater.InRoom);
    }
}
