namespace QuotaRun.Rooms;

/// <summary>Which clients of the room receive an event.</summary>
public enum EventReceivers : byte
{
    /// <summary>Every client but the sender.</summary>
    Others = 0,

    /// <summary>Every client, the sender included (its copy comes back through the server, in order with the others').</summary>
    All = 1,

    /// <summary>Only the room host (the sender too, when it is the host).</summary>
    Host = 2,
}

/// <summary>How an event travels.</summary>
public enum EventDelivery : byte
{
    /// <summary>Delivered once, in the order sent, on the same ordered stream as property changes.</summary>
    ReliableOrdered = 0,

    /// <summary>Sent once with no retry: may be lost or arrive out of order. Must fit one datagram.</summary>
    Unreliable = 1,
}
