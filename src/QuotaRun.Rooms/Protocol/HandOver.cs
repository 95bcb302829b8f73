namespace QuotaRun.Rooms.Protocol;

/// <summary>
/// Where a client goes when the room it joins is served by another server process: that process's address and port, the
/// room, and the ticket for the seat reserved there. The client connects to the address with its own user id and claims
/// the seat with <see cref="MessageKind.ClaimSeat"/>; the ticket is good for that user and that room only, once, for a few
/// seconds.
/// </summary>
public sealed record HandOver(string Address, int Port, string Room, string Ticket)
{
    /// <summary>The longest ticket, in bytes.</summary>
    public const int MaxTicketBytes = 64;

    /// <summary>Move to: address, port, room, ticket.</summary>
    public void Write(WireWriter w)
    {
        Message.Start(w, MessageKind.MoveTo).PutString(Address);
        w.PutInt(Port);
        w.PutString(Room);
        w.PutString(Ticket);
    }

    /// <exception cref="WireFormatException">The message is malformed, or its port is not a port.</exception>
    public static HandOver Read(ref WireReader r, WireLimits limits)
    {
        var handOver = new HandOver(r.GetString(limits.MaxNameBytes, "an address"), r.GetInt(), r.GetString(limits.MaxNameBytes, "a room name"), r.GetString(MaxTicketBytes, "a ticket"));
        if (handOver.Port is < 1 or > 65535) throw new WireFormatException($"port {handOver.Port} is not a port");
        return handOver;
    }

    /// <summary>Claim seat: room, ticket.</summary>
    public static void WriteClaim(WireWriter w, string room, string ticket)
    {
        Message.Start(w, MessageKind.ClaimSeat).PutString(room);
        w.PutString(ticket);
    }

    public static (string Room, string Ticket) ReadClaim(ref WireReader r, WireLimits limits) =>
        (r.GetString(limits.MaxNameBytes, "a room name"), r.GetString(MaxTicketBytes, "a ticket"));
}
